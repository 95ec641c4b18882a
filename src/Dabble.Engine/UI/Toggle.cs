namespace Dabble.Engine;

/// <summary>An on/off control: a click flips it; the check mark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    public event Action<bool>? ValueChanged;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public Toggle() => Colors = ColorBlock.Button;

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowCheckmark(); return; }
        isOn = value;
        ShowCheckmark();
        if (value) group?.TurnOthersOff(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    void ShowCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    protected override void Start() => ShowCheckmark();

    protected override void OnDestroy() => group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // In a radio group the on toggle stays on until another one is chosen.
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }
}
