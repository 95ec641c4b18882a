using Dabble.Engine;

namespace Dabble.layers;

/// <summary>
/// Shows a layer's GPU image at thumbnail size. The layer keeps nearest filtering for painting;
/// the thumbnail samples it smoothly while it draws, so thin strokes do not vanish between texels.
/// </summary>
public sealed class LiveThumbnail : Image
{
    protected override void Draw(float groupAlpha)
    {
        var texture = Texture;
        if (texture == null || texture.Released) { base.Draw(groupAlpha); return; }
        // Queued draws read the filter when they are flushed, so flush around the change.
        var filter = texture.Filter;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        texture.Filter = FilterMode.Bilinear;
        base.Draw(groupAlpha);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        texture.Filter = filter;
    }
}
