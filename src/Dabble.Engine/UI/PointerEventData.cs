using System.Numerics;

namespace Dabble.Engine;

/// <summary>
/// What the widget layer knows about the pointer while routing one event. One instance per pointer
/// lives across frames, so a handler may keep it (e.g. to hand a drag over to a scroll view later).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position this frame, GUI pixels.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame, GUI pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; set; }
    public MouseButtonId Button { get; set; } = MouseButtonId.Left;
    /// <summary>True when the pointer is a finger rather than the mouse.</summary>
    public bool IsTouch { get; set; }
    /// <summary>The topmost widget under the pointer this frame, or null.</summary>
    public SceneObject? CurrentObject { get; set; }
    /// <summary>The object that received the press (down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that receives the drag events of the current press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>True once the current press has turned into a drag.</summary>
    public bool Dragging { get; set; }
    /// <summary>
    /// A down handler may clear this so its drag starts with the first movement instead of after
    /// <see cref="UiSystem.DragThreshold"/> pixels (sliders do).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>
    /// True when the current press is the second of a double press: it came within
    /// <see cref="UiSystem.DoubleClickSeconds"/> of a click, where that click was.
    /// </summary>
    public bool SecondOfDouble { get; set; }
    /// <summary>Wheel movement this frame; positive when the wheel turns away from the user.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>True when the pointer is over <paramref name="obj"/> or one of its descendants.</summary>
    public bool IsOver(SceneObject obj)
    {
        for (var o = CurrentObject; o != null; o = o.Parent)
            if (o == obj) return true;
        return false;
    }
}
