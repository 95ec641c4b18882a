using Dabble.Engine;

namespace Dabble.tools;

/// <summary>A button that steps once when pressed and keeps stepping ten times a second while held.</summary>
public sealed class HoldToRepeat : Component, IPointerDownHandler, IPointerUpHandler
{
    const float FIRST_DELAY = 0.4f, INTERVAL = 0.1f;
    public Action step = () => { };
    bool held;
    float heldFor;

    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        heldFor = 0;
        step();
    }

    public void OnPointerUp(PointerEventData e) => held = false;

    protected override void Update()
    {
        if (!held) return;
        heldFor += Time.unscaledDeltaTime;
        if (heldFor < FIRST_DELAY) return;
        heldFor -= INTERVAL;
        step();
    }

    protected override void OnDisable() => held = false;
}
