using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>Radio behaviour for toggles: turning one on turns the others of the group off.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>Whether a click may turn the group's only on toggle off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public IEnumerable<Toggle> ActiveToggles => toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn => toggles.Any(t => t.IsOn);

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on) t.IsOn = false;
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.IsOn = false;
    }
}
