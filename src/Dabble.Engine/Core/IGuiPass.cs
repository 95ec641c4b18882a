namespace Dabble.Engine.Core;

/// <summary>
/// A component that draws immediately onto the window each frame, before the widget layer
/// (the repaint event of the GUI pass).
/// </summary>
public interface IGuiPass
{
    void OnGUI();
}
