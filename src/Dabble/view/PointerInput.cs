using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;

namespace Dabble.view;

/// <summary>
/// One pointer made of mouse and touch input: a position in window pixels (origin top-left, y down)
/// and the pressed state with its first-down frame.
/// </summary>
public sealed class PointerInput : Component
{

    public bool MouseDownFirst { get; set; } = true;
    public bool MouseDown { get; set; }
    Vector2 windowPoint;

    // Read before anything else in the frame, so every reader sees this frame's pointer.
    public override int ExecutionOrder => -1000;

    /// <summary>The scene's one pointer, on an object of its own.</summary>
    public static PointerInput Create() => new SceneObject("MouseAndTouch").AddComponent<PointerInput>();

    /// <summary>
    /// The mouse while its left button is held, else the first touch, in window pixels; with
    /// neither, where the pointer last was.
    /// </summary>
    public Vector2 GetWindowPoint()
    {
        if (Input.GetMouseButton(MouseButtonId.Left) && Input.TouchCount < 2)
            windowPoint = Input.MousePosition;
        else if (Input.TouchCount >= 1)
            windowPoint = Input.Touches[0].Position;
        return windowPoint;
    }

    /// <summary>
    /// Every position the pointer passed this frame, oldest first, ending at <see cref="GetWindowPoint"/>:
    /// the mouse's samples while its left button is held, else that one point.
    /// </summary>
    public IReadOnlyList<PointerSample> GetWindowSamples()
    {
        var point = GetWindowPoint();
        return Input.GetMouseButton(MouseButtonId.Left) && Input.TouchCount < 2 ? Input.MouseSamples : [new(point, GetPressure())];
    }

    /// <summary>The pen's pressure at <see cref="GetWindowPoint"/>: the mouse's while its button is held, else full (a finger).</summary>
    public static float GetPressure() => Input.GetMouseButton(MouseButtonId.Left) && Input.TouchCount < 2 ? Input.Pressure : PointerSample.Full;

    /// <summary>The same point in the engine's screen frame (origin bottom-left, y up).</summary>
    public Vector2 GetMouseOrTouchPoint() => Coords.GuiToScreen(GetWindowPoint());

    protected override void Update()
    {
        if (Input.PrimaryDown)
        {
            GetWindowPoint();
            if (MouseDown) MouseDownFirst = false;
            else { MouseDownFirst = true; MouseDown = true; }
        }
        else MouseDown = false;
    }
}
