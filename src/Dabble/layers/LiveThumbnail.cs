using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.layers;

/// <summary>
/// Shows a layer's GPU image at thumbnail size. A thumbnail pixel covers many layer pixels, and a
/// single smooth sample per pixel misses thin strokes, so the image is drawn nine times at
/// third-of-a-pixel offsets, each faint enough that together they give the layer's own opacity.
/// </summary>
public sealed class LiveThumbnail : Image
{
    static readonly (float x, float y)[] offsets =
        [.. from y in new[] { -1 / 3f, 0, 1 / 3f } from x in new[] { -1 / 3f, 0, 1 / 3f } select (x, y)];

    protected override void Draw(float groupAlpha)
    {
        var texture = Texture;
        if (texture == null || texture.Released) { base.Draw(groupAlpha); return; }
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = Rect.ScreenRect;
        var each = color with { A = 1 - MathF.Pow(1 - MathF.Min(color.A, 0.999f), 1f / offsets.Length) };
        // The layer keeps nearest filtering for painting; queued draws read the filter when they
        // are flushed, so flush around the change.
        var filter = texture.Filter;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        texture.Filter = FilterMode.Bilinear;
        foreach (var (x, y) in offsets)
            Gui.DrawTexture(rect with { X = rect.X + x, Y = rect.Y + y }, texture, each);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        texture.Filter = filter;
    }
}
