/*
 * Calls Step once on press, then lets Update add up unscaled hold time and make the repeats that
 * fall due, until release or disabling ends the hold.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.tools;

/// <summary>A button that steps once when pressed and keeps stepping, faster and faster, while held.</summary>
public sealed class HoldToRepeat : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action Step { get; set; } = () => { };
    bool held;
    double heldFor;
    int repeats;

    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        heldFor = 0;
        repeats = 0;
        Step();
    }

    public void OnPointerUp(PointerEventData e) => held = false;

    protected override void Update()
    {
        if (!held) return;
        heldFor += Time.UnscaledDeltaTime;
        // The due count covers the whole hold, so a slow frame catches up: with 2 repeats made and
        // 5 due, Step runs three times.
        for (int due = SizeSteps.RepeatsWithin(heldFor); repeats < due; repeats++) Step();
    }

    protected override void OnDisable() => held = false;
}
