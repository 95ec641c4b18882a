/*
 * Keeps shader inputs by uniform name, one dictionary per value type, and uploads them only when a
 * draw asks for them. Setters overwrite the stored entry, so a value lasts from pass to pass until
 * it is set again. Apply serves draws made inside raylib's shader mode, while ApplyForOwnDraw
 * serves the instanced draw in Graphics, which enables the program itself. Both send the numbers
 * through ApplyValues and differ in how they bind textures.
 */
using System.Numerics;
using Raylib_cs;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.Gpu;

/// <summary>A shader with its property values; the values are sent when a pass uses it.</summary>
public sealed class Material
{
    public const int MaxFloatArray = 200;

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, GpuTexture?> textures = new();
    readonly Dictionary<string, float[]> arrays = new();

    public ShaderProgram Shader { get; }

    public Material(ShaderProgram shader) => Shader = shader;

    public Material(string shaderName) : this(ShaderProgram.Find(shaderName)) { }

    public void SetFloat(string name, float v) => floats[name] = v;
    public void SetInt(string name, int v) => ints[name] = v;
    public void SetColor(string name, Color v) => colors[name] = v;
    public void SetTexture(string name, GpuTexture? v) => textures[name] = v;

    /// <summary>Stores up to 200 entries; a shorter list keeps the rest of the previous values.</summary>
    public void SetFloatArray(string name, IReadOnlyList<float> values)
    {
        // The buffer is made once per name, zero-filled, then written in place: setting 3 values
        // first leaves the other 197 at zero.
        if (!arrays.TryGetValue(name, out var arr)) arrays[name] = arr = new float[MaxFloatArray];
        int n = Math.Min(values.Count, MaxFloatArray);
        for (int i = 0; i < n; i++) arr[i] = values[i];
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public GpuTexture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
    /// <summary>
    /// Hands out the stored buffer, not a copy, so writing to it changes what the next pass sends.
    /// </summary>
    public float[] GetFloatArray(string name) => arrays.TryGetValue(name, out var v) ? v : Array.Empty<float>();
    /// <summary>
    /// A name stored as null counts as present, so Graphics.Pass then leaves _MainTex alone instead
    /// of putting its source there.
    /// </summary>
    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>Sends every value to the program; the program must be the active one.</summary>
    internal void Apply()
    {
        ApplyValues();
        foreach (var (name, tex) in textures)
        {
            int loc = Shader.Location(name);
            if (loc >= 0 && tex != null && !tex.Released) Raylib.SetShaderValueTexture(Shader.Handle, loc, tex.Handle);
        }
    }

    /// <summary>
    /// For a draw outside raylib's batch, which binds no textures: sends the values and binds the
    /// textures itself to units 1, 2, …; the answer is how many units it used.
    /// </summary>
    internal unsafe int ApplyForOwnDraw()
    {
        ApplyValues();
        int unit = 0;
        foreach (var (name, tex) in textures)
        {
            int loc = Shader.Location(name);
            // Skipping before the count goes up keeps units contiguous: with the second of three
            // textures released, the others take units 1 and 2, and the caller unbinds exactly
            // those from the returned 2.
            if (loc < 0 || tex == null || tex.Released) continue;
            unit++;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(tex.Handle.Id);
            int u = unit;
            // A sampler uniform takes the unit number, not the texture's id.
            Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
        }
        // Otherwise later texture binds would land on the last unit used here.
        Rlgl.ActiveTextureSlot(0);
        return unit;
    }

    void ApplyValues()
    {
        var sh = Shader.Handle;
        foreach (var (name, v) in floats)
        {
            int loc = Shader.Location(name);
            // A negative location means the program has no such active uniform, so the value is
            // skipped.
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in ints)
        {
            int loc = Shader.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Int);
        }
        foreach (var (name, c) in colors)
        {
            int loc = Shader.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, arr) in arrays)
        {
            int loc = Shader.Location(name);
            // Sends all 200 entries, however few were last set.
            if (loc >= 0) Raylib.SetShaderValueV(sh, loc, arr, ShaderUniformDataType.Float, arr.Length);
        }
    }
}
