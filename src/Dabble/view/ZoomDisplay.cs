using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// The zoom percentage shown after each zoom: it stays a second, fades out, and takes a typed
/// percentage while shown.
/// </summary>
public sealed class ZoomDisplay : Component, IPointerDownHandler
{
    public delegate void ZoomChanged(float zoom);

    static ZoomDisplay? instance;
    ZoomChanged? zoomChangedDelegate;

    public TextInput? text;
    public float display_time = 1;
    public float fade_speed = 2;
    public float timer;
    public bool visible;
    public float alpha = 1;
    public bool editing;
    public CanvasGroup? group;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        text?.OnEndEdit.AddListener(TextEdited);
        if (!visible) Hide();
    }

    /// <summary>The scene's display, or none when the scene has no zoom display.</summary>
    public static ZoomDisplay? GetInstance() => instance != null && !instance.DestroyedComponent ? instance : null;

    /// <summary>Makes the display: a small field centred near the bottom of the window.</summary>
    public static ZoomDisplay Create(SceneObject parent)
    {
        var input = WidgetFactory.CreateTextInput(parent, "ZoomDisplay", "", 150, 40);
        input.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(150, 40));
        input.Rect.Pivot = new Vector2(0.5f, 1);
        input.ContentType = InputContentType.Standard;
        if (input.TextComponent != null) input.TextComponent.Alignment = TextAnchor.MiddleCenter;
        var display = input.AddComponent<ZoomDisplay>();
        display.text = input;
        display.group = input.AddComponent<CanvasGroup>();
        return display;
    }

    /// <summary>Only one callback is kept: a new one replaces the old.</summary>
    public void AddZoomChangedDelegate(ZoomChanged callback) => zoomChangedDelegate = callback;

    public void Open(string message)
    {
        text?.SetTextWithoutNotify(message);
        visible = true;
        timer = 0;
        alpha = 1;
        SceneObject.SetActive(true);
        if (group != null) group.Alpha = 1;
    }

    protected override void Update()
    {
        if (!visible || editing) return;
        timer += Time.deltaTime;
        if (timer <= display_time) return;
        alpha -= fade_speed * Time.deltaTime;
        if (alpha <= 0) Hide();
        else if (group != null) group.Alpha = alpha;
    }

    void Hide()
    {
        alpha = 0;
        visible = false;
        if (group != null) group.Alpha = 0;
        SceneObject.SetActive(false);
    }

    void TextEdited(string typed)
    {
        Log.Info("text finished being edited!");
        editing = false;
        // "150%" and "150% (fit)" are what the field shows; accept them back as typed.
        string number = typed.Split('%')[0].Trim();
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float zoom) || !float.IsFinite(zoom)) return;
        if (zoom < 1) zoom = 1;
        zoomChangedDelegate?.Invoke(zoom);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Log.Info("Input field clicked!!!");
        editing = true;
        timer = 0;
        alpha = 1;
        if (group != null) group.Alpha = 1;
    }
}
