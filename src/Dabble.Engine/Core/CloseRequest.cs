namespace Dabble.Engine.Core;

/// <summary>Who asks the app to close, which says whether the user can still be asked.</summary>
public enum CloseRequest
{
    /// <summary>The window's close button or the window manager: the user is there to answer.</summary>
    FromWindow,
    /// <summary>A termination signal (the system shutting down, the desktop logging out): nobody can answer.</summary>
    FromSystem,
}
