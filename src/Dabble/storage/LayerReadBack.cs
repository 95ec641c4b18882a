using System.Collections;
using System.Diagnostics;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.storage;

/// <summary>
/// Reads layers back a slice of rows at a time, up to a budget a frame, so the window keeps
/// drawing while a large drawing is read; each layer's bytes arrive as a task (they are turned
/// into bytes on the thread pool) as soon as its last rows are read.
/// </summary>
public static class LayerReadBack
{
    /// <summary>Longest the frame thread spends reading back in one frame before it lets the window draw: with the frame's own work it stays well under 50 ms on a loaded machine.</summary>
    public const double BudgetMs = 8;
    /// <summary>Pixels read in one step: a step never takes much of a frame's budget.</summary>
    const int SlicePixels = 1 << 20;

    /// <summary>
    /// A routine: reads the layers in order and hands each one's bytes to <paramref name="read"/>.
    /// Stops early, handing over no more, when <paramref name="keepGoing"/> turns false between frames.
    /// </summary>
    public static IEnumerator Read(IReadOnlyList<LayerSurface> layers, Action<int, Task<byte[]>> read, Func<bool> keepGoing)
    {
        var frame = Stopwatch.StartNew();
        for (int i = 0; i < layers.Count; i++)
        {
            // A stroke still merging lands before the layer is read.
            layers[i].Stroke.FinishMerge();
            var target = layers[i].Target;
            var pixels = new byte[target.Width * target.Height * 4];
            var converted = new List<Task>();
            int rows = Math.Max(1, SlicePixels / target.Width);
            for (int row = 0; row < target.Height; row += rows)
            {
                if (frame.Elapsed.TotalMilliseconds > BudgetMs)
                {
                    yield return null;
                    frame.Restart();
                    if (!keepGoing()) yield break;
                }
                converted.Add(PixelRows.Read(target, pixels, row, Math.Min(rows, target.Height - row)));
            }
            read(i, Task.WhenAll(converted).ContinueWith(_ => pixels, TaskScheduler.Default));
        }
    }
}
