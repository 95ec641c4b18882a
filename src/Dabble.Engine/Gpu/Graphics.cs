using Raylib_cs;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.Gpu;

/// <summary>Pixel rectangle in the canvas frame: X, Y of the bottom-left corner, y up.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rectangle inside a w × h image.</summary>
    public PixelRect ClampTo(int w, int h)
    {
        int x0 = Math.Clamp(X, 0, w), y0 = Math.Clamp(Y, 0, h);
        int x1 = Math.Clamp(XMax, 0, w), y1 = Math.Clamp(YMax, 0, h);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The part both rectangles share; empty when they do not meet.</summary>
    public PixelRect Intersect(PixelRect b)
    {
        int x0 = Math.Max(X, b.X), y0 = Math.Max(Y, b.Y);
        int x1 = Math.Min(XMax, b.XMax), y1 = Math.Min(YMax, b.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect b)
    {
        if (IsEmpty) return b;
        if (b.IsEmpty) return this;
        int x0 = Math.Min(X, b.X), y0 = Math.Min(Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(XMax, b.XMax) - x0, Math.Max(YMax, b.YMax) - y0);
    }
}

/// <summary>
/// GPU passes. A pass draws one quad over the target (or over a region of it) through a material;
/// the fragment shader sees fragTexCoord with (0,0) at the target's bottom-left corner, so sampling
/// a same-sized image at fragTexCoord reads the pixel being written. Passes replace pixels
/// (blending off), including alpha.
/// </summary>
public static class Graphics
{
    const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    const string ClearFragment = """
        #version 330
        out vec4 finalColor;
        uniform vec4 clear_color;
        void main() { finalColor = clear_color; }
        """;

    static Material? copyMaterial, clearMaterial;

    public static int PassCount { get; private set; }

    /// <summary>Reads, writes and copies of regions so far: each is a call of its own, so work done a tile a call shows here.</summary>
    public static int TransferCount { get; private set; }

    static Material CopyMaterial => copyMaterial ??= new Material(ShaderProgram.FromSource("Engine/Copy", null, CopyFragment));
    static Material ClearMaterial => clearMaterial ??= new Material(ShaderProgram.FromSource("Engine/Clear", null, ClearFragment));

    /// <summary>Full-target pass; with a source it is bound as texture0 and as the material's _MainTex.</summary>
    public static void Blit(GpuTexture? source, RenderTarget dest, Material? material) =>
        Pass(source, dest, material ?? CopyMaterial, new PixelRect(0, 0, dest.Width, dest.Height));

    /// <summary>A pass that touches only <paramref name="region"/> of the target; the rest keeps its pixels.</summary>
    public static void BlitRegion(GpuTexture? source, RenderTarget dest, Material material, PixelRect region) =>
        Pass(source, dest, material, region.ClampTo(dest.Width, dest.Height));

    /// <summary>Copies a texture over the whole target, stretched to its size.</summary>
    public static void Copy(GpuTexture source, RenderTarget dest) => Blit(source, dest, CopyMaterial);

    /// <summary>Copies one region between two images of the same size.</summary>
    public static void CopyRegion(GpuTexture source, RenderTarget dest, PixelRect region) =>
        Pass(source, dest, CopyMaterial, region.ClampTo(dest.Width, dest.Height));

    public static void Clear(RenderTarget dest, Color color)
    {
        ClearMaterial.SetColor("clear_color", color);
        Blit(null, dest, ClearMaterial);
    }

    /// <summary>Sets every pixel of one region of the target to a colour.</summary>
    public static void ClearRegion(RenderTarget dest, Color color, PixelRect region)
    {
        ClearMaterial.SetColor("clear_color", color);
        Pass(null, dest, ClearMaterial, region.ClampTo(dest.Width, dest.Height));
    }

    static void Pass(GpuTexture? source, RenderTarget dest, Material material, PixelRect r)
    {
        if (r.IsEmpty) return;
        if (source != null && material != CopyMaterial && material.Shader.Location("_MainTex") >= 0 && !material.HasTexture("_MainTex"))
            material.SetTexture("_MainTex", source);
        PassCount++;
        Raylib.BeginTextureMode(dest.Target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(material.Shader.Handle);
        material.Apply();
        DrawQuad(source, dest.Width, dest.Height, r);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>Quad over pixel region r of a W × H target; texture coordinates are r ÷ (W, H).</summary>
    static void DrawQuad(GpuTexture? source, int w, int h, PixelRect r)
    {
        float u0 = (float)r.X / w, u1 = (float)r.XMax / w;
        float v0 = (float)r.Y / h, v1 = (float)r.YMax / h;
        // Drawing coordinates inside a target are y-down: canvas row y sits at H - y.
        float left = r.X, right = r.XMax, top = h - r.YMax, bottom = h - r.Y;
        Rlgl.SetTexture(source?.Handle.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws quads into one region of a target as one instanced draw, blended as <paramref name="blend"/>
    /// says, so a thousand quads cost one draw and a few bytes each. Each quad is centred on its
    /// point (target pixels, y up) in <paramref name="color"/>, its coverage what <paramref name="shape"/>
    /// gives across it.
    /// </summary>
    public static void DrawQuads(RenderTarget dest, PixelRect scissor, QuadBlend blend, QuadShape shape, Color color, ReadOnlySpan<Quad> quads)
    {
        var r = scissor.ClampTo(dest.Width, dest.Height);
        if (r.IsEmpty || quads.IsEmpty) return;
        PassCount++;
        Raylib.BeginTextureMode(dest.Target);
        Rlgl.DrawRenderBatchActive();
        QuadInstances.Upload(quads);
        // Inside a target the framebuffer's rows run bottom up, as the canvas's do.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        if (blend == QuadBlend.Max) DrawInstances(dest, color, quads.Length, shape.Peak, Factors(blend), GlMax);
        else DrawInstances(dest, color, quads.Length, shape.Material, Factors(blend));
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    static void DrawInstances(RenderTarget dest, Color color, int count, Material material, (int SrcRgb, int DstRgb, int SrcA, int DstA) f, int equation = GlFuncAdd)
    {
        Rlgl.SetBlendFactorsSeparate(f.SrcRgb, f.DstRgb, f.SrcA, f.DstA, equation, equation);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(material.Shader.Handle.Id);
        material.SetColor("quad_color", color);
        material.SetFloat("target_w", dest.Width);
        material.SetFloat("target_h", dest.Height);
        int units = material.ApplyForOwnDraw();
        QuadInstances.Draw(count);
        for (int u = units; u > 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.EnableTexture(0);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
    }

    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006, GlMax = 0x8008;

    /// <summary>Source and destination factors for colour, then for alpha.</summary>
    static (int, int, int, int) Factors(QuadBlend blend) => blend switch
    {
        // "Over" on a target that keeps coverage alone: the quad's alpha is its coverage.
        QuadBlend.Coverage => (GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha),
        QuadBlend.Replace => (GlOne, GlZero, GlOne, GlZero),
        QuadBlend.Clear => (GlZero, GlZero, GlZero, GlZero),
        // The equation alone decides: GL_MAX takes no factors.
        QuadBlend.Max => (GlOne, GlOne, GlOne, GlOne),
        _ => throw new ArgumentOutOfRangeException(nameof(blend)),
    };

    /// <summary>Bytes a pixel of the target takes in its own format: 8 at half float, 4 at bytes.</summary>
    public static int BytesPerPixel(RenderTarget target) => target.Handle.Format == PixelFormat.UncompressedR16G16B16A16 ? 8 : 4;

    /// <summary>
    /// Reads a region of a target in its own format, bottom row first, exactly as stored (no
    /// rounding of half floats to bytes), so writing it back restores the same pixels.
    /// </summary>
    public static unsafe void ReadRegion(RenderTarget source, PixelRect region, Span<byte> into)
    {
        int bpp = BytesPerPixel(source);
        if (into.Length < region.Width * region.Height * bpp) throw new ArgumentException("buffer too small for the region", nameof(into));
        TransferCount++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(source.Target.Id);
        fixed (byte* p = into)
            GlCalls.ReadPixels(region.X, region.Y, region.Width, region.Height, GlCalls.Rgba, bpp == 8 ? GlCalls.HalfFloat : GlCalls.UnsignedByte, p);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Copies a region of one target into another of the same format at (toX, toY), exactly and
    /// without waiting for the GPU: a framebuffer blit, queued like any drawing.
    /// </summary>
    public static void CopyPixels(RenderTarget source, PixelRect from, RenderTarget dest, int toX, int toY)
    {
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40;
        TransferCount++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, source.Target.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, dest.Target.Id);
        GlCalls.BlitFramebuffer(from.X, from.Y, from.XMax, from.YMax, toX, toY, toX + from.Width, toY + from.Height, GlCalls.ColourBufferBit, GlCalls.Nearest);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }

    /// <summary>The precision a target was made with.</summary>
    public static TargetPrecision PrecisionOf(RenderTarget target) => BytesPerPixel(target) == 8 ? TargetPrecision.HalfFloat : TargetPrecision.Bytes;

    /// <summary>Writes pixels read by <see cref="ReadRegion"/> back into a region of a target of the same format.</summary>
    public static unsafe void WriteRegion(RenderTarget dest, PixelRect region, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length < region.Width * region.Height * BytesPerPixel(dest)) throw new ArgumentException("too few pixels for the region", nameof(pixels));
        TransferCount++;
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = pixels) Rlgl.UpdateTexture(dest.Handle.Id, region.X, region.Y, region.Width, region.Height, dest.Handle.Format, p);
    }

    /// <summary>Reads a target back into a new CPU image (bottom row first, like the canvas).</summary>
    public static CpuImage ReadPixels(RenderTarget source)
    {
        var img = new CpuImage(source.Width, source.Height);
        ReadPixels(source, img);
        return img;
    }

    /// <summary>Reads a target back into an existing image, resizing the image when the sizes differ.</summary>
    public static void ReadPixels(RenderTarget source, CpuImage into)
    {
        var bytes = new byte[source.Width * source.Height * 4];
        PixelRows.Read(source, bytes, 0, source.Height).Wait();
        into.SetPixelsRaw(bytes, source.Width, source.Height);
    }
}
