using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// One pointer made of mouse and touch input: a position in screen pixels (origin bottom-left,
/// y up) and the pressed state with its first-down frame.
/// </summary>
public sealed class PointerInput : Component
{

    public bool MouseDownFirst { get; set; } = true;
    public bool MouseDown { get; set; }
    public Vector2 MouseOrTouchPoint { get; set; }

    // Read before anything else in the frame, so every reader sees this frame's pointer.
    public override int ExecutionOrder => -1000;

    /// <summary>The scene's one pointer, on an object of its own.</summary>
    public static PointerInput Create() => new SceneObject("MouseAndTouch").AddComponent<PointerInput>();

    public Vector2 GetMouseOrTouchPoint()
    {
        if (Input.GetMouseButton(MouseButtonId.Left) && Input.TouchCount < 2)
            MouseOrTouchPoint = Input.MousePositionScreen;
        else if (Input.TouchCount >= 1)
            MouseOrTouchPoint = Coords.GuiToScreen(Input.Touches[0].Position);
        return MouseOrTouchPoint;
    }

    /// <summary>True when the mouse pointer or the first touch lies over a widget.</summary>
    public static bool IsPointerOverUIObject()
    {
        if (UiSystem.IsPointerOverWidget(Input.MousePosition)) return true;
        return Input.TouchCount > 0 && UiSystem.IsPointerOverWidget(Input.Touches[0].Position);
    }

    protected override void Update()
    {
        if (Input.PrimaryDown)
        {
            GetMouseOrTouchPoint();
            if (MouseDown) MouseDownFirst = false;
            else { MouseDownFirst = true; MouseDown = true; }
        }
        else MouseDown = false;
    }
}
