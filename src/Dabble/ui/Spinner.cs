using Dabble.Engine;

namespace Dabble.ui;

/// <summary>Busy indicator: turns its widget continuously about its pivot.</summary>
public class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float angleEachFrameTimesDeltaT = 460;
    public bool clock_wise = true;

    protected override void Update()
    {
        // Widget rotation counts clockwise as positive on screen.
        float step = angleEachFrameTimesDeltaT * Time.deltaTime;
        Rect.Rotation = (Rect.Rotation + (clock_wise ? step : -step)) % 360f;
    }
}
