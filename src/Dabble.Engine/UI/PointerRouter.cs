using System.Numerics;

namespace Dabble.Engine;

/// <summary>
/// Turns the frame's pointer (left mouse button, or the first finger) into widget events. A press
/// goes to the nearest object with a down handler (or else a click handler); the release goes back
/// to it, and a click follows when the release is over the same click handler and no drag happened.
/// Once the pointer moves <see cref="UiSystem.DragThreshold"/> pixels, the nearest object with a drag
/// handler takes the drag; if that is not the pressed object, the press is released at once, so a
/// drag that starts on a button in a scroll list scrolls the list instead of clicking. The second
/// press of a double press belongs to the widget the first one clicked: it goes to it if it is still
/// under the pointer, and nowhere otherwise (the click may have closed its dialog).
/// </summary>
internal sealed class PointerRouter
{
    readonly PointerEventData data = new();
    readonly List<SceneObject> hovered = new();
    SceneObject? clickTargetAtPress;
    // The last click: what took it, where and when (frame time).
    SceneObject? lastClicked;
    Vector2 lastClickAt;
    double lastClickTime;
    bool wasDown;
    bool wasTouch;
    bool firstFrame = true;

    public PointerEventData Data => data;

    public bool PressTakenByWidgets { get; private set; }

    public void Process(Scene scene)
    {
        bool touching = Input.TouchCount > 0;
        bool down = touching || Input.GetMouseButton(MouseButtonId.Left);
        // A lifted finger is released where it last was.
        bool touchPointer = touching || wasTouch && wasDown;
        var position = touching ? Input.Touches[0].Position : touchPointer ? data.Position : Input.MousePosition;

        data.Delta = firstFrame ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.IsTouch = touchPointer;
        data.ScrollDelta = Input.MouseWheelDelta;
        firstFrame = false;

        var hit = WidgetRaycaster.Raycast(scene, position);
        data.CurrentObject = hit;

        // A lifted finger leaves whatever it was over, after its release has been handled.
        bool lifted = touchPointer && !down;
        if (!lifted) UpdateHover(hit);
        if (down && !wasDown) Press(hit);
        if (down && data.PointerDrag != null) Drag();
        if (!down && wasDown) Release(hit);
        if (lifted) UpdateHover(null);
        if (data.ScrollDelta != 0 && FindHandler<IScrollHandler>(hit) is { } scrollTarget)
            Send<IScrollHandler>(scrollTarget, h => h.OnScroll(data));

        wasDown = down;
        wasTouch = touchPointer;
    }

    void UpdateHover(SceneObject? hit)
    {
        var chain = new List<SceneObject>();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        foreach (var old in hovered.ToArray())
            if (!chain.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        foreach (var now in Enumerable.Reverse(chain))
            if (!hovered.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(data));
        hovered.Clear();
        hovered.AddRange(chain);
    }

    void Press(SceneObject? hit)
    {
        var focused = UiSystem.FocusedInput;
        if (focused != null && (hit == null || !IsSelfOrBelow(hit, focused.SceneObject))) focused.DeactivateInputField();

        data.PressPosition = data.Position;
        data.Dragging = false;
        data.UseDragThreshold = true;
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        data.SecondOfDouble = lastClicked != null && Time.Seconds - lastClickTime <= UiSystem.DoubleClickSeconds
            && Vector2.Distance(data.Position, lastClickAt) < UiSystem.DragThreshold;
        PressTakenByWidgets = hit != null || data.SecondOfDouble;
        if (data.SecondOfDouble && clickTarget != lastClicked)
        {
            // The widget the first press clicked is gone: the second goes nowhere.
            lastClicked = null;
            data.PointerPress = null;
            data.PointerDrag = null;
            clickTargetAtPress = null;
            return;
        }
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        clickTargetAtPress = clickTarget;
        data.PointerPress = downTarget ?? clickTargetAtPress;
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, h => h.OnPointerDown(data));
    }

    void Drag()
    {
        var target = data.PointerDrag!;
        if (!data.Dragging)
        {
            bool farEnough = Vector2.Distance(data.Position, data.PressPosition) >= UiSystem.DragThreshold;
            bool moved = data.Delta != Vector2.Zero;
            if (!(farEnough || !data.UseDragThreshold && moved)) return;
            data.Dragging = true;
            Send<IBeginDragHandler>(target, h => h.OnBeginDrag(data));
            if (data.PointerPress != null && data.PointerPress != target)
            {
                var cancelled = data.PointerPress;
                data.PointerPress = null;
                Send<IPointerUpHandler>(cancelled, h => h.OnPointerUp(data));
            }
        }
        else if (data.Delta == Vector2.Zero) return;
        Send<IDragHandler>(target, h => h.OnDrag(data));
    }

    void Release(SceneObject? hit)
    {
        var pressed = data.PointerPress;
        bool dragged = data.Dragging;
        if (pressed != null)
        {
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            if (!dragged && pressed == clickTargetAtPress && FindHandler<IPointerClickHandler>(hit) == pressed)
            {
                (lastClicked, lastClickAt, lastClickTime) = (pressed, data.Position, Time.Seconds);
                Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
            }
        }
        if (dragged && data.PointerDrag != null) Send<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        clickTargetAtPress = null;
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of kind T.</summary>
    static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            if (o.Components.Any(c => c is T && c.IsActiveAndEnabled)) return o;
        return null;
    }

    static bool IsSelfOrBelow(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.Destroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {target.Path} failed handling {typeof(T).Name}: {e}"); }
        }
    }
}
