using Dabble.Engine;

namespace Dabble.ui;

/// <summary>Radio-style group of advanced buttons: at most one is selected.</summary>
public class ButtonGroup : Component
{
    public List<ButtonAdvanced?>? buttons = new();
    public int buttonSelected = -1;

    protected override void Start() => SetButtons(buttons);

    /// <summary>Takes the list as the group's buttons; each existing one learns the group and its position.</summary>
    public void SetButtons(List<ButtonAdvanced?>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var button = list[i];
            if (!Exists(button)) continue;
            button!.btn_group = this;
            button.index = i;
        }
        buttons = list;
    }

    public void SelectButton(int btn_index)
    {
        if (buttons == null || btn_index < 0 || btn_index >= buttons.Count) return;
        if (buttonSelected >= 0 && buttonSelected < buttons.Count && Exists(buttons[buttonSelected]))
            buttons[buttonSelected]!.UnSelect();
        if (Exists(buttons[btn_index])) buttons[btn_index]!.Select();
        buttonSelected = btn_index;
    }

    static bool Exists(ButtonAdvanced? button) => button != null && !button.DestroyedComponent;
}
