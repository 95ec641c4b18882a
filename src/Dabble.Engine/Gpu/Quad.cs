namespace Dabble.Engine;

/// <summary>A square drawn by <see cref="Graphics.DrawQuads"/>: centre in target pixels (y up) and side.</summary>
public readonly record struct Quad(float X, float Y, float Size);

/// <summary>How <see cref="Graphics.DrawQuads"/> blends a quad into what the target holds.</summary>
public enum QuadBlend
{
    /// <summary>Over the pixels, coverage in the quad's alpha.</summary>
    Over,

    /// <summary>Colour as <see cref="Over"/>; every pixel keeps its alpha.</summary>
    OverKeepAlpha,

    /// <summary>Colour kept; alpha reduced by the quad's coverage.</summary>
    Erase,

    /// <summary>Coverage built up as "over" builds alpha, on a target that keeps nothing else (its colour white).</summary>
    Coverage,

    /// <summary>Every pixel the quads cover cleared to nothing, whatever their shape says.</summary>
    Clear,

    /// <summary>The larger of the target's coverage and the quad's, on a target that keeps coverage alone: overlapping quads make the union of their shapes.</summary>
    Max,
}

/// <summary>
/// The coverage of a quad drawn by <see cref="Graphics.DrawQuads"/>: GLSL that defines
/// <c>float coverage(vec2 uv)</c> (uv 0..1 across the quad; gl_FragCoord.xy is the target pixel, y up) and the uniforms it reads. Values set here reach both programs made from it.
/// </summary>
public sealed class QuadShape
{
    internal Material Stamp { get; }
    internal Material Undercoat { get; }
    internal Material Peak { get; }

    public QuadShape(string name, string coverageSource)
    {
        Stamp = new Material(ShaderProgram.FromSource(name + "/Stamp", Vertex, Program(coverageSource, """
            void main() { finalColor = vec4(quad_color.rgb, coverage(fragTexCoord) * quad_color.a); }
            """)));
        // Only where the quad covers something: the quad's colour, opaque.
        Undercoat = new Material(ShaderProgram.FromSource(name + "/Undercoat", Vertex, Program(coverageSource, """
            void main()
            {
                if (coverage(fragTexCoord) * quad_color.a <= 0.0) discard;
                finalColor = vec4(quad_color.rgb, 1.0);
            }
            """)));
        // The coverage in every channel, for a blend that keeps the larger value (it has no factors).
        Peak = new Material(ShaderProgram.FromSource(name + "/Peak", Vertex, Program(coverageSource, """
            void main() { finalColor = vec4(coverage(fragTexCoord) * quad_color.a); }
            """)));
    }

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
    static string Program(string coverage, string main) =>
        "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform vec4 quad_color;\n" + coverage + "\n" + main + "\n";

    public void SetFloat(string name, float v) { Stamp.SetFloat(name, v); Undercoat.SetFloat(name, v); Peak.SetFloat(name, v); }
    public void SetInt(string name, int v) { Stamp.SetInt(name, v); Undercoat.SetInt(name, v); Peak.SetInt(name, v); }
    public void SetTexture(string name, GpuTexture? v) { Stamp.SetTexture(name, v); Undercoat.SetTexture(name, v); Peak.SetTexture(name, v); }
}
