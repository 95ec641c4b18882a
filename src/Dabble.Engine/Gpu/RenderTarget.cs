using Raylib_cs;

namespace Dabble.Engine;

/// <summary>A GPU image that passes draw into: 32-bit RGBA.</summary>
public sealed class RenderTarget : GpuTexture
{
    internal RenderTexture2D Target { get; set; }

    public static int LiveCount { get; private set; }

    RenderTarget(RenderTexture2D target) : base(target.Texture) => Target = target;

    public static RenderTarget Create(int width, int height, FilterMode filter = FilterMode.Point, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Render target size must be positive, got {width}x{height}");
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException($"Could not create a {width}x{height} render target");
        LiveCount++;
        var target = new RenderTarget(rt) { Name = name };
        target.Filter = filter;
        return target;
    }

    public override void Release()
    {
        if (Released) return;
        Released = true;
        LiveCount--;
        Raylib.UnloadRenderTexture(Target);
        Handle = default;
        Target = default;
    }
}
