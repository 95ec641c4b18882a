using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// How much of each pixel a dab covers, worked out per pixel from its distance to the dab's centre,
/// so edges are smooth at every size and position: the soft falloff of the soft tip (hardness pulling
/// it towards a crisp rim), the hard tip's disc with an edge a pixel wide, the share of the pixel the
/// square covers. Also how a tip's dabs combine in the stroke target (<see cref="BlendFor"/>).
/// </summary>
public static class DabShape
{
    /// <summary>
    /// Below this radius a soft dab is drawn at it, fainter by the width it lacks, so a line of them is
    /// as strong across as the dab is wide: a tiny dab sampled at one pixel centre would come and go
    /// with where it falls between pixels, and a thin line would dot.
    /// </summary>
    public const float SoftMinRadius = 1.5f;

    // The falloff is the soft dab image's: opaque centre, smooth to nothing at the rim.
    const string Coverage = """
        uniform float quad_px;
        uniform float radius_px;
        uniform float hardness;
        uniform int tip;
        uniform float soft_min_px;
        float soft(float r)
        {
            float a = 1.0 - smoothstep(0.0, 1.0, r);
            return a * a * (3.0 - 2.0 * a);
        }
        float coverage(vec2 uv)
        {
            vec2 p = (uv - 0.5) * quad_px;
            // The share of the pixel inside the square, per axis: whole where it is aligned to pixels.
            if (tip == 2)
            {
                vec2 inside = clamp(min(p + 0.5, vec2(radius_px)) - max(p - 0.5, vec2(-radius_px)), 0.0, 1.0);
                return inside.x * inside.y;
            }
            float d = length(p);
            if (tip == 1) return clamp(radius_px - d + 0.5, 0.0, 1.0);
            float r = max(radius_px, soft_min_px);
            float s = soft(d / r);
            // The crisp rim of a hard soft dab: a ramp at least a pixel wide.
            float t = clamp(s / max(0.08, fwidth(s)), 0.0, 1.0);
            float crisp = t * t * (3.0 - 2.0 * t);
            return (s + (crisp - s) * clamp(hardness, 0.0, 1.0)) * radius_px / r;
        }
        """;

    static QuadShape? shape;

    /// <summary>The side of the quad a dab is drawn on: its size, or the soft minimum, and a pixel of edge all round.</summary>
    public static float QuadSide(Dab dab)
    {
        float radius = dab.Size / 2f;
        if (dab.Tip == BrushTip.SoftRound) radius = MathF.Max(radius, SoftMinRadius);
        return 2 * radius + 2;
    }

    /// <summary>
    /// How a run of dabs lays its coverage into the stroke target. Tips with a hard edge keep the larger
    /// coverage, so overlapping dabs make exactly the union of their shapes and the stroke's edge is
    /// each dab's own edge, not pushed out where rims pile up; the soft tip's falloffs build up.
    /// </summary>
    public static QuadBlend BlendFor(Dab dab) => dab.Tip == BrushTip.SoftRound ? QuadBlend.Coverage : QuadBlend.Max;

    /// <summary>The program for a run of dabs that share a tip, hardness and size.</summary>
    public static QuadShape For(Dab dab)
    {
        shape ??= new QuadShape("Dabble/Dab", Coverage);
        shape.SetFloat("soft_min_px", SoftMinRadius);
        shape.SetFloat("quad_px", QuadSide(dab));
        shape.SetFloat("radius_px", dab.Size / 2f);
        shape.SetFloat("hardness", dab.Hardness);
        shape.SetInt("tip", dab.Tip switch { BrushTip.SoftRound => 0, BrushTip.HardRound => 1, _ => 2 });
        return shape;
    }
}
