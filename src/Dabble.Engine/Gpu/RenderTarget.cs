using Raylib_cs;

namespace Dabble.Engine.Gpu;

/// <summary>How many bits a render target keeps a channel in.</summary>
public enum TargetPrecision
{
    /// <summary>8-bit RGBA.</summary>
    Bytes,

    /// <summary>16-bit floating point RGBA: blending many faint layers over one another neither bands nor stalls.</summary>
    HalfFloat,

    /// <summary>One 16-bit floating point channel (red): a coverage mask at a quarter of the bytes of colour.</summary>
    CoverageHalfFloat,
}

/// <summary>A GPU image that passes draw into: RGBA, colour only. It reads back as 8-bit RGBA.</summary>
public sealed class RenderTarget : GpuTexture
{
    internal RenderTexture2D Target { get; set; }

    public static int LiveCount { get; private set; }

    RenderTarget(RenderTexture2D target) : base(target.Texture) => Target = target;

    public static RenderTarget Create(int width, int height, FilterMode filter = FilterMode.Point, string name = "", TargetPrecision precision = TargetPrecision.Bytes)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Render target size must be positive, got {width}x{height}");
        var format = precision switch
        {
            TargetPrecision.HalfFloat => PixelFormat.UncompressedR16G16B16A16,
            TargetPrecision.CoverageHalfFloat => PixelFormat.UncompressedR16,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        var rt = LoadColourOnly(width, height, format);
        LiveCount++;
        var target = new RenderTarget(rt) { Name = name };
        target.Filter = filter;
        return target;
    }

    /// <summary>
    /// Like raylib's LoadRenderTexture without the depth renderbuffer: nothing draws with depth, and at
    /// 4096² that buffer is another 64 MB a target.
    /// </summary>
    static unsafe RenderTexture2D LoadColourOnly(int width, int height, PixelFormat format)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException($"Could not create a {width}x{height} render target");
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (tex == 0 || !complete)
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException($"Could not create a {width}x{height} render target");
        }
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = format };
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    public override void Release()
    {
        if (Released) return;
        Released = true;
        LiveCount--;
        // Frees the colour texture, then the framebuffer; there is no depth attachment to free.
        Raylib.UnloadRenderTexture(Target);
        Handle = default;
        Target = default;
    }
}
