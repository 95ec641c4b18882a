using Dabble.Engine;

namespace Dabble.ui;

public enum ButtonType { Standard = 0, ButtonGroup = 1, Toggleable = 2 }

/// <summary>
/// A button with its own idle and pressed/selected colours and three kinds of click callbacks;
/// it can be one member of a radio-style <see cref="ButtonGroup"/>.
/// </summary>
public class ButtonAdvanced : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public delegate void BtnClickedId(string id);
    public delegate void BtnClickedIndex(int index);
    public delegate void BtnClicked(ButtonAdvanced button);

    const string NO_GROUP_ERROR = "Button Advanced: Set to button group, but this button doesn't have the button group set!";

    public Image? image;
    public Label? text;
    public Color colorDefault = new(0.23f, 0.23f, 0.25f, 1);
    public Color colorDown = UiColors.Accent;
    public ButtonGroup? btn_group;
    public readonly UiEvent OnClick = new();
    public ButtonType btn_type = ButtonType.Standard;
    public int index = -1;
    public string id = "-1";
    public bool selected;
    public List<BtnClickedId> btnClickedIdDelegate = new();
    public List<BtnClickedIndex> btnClickedIndexDelegate = new();
    public List<BtnClicked> btnClickedDelegate = new();

    /// <summary>A button widget: a rounded background with a centred caption in "Text".</summary>
    public static ButtonAdvanced Create(SceneObject parent, string name, string caption, float width = 160, float height = 40)
    {
        var background = WidgetFactory.CreateImage(parent, name, Color.white, width, height, UiColors.CornerRadius);
        var label = WidgetFactory.CreateLabel(background.SceneObject, "Text", caption, 18, TextAnchor.MiddleCenter);
        label.Rect.Stretch(8, 0, 8, 0);
        label.Wrap = false;
        return background.AddComponent<ButtonAdvanced>();
    }

    protected override void Awake() => FindParts();

    // Fields may be set after creation, as a layout would; take what is still missing at start.
    protected override void Start()
    {
        FindParts();
        if (!selected) SetBackground(colorDefault);
    }

    void FindParts()
    {
        image ??= GetComponent<Image>();
        text ??= SceneObject.GetComponentInChildren<Label>();
    }

    void SetBackground(Color c)
    {
        if (image != null) image.Color = c;
    }

    public void AddBtnIdClickedDelegate(BtnClickedId callback) => btnClickedIdDelegate.Add(callback);

    public void AddBtnClickedIndexDelegate(BtnClickedIndex callback) => btnClickedIndexDelegate.Add(callback);

    public void AddBtnClickedDelegate(BtnClicked callback) => btnClickedDelegate.Add(callback);

    public void SetButtonType(int type)
    {
        btn_type = (ButtonType)type;
        Log.Info("btn type set to: " + btn_type);
    }

    public void SetIndex(int index) => this.index = index;

    public void Select()
    {
        selected = true;
        SetBackground(colorDown);
    }

    public void UnSelect()
    {
        selected = false;
        SetBackground(colorDefault);
    }

    public void OnPointerDown(PointerEventData e) => SetBackground(colorDown);

    public void OnPointerEnter(PointerEventData e) => SetBackground(colorDown);

    public void OnPointerExit(PointerEventData e)
    {
        if (!selected) SetBackground(colorDefault);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Only a release over the button counts; a press that turned into scrolling a list does not.
        if (btn_type == ButtonType.ButtonGroup && e.IsOver(SceneObject) && !e.Dragging) SelectInGroup();
        if (!selected) SetBackground(colorDefault);
    }

    public void OnPointerClick(PointerEventData e)
    {
        OnClick.Invoke();
        foreach (var callback in btnClickedIdDelegate.ToArray()) callback(id);
        foreach (var callback in btnClickedIndexDelegate.ToArray()) callback(index);
        foreach (var callback in btnClickedDelegate.ToArray()) callback(this);
        if (btn_type == ButtonType.ButtonGroup) SelectInGroup();
    }

    void SelectInGroup()
    {
        if (btn_group == null) Log.Error(NO_GROUP_ERROR);
        else btn_group.SelectButton(index);
    }
}
