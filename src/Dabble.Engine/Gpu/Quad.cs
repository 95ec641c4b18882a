namespace Dabble.Engine.Gpu;

/// <summary>A square drawn by <see cref="Graphics.DrawQuads"/>: centre in target pixels (y up) and side.</summary>
public readonly record struct Quad(float X, float Y, float Size);

/// <summary>How <see cref="Graphics.DrawQuads"/> blends a quad into what the target holds.</summary>
public enum QuadBlend
{
    /// <summary>Coverage built up as "over" builds alpha, on a target that keeps nothing else (its colour white).</summary>
    Coverage,

    /// <summary>The quad's colour replaces the pixel's: for shapes that work out the whole result themselves.</summary>
    Replace,

    /// <summary>Every pixel the quads cover cleared to nothing, whatever their shape says.</summary>
    Clear,

    /// <summary>The larger of the target's coverage and the quad's, on a target that keeps coverage alone: overlapping quads make the union of their shapes.</summary>
    Max,
}

/// <summary>
/// What a quad drawn by <see cref="Graphics.DrawQuads"/> writes, as GLSL: either
/// <c>float coverage(vec2 uv)</c>, the share of each pixel the quad covers (its colour is the draw's
/// <c>quad_color</c>), or, for <see cref="Shaded"/>, <c>vec4 shade(vec2 uv)</c>, the whole colour. uv runs
/// 0..1 across the quad; gl_FragCoord.xy is the target pixel, y up. A source may <c>#include</c> shared code.
/// </summary>
public sealed class QuadShape
{
    internal Material Material { get; }

    /// <summary>For <see cref="QuadBlend.Max"/>: the coverage in every channel, since that blend has no factors to pick alpha with.</summary>
    internal Material Peak { get; }

    QuadShape(string name, string source, string main, string? peak)
    {
        Material = new Material(ShaderProgram.FromSource(name, Vertex, Program(source, main)));
        Peak = peak == null ? Material : new Material(ShaderProgram.FromSource(name + "/Peak", Vertex, Program(source, peak)));
    }

    /// <summary>A shape given by its coverage of each pixel, drawn in the draw's colour.</summary>
    public QuadShape(string name, string coverageSource)
        : this(name, coverageSource,
            "void main() { finalColor = vec4(quad_color.rgb, coverage(fragTexCoord) * quad_color.a); }",
            "void main() { finalColor = vec4(coverage(fragTexCoord) * quad_color.a); }")
    {
    }

    /// <summary>A shape that works out each pixel's colour itself.</summary>
    public static QuadShape Shaded(string name, string shadeSource) =>
        new(name, shadeSource, "void main() { finalColor = shade(fragTexCoord); }", null);

    // One instance a quad: the corner of a unit square, placed by the quad's centre and side (target
    // pixels, y up) in a target of target_w × target_h.
    const string Vertex = """
        #version 330
        layout(location = 0) in vec2 corner;
        layout(location = 5) in vec3 quad;
        uniform float target_w;
        uniform float target_h;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = corner;
            vec2 p = quad.xy + (corner - 0.5) * quad.z;
            gl_Position = vec4(p / vec2(target_w, target_h) * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // The quads' colour comes in full float precision as a uniform (vertex colours are bytes).
    static string Program(string source, string main) =>
        "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform vec4 quad_color;\n" + source + "\n" + main + "\n";

    public void SetFloat(string name, float v) { Material.SetFloat(name, v); Peak.SetFloat(name, v); }
    public void SetInt(string name, int v) { Material.SetInt(name, v); Peak.SetInt(name, v); }
    public void SetTexture(string name, GpuTexture? v) { Material.SetTexture(name, v); Peak.SetTexture(name, v); }
}
