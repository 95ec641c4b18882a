namespace Dabble.Engine.Gpu;

/// <summary>
/// The largest picture the program makes, opens or imports: no side longer than
/// <see cref="MaxSide"/> and no more than <see cref="MaxPixels"/> pixels in one canvas, one layer
/// or all the layers of a project together, and no more than <see cref="MaxLayers"/> layers. The pixel count comes from the memory this process
/// may use, so a picture that is refused here is one that would not have fitted.
/// </summary>
public static class CanvasLimits
{
    /// <summary>The largest texture side OpenGL drivers commonly give (Mesa's software renderer included).</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The most layers one project may have: each is a render target and a row of the layers
    /// panel, and building one takes some milliseconds of a frame.
    /// </summary>
    public const int MaxLayers = 256;

    /// <summary>
    /// What one pixel of a layer costs while it is open: the half-float render target (8 bytes),
    /// its CPU copy, the decode on load, the history's snapshot and the composite, measured at
    /// about 36 bytes a canvas pixel; rounded up.
    /// </summary>
    public const int BytesPerPixel = 40;

    /// <summary>A machine that reports very little memory still opens a 4096² drawing.</summary>
    const long FloorPixels = 4096L * 4096;

    /// <summary>The pixels one project may hold in all its layers, and so one layer or canvas.</summary>
    public static long MaxPixels { get; } = PixelsFor(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    /// <summary>Half of <paramref name="memoryBytes"/> (the rest is left to everything else) in layer pixels.</summary>
    public static long PixelsFor(long memoryBytes) => Math.Max(FloorPixels, memoryBytes / 2 / BytesPerPixel);

    /// <summary>
    /// Null when a picture of width × height may be made; otherwise why not, for the user, to follow
    /// "… pixels is": "larger than 16384 pixels a side".
    /// </summary>
    public static string? Check(long width, long height)
    {
        if (width < 1 || height < 1) return "not a picture size";
        if (width > MaxSide || height > MaxSide) return $"larger than {MaxSide} pixels a side";
        if (width * height > MaxPixels) return TooManyPixels;
        return null;
    }

    /// <summary>
    /// Null when a drawing of width × height may start with <paramref name="layers"/> layers of its
    /// size; otherwise why not, to follow "… pixels is", as <see cref="Check"/> says it.
    /// </summary>
    public static string? CheckDrawing(long width, long height, int layers) =>
        Check(width, height) ?? (width * height * layers > MaxPixels ? $"{TooManyPixels} in its {layers} layers" : null);

    /// <summary>"more than this computer can hold (402 million pixels)".</summary>
    public static string TooManyPixels => $"more than this computer can hold ({Millions(MaxPixels)} million pixels)";

    /// <summary>"402": a pixel count in whole millions.</summary>
    public static string Millions(long pixels) => (pixels / 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
