using Dabble.Engine;

namespace Dabble.tools;

/// <summary>A button that steps once when pressed and keeps stepping ten times a second while held.</summary>
public sealed class HoldToRepeat : Component, IPointerDownHandler, IPointerUpHandler
{
    const float FirstDelay = 0.4f, Interval = 0.1f;
    public Action Step { get; set; } = () => { };
    bool held;
    float heldFor;

    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        heldFor = 0;
        Step();
    }

    public void OnPointerUp(PointerEventData e) => held = false;

    protected override void Update()
    {
        if (!held) return;
        heldFor += Time.UnscaledDeltaTime;
        if (heldFor < FirstDelay) return;
        heldFor -= Interval;
        Step();
    }

    protected override void OnDisable() => held = false;
}
