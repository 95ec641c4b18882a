using Dabble.Engine;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>One canvas-size preset of the new-drawing dialog; shows whether it is the chosen one.</summary>
public sealed class FileSizeButton : Component
{
    public delegate void OnClicked(FileSizeButton button);

    public int width, height;
    public Label? text;
    public bool selected;
    public Theme? theme;
    readonly List<OnClicked> clickedDelegate = new();
    Button? button;

    public const string DEVICE_RESOLUTION_NAME = "device_resolution";

    public void Setup()
    {
        theme = Theme.Find();
        if (theme == null) Log.Error("FileSizeButton: no theme in the scene");
        button = GetComponent<Button>();
        text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        button?.OnClick.AddListener(OnClick);
        if (SceneObject.Name == DEVICE_RESOLUTION_NAME)
        {
            width = Screen.Width;
            height = Screen.Height;
            if (text != null) text.Text = "Your Device Resolution\n" + width + "x" + height;
        }
        UnSelect();
    }

    public void Set(string label, int width, int height)
    {
        this.width = width;
        this.height = height;
        if (text != null) text.Text = label;
    }

    public void AddClickedDelegate(OnClicked callback) => clickedDelegate.Add(callback);

    public void OnClick()
    {
        foreach (var callback in clickedDelegate.ToArray()) callback(this);
    }

    public void Select()
    {
        selected = true;
        Colour(theme?.ColorPressedPrimary ?? UiColors.Accent);
    }

    public void UnSelect()
    {
        selected = false;
        Colour(theme?.ColorBGPrimary ?? UiColors.Control);
    }

    void Colour(Color normal)
    {
        if (button == null) return;
        button.Colors = button.Colors with { Normal = normal };
        button.UpdateTint();
    }
}
