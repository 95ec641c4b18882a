using System.Numerics;
using Dabble.Engine.Devices;

namespace Dabble.Bench;

/// <summary>
/// The peer's zig-zag stroke (16 passes across the canvas, a pointer event every 4 canvas pixels) fed
/// through the app's pointer input as a fast high-rate pointer delivers it: the press in one frame,
/// then the events, many a frame, then the release.
/// </summary>
public sealed class ZigZagSource : IInputSource
{
    readonly List<Vector2> events;
    readonly int perFrame;
    int next = -1;
    bool released;

    /// <param name="toWindow">Canvas pixel (y up) to window point.</param>
    public ZigZagSource(int canvasWidth, int canvasHeight, Func<Vector2, Vector2> toWindow, int perFrame)
    {
        this.perFrame = perFrame;
        events = new List<Vector2>();
        const int rows = 16;
        for (int r = 0; r < rows; r++)
        {
            float y = (r + 0.5f) * canvasHeight / rows;
            for (int i = 0; i <= canvasWidth; i += 4) events.Add(toWindow(new Vector2(r % 2 == 0 ? i : canvasWidth - i, y)));
        }
    }

    public int EventCount => events.Count;

    /// <summary>True once every event has been delivered (the release frame still to come).</summary>
    public bool AllDelivered => next >= events.Count;

    public bool Done => released;

    public void Poll(InputFrame frame)
    {
        frame.MouseSamples.Clear();
        if (next < 0)
        {
            frame.MousePosition = events[0];
            frame.Buttons[0] = true;
            next = 1;
            return;
        }
        if (next < events.Count)
        {
            int n = Math.Min(perFrame, events.Count - next);
            foreach (var e in events.GetRange(next, n)) frame.MouseSamples.Add(new PointerSample(e));
            next += n;
            frame.MousePosition = frame.MouseSamples[^1].Position;
            frame.Buttons[0] = true;
            return;
        }
        frame.Buttons[0] = false;
        released = true;
    }
}
