using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;

namespace Dabble.Bench;

/// <summary>
/// A fixed set of strokes fed through the app's input path: each stroke presses, sweeps across the
/// canvas in a zigzag at a steady speed in window pixels, and releases.
/// </summary>
public sealed class StrokeSource : IInputSource
{
    readonly List<(Vector2 pos, bool down)> frames = new();
    int next;

    public StrokeSource(Rect canvasOnScreen, int strokes, int framesPerStroke, float pixelsPerFrame)
    {
        var rng = new Random(1234);
        for (int s = 0; s < strokes; s++)
        {
            var start = new Vector2(
                canvasOnScreen.X + canvasOnScreen.Width * (0.15f + 0.2f * (float)rng.NextDouble()),
                canvasOnScreen.Y + canvasOnScreen.Height * (0.15f + 0.7f * (float)rng.NextDouble()));
            var dir = Vector2.Normalize(new Vector2(1, (float)rng.NextDouble() - 0.5f));
            var p = start;
            for (int f = 0; f < framesPerStroke; f++)
            {
                frames.Add((p, true));
                // Turn every 40 frames so strokes stay on the canvas.
                if (f % 40 == 39) dir = new Vector2(dir.X, -dir.Y);
                p += dir * pixelsPerFrame;
            }
            frames.Add((p, false));
            frames.Add((p, false));
        }
    }

    public bool Done => next >= frames.Count;
    public bool PointerDownThisFrame { get; private set; }
    public bool StrokeStartedThisFrame { get; private set; }
    bool wasDown;

    public void Poll(InputFrame frame)
    {
        var (pos, down) = Done ? (frame.MousePosition, false) : frames[next++];
        frame.MousePosition = pos;
        frame.Buttons[0] = down;
        PointerDownThisFrame = down;
        StrokeStartedThisFrame = down && !wasDown;
        wasDown = down;
    }
}
