using Dabble.Engine.Core;

namespace Dabble.ui;

/// <summary>Radio-style group of advanced buttons: at most one is selected.</summary>
public class ButtonGroup : Component
{
    public List<ButtonAdvanced?>? Buttons { get; set; } = new();
    public int ButtonSelected { get; set; } = -1;

    protected override void Start() => SetButtons(Buttons);

    /// <summary>Takes the list as the group's buttons; each existing one learns the group and its position.</summary>
    public void SetButtons(List<ButtonAdvanced?>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var button = list[i];
            if (!Exists(button)) continue;
            button!.BtnGroup = this;
            button.Index = i;
        }
        Buttons = list;
    }

    public void SelectButton(int btnIndex)
    {
        if (Buttons == null || btnIndex < 0 || btnIndex >= Buttons.Count) return;
        if (ButtonSelected >= 0 && ButtonSelected < Buttons.Count && Exists(Buttons[ButtonSelected]))
            Buttons[ButtonSelected]!.UnSelect();
        if (Exists(Buttons[btnIndex])) Buttons[btnIndex]!.Select();
        ButtonSelected = btnIndex;
    }

    static bool Exists(ButtonAdvanced? button) => button != null && !button.DestroyedComponent;
}
