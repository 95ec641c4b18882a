using Raylib_cs;

namespace Dabble.Engine.Gpu;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// An image on the GPU. Rows are stored bottom row first, so texture coordinate (0,0) and
/// pixel (0,0) are the bottom-left corner — the canvas frame.
/// </summary>
public class GpuTexture
{
    internal Texture2D Handle { get; set; }
    FilterMode filter = FilterMode.Point;

    /// <summary>The OpenGL texture name, for log lines.</summary>
    public uint Id => Handle.Id;
    public int Width => Handle.Width;
    public int Height => Handle.Height;
    public bool Released { get; protected set; }
    public string Name { get; set; } = "";

    internal GpuTexture(Texture2D handle) => Handle = handle;

    public FilterMode Filter
    {
        get => filter;
        set
        {
            filter = value;
            if (value == FilterMode.Trilinear && Handle.Mipmaps <= 1) { var handle = Handle; Raylib.GenTextureMipmaps(ref handle); Handle = handle; }
            Raylib.SetTextureFilter(Handle, value switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Bilinear => TextureFilter.Bilinear,
                _ => TextureFilter.Trilinear,
            });
        }
    }

    public virtual void Release()
    {
        if (Released) return;
        Released = true;
        if (Handle.Id != 0) Raylib.UnloadTexture(Handle);
        Handle = default;
    }

    public override string ToString() => $"{GetType().Name}({Name} {Width}x{Height})";
}
