using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// One pointer made of mouse and touch input: a position in screen pixels (origin bottom-left,
/// y up) and the pressed state with its first-down frame.
/// </summary>
public sealed class MouseAndTouch : Component
{
    static MouseAndTouch? mouse_touch;

    public bool mouse_down_first = true;
    public bool mouse_down;
    public Vector2 mouse_or_touch_point;

    // Read before anything else in the frame, so every reader sees this frame's pointer.
    public override int ExecutionOrder => -1000;

    /// <summary>The shared pointer, created under the caller's root object on first use.</summary>
    public static MouseAndTouch GetInstance(Component caller)
    {
        if (mouse_touch == null || mouse_touch.DestroyedComponent)
        {
            var root = caller.SceneObject;
            while (root.Parent != null) root = root.Parent;
            var obj = new SceneObject("MouseAndTouch", root);
            mouse_touch = obj.AddComponent<MouseAndTouch>();
        }
        return mouse_touch;
    }

    public Vector2 GetMouseOrTouchPoint()
    {
        if (Input.GetMouseButton(MouseButtonId.Left) && Input.TouchCount < 2)
            mouse_or_touch_point = Input.MousePositionScreen;
        else if (Input.TouchCount >= 1)
            mouse_or_touch_point = Coords.GuiToScreen(Input.Touches[0].Position);
        return mouse_or_touch_point;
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
            if (mouse_down) mouse_down_first = false;
            else { mouse_down_first = true; mouse_down = true; }
        }
        else mouse_down = false;
    }
}
