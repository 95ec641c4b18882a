using Dabble.Engine;

namespace Dabble.ui;

public enum ButtonType { Standard = 0, ButtonGroup = 1, Toggleable = 2 }

/// <summary>
/// A button with its own idle and pressed/selected colours and click events that carry nothing, its id, its index or itself;
/// it can be one member of a radio-style <see cref="ButtonGroup"/>.
/// </summary>
public class ButtonAdvanced : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    const string NoGroupError = "Button Advanced: Set to button group, but this button doesn't have the button group set!";

    public Image? Image { get; set; }
    public Label? Text { get; set; }
    public Color ColorDefault { get; set; } = new(0.23f, 0.23f, 0.25f, 1);
    public Color ColorDown { get; set; } = UiColors.Accent;
    public ButtonGroup? BtnGroup { get; set; }
    public ButtonType BtnType { get; set; } = ButtonType.Standard;
    public int Index { get; set; } = -1;
    public string Id { get; set; } = "-1";
    public bool Selected { get; set; }
    public event Action? Clicked;
    public event Action<string>? ClickedId;
    public event Action<int>? ClickedIndex;
    public event Action<ButtonAdvanced>? ClickedButton;

    /// <summary>A button widget: a rounded background with a centred caption in "Text".</summary>
    public static ButtonAdvanced Create(SceneObject parent, string name, string caption, float width = 160, float height = 40)
    {
        var background = WidgetFactory.CreateImage(parent, name, Color.White, width, height, UiColors.CornerRadius);
        var label = WidgetFactory.CreateLabel(background.SceneObject, "Text", caption, 18, TextAnchor.MiddleCenter);
        label.Rect.Stretch(8, 0, 8, 0);
        label.Wrap = false;
        // Added last, so the image and label already exist when FindParts looks for them.
        return background.AddComponent<ButtonAdvanced>();
    }

    protected override void Awake() => FindParts();

    // Fields may be set after creation, as a layout would; take what is still missing at start.
    protected override void Start()
    {
        FindParts();
        // A button selected before its start keeps the colour Select gave it.
        if (!Selected) SetBackground(ColorDefault);
    }

    void FindParts()
    {
        // Parts assigned from outside are kept; only null ones are looked up.
        Image ??= GetComponent<Image>();
        Text ??= SceneObject.GetComponentInChildren<Label>();
    }

    void SetBackground(Color c)
    {
        if (Image != null) Image.Color = c;
    }

    /// <summary>
    /// The number is not range-checked: 1 turns group selection on, any other value leaves it off.
    /// </summary>
    public void SetButtonType(int type)
    {
        BtnType = (ButtonType)type;
        Log.Debug("btn type set to: " + BtnType);
    }

    public void SetIndex(int index) => Index = index;

    public void Select()
    {
        Selected = true;
        SetBackground(ColorDown);
    }

    public void UnSelect()
    {
        Selected = false;
        SetBackground(ColorDefault);
    }

    public void OnPointerDown(PointerEventData e) => SetBackground(ColorDown);

    public void OnPointerEnter(PointerEventData e) => SetBackground(ColorDown);

    public void OnPointerExit(PointerEventData e)
    {
        // A selected button keeps ColorDown when the pointer leaves.
        if (!Selected) SetBackground(ColorDefault);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Only a release over the button counts; a press that turned into scrolling a list does not.
        if (BtnType == ButtonType.ButtonGroup && e.IsOver(SceneObject) && !e.Dragging) SelectInGroup();
        // Runs after the group selection, so a button just selected is not painted back to idle.
        if (!Selected) SetBackground(ColorDefault);
    }

    public void OnPointerClick(PointerEventData e)
    {
        Clicked?.Invoke();
        ClickedId?.Invoke(Id);
        ClickedIndex?.Invoke(Index);
        ClickedButton?.Invoke(this);
        if (BtnType == ButtonType.ButtonGroup) SelectInGroup();
    }

    void SelectInGroup()
    {
        if (BtnGroup == null) Log.Error(NoGroupError);
        else BtnGroup.SelectButton(Index);
    }
}
