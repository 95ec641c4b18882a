using Dabble.Engine.Core;

namespace Dabble.ui;

/// <summary>Busy indicator: turns its widget continuously about its pivot.</summary>
public class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float AngleEachFrameTimesDeltaT { get; set; } = 460;
    public bool ClockWise { get; set; } = true;

    protected override void Update()
    {
        // Widget rotation counts clockwise as positive on screen.
        float step = AngleEachFrameTimesDeltaT * Time.DeltaTime;
        Rect.Rotation = (Rect.Rotation + (ClockWise ? step : -step)) % 360f;
        FrameRequests.Request();
    }
}
