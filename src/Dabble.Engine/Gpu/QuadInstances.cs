/*
 * Upload packs the quads into a CPU array and copies that to the instance buffer; Draw then issues
 * one instanced call over what the buffer holds. Upload must therefore come first, with at least
 * as many quads as Draw's count. Build makes the vertex array and corner buffer once, and
 * afterwards replaces only the instance buffer. The state is static, so each upload overwrites the
 * one before.
 */
using Raylib_cs;

namespace Dabble.Engine.Gpu;

/// <summary>
/// The GPU buffers behind <see cref="Graphics.DrawQuads"/>: a unit square drawn once per quad, and
/// the quads themselves (centre and side, three floats each), refilled for every draw and grown as
/// needed.
/// </summary>
static class QuadInstances
{
    const int GlFloat = 0x1406;
    const uint CornerAttribute = 0, QuadAttribute = 5;
    static uint vao, corners, instances;
    static int capacity;
    static float[] data = [];

    public static unsafe void Upload(ReadOnlySpan<Quad> quads)
    {
        // Doubling keeps rebuilds rare: 10 quads first get room for 1024, 1500 then get 2048, and
        // 5000 get exactly 5000.
        if (vao == 0 || capacity < quads.Length) Build(Math.Max(quads.Length, Math.Max(1024, 2 * capacity)));
        if (data.Length < quads.Length * 3) data = new float[capacity * 3];
        for (int i = 0; i < quads.Length; i++)
        {
            data[3 * i] = quads[i].X;
            data[3 * i + 1] = quads[i].Y;
            data[3 * i + 2] = quads[i].Size;
        }
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(instances, p, quads.Length * 3 * sizeof(float), 0);
    }

    /// <summary>
    /// Binds only the vertex array; the shader and blending must already be set.
    /// </summary>
    public static void Draw(int count)
    {
        Rlgl.EnableVertexArray(vao);
        // Two triangles a square.
        Rlgl.DrawVertexArrayInstanced(0, 6, count);
        Rlgl.DisableVertexArray();
    }

    static unsafe void Build(int quads)
    {
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            float[] square = [0, 0, 1, 0, 1, 1, 0, 0, 1, 1, 0, 1];
            fixed (float* p = square) corners = Rlgl.LoadVertexBuffer(p, square.Length * sizeof(float), false);
            Rlgl.SetVertexAttribute(CornerAttribute, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(CornerAttribute);
        }
        else
        {
            // The vertex array must be bound here, as it records the new buffer's attribute layout
            // below.
            Rlgl.EnableVertexArray(vao);
            Rlgl.UnloadVertexBuffer(instances);
        }
        instances = Rlgl.LoadVertexBuffer(null, quads * 3 * sizeof(float), true);
        // Takes its data from the buffer bound by the load just above, so the order matters.
        Rlgl.SetVertexAttribute(QuadAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(QuadAttribute);
        // Advances once per instance, so all six corners read the same quad.
        Rlgl.SetVertexAttributeDivisor(QuadAttribute, 1);
        Rlgl.DisableVertexArray();
        capacity = quads;
    }
}
