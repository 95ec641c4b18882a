namespace Dabble.scene;

/// <summary>What follows a save the user asked for before leaving the drawing ("Save Project first?").</summary>
public enum PendingLeave
{
    None,
    Load,
    New,
    Exit,
    /// <summary>Another file becomes the drawing (an OpenRaster file opened).</summary>
    Open,
}
