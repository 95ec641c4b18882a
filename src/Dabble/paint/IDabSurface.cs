using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// All a brush knows of what it paints on. Positions are the surface's own pixels, origin
/// bottom-left, y up.
/// </summary>
public interface IDabSurface
{
    /// <summary>Width in the surface's pixels; a dab that misses the surface is never sent.</summary>
    float Width { get; }

    float Height { get; }

    /// <summary>While set, dabs change colour but leave every pixel's alpha as it is.</summary>
    bool TransparentPixelsLocked { get; }

    /// <summary>
    /// A stroke begins; its dabs follow until <see cref="EndStroke"/>. A surface may gather a stroke
    /// apart and merge it at the stroke's opacity when it ends.
    /// </summary>
    void BeginStroke();

    void EndStroke();

    /// <summary>Starts a batch of dabs that belong together, such as one pointer sample's.</summary>
    void BeginAtomic();

    void DrawDabs(IReadOnlyList<Dab> dabs);

    /// <summary>Ends the batch; the answer is the rectangle of pixels its dabs change, empty for none.</summary>
    PixelRect EndAtomic();

    Color GetColorAtPt(Vector2 pt);
}
