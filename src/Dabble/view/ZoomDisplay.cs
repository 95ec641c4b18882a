using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// The zoom percentage shown after each zoom; it fades out and accepts a typed percentage.
/// The widget itself arrives with the painting tools; until then the view works without it.
/// </summary>
public sealed class ZoomDisplay : Component
{
    public delegate void ZoomChanged(float zoom);

    static ZoomDisplay? instance;
    ZoomChanged? zoomChangedDelegate;

    public string text = "";
    public bool visible;

    protected override void Awake() => instance = this;

    /// <summary>The scene's display, or none when the scene has no zoom display.</summary>
    public static ZoomDisplay? Find() => instance != null && !instance.DestroyedComponent ? instance : null;

    public void AddZoomChangedDelegate(ZoomChanged callback) => zoomChangedDelegate = callback;

    public void Open(string message)
    {
        text = message;
        visible = true;
    }
}
