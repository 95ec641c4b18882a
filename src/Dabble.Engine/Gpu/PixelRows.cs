using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dabble.Engine.Gpu;

/// <summary>
/// Reads rows of a render target into 8-bit RGBA bytes, bottom row first. A half-float target is
/// read as it is stored and turned into bytes on the thread pool: the driver's own conversion runs
/// one pixel at a time, and the frame thread only copies. Reading a few rows at a time lets a large
/// layer be read across frames.
/// </summary>
public static class PixelRows
{
    const int GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlHalfFloat = 0x140B;
    const int GlPackAlignment = 0x0D05;
    const int GlFramebuffer = 0x8D40;

    delegate void ReadPixelsFn(int x, int y, int width, int height, int format, int type, IntPtr data);
    delegate void PixelStoreFn(int name, int value);

    static readonly ReadPixelsFn readPixels = Load<ReadPixelsFn>("glReadPixels");
    static readonly PixelStoreFn pixelStore = Load<PixelStoreFn>("glPixelStorei");
    // Every half-float bit pattern as the byte a unorm target would store: round(clamp(v) × 255).
    static readonly byte[] halfToByte = MakeTable();
    // Rows of a half-float target read in one call: at most 8 MB of halves.
    const int ChunkBytes = 8 << 20;

    static T Load<T>(string name) where T : Delegate
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var lib in names)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
                return Marshal.GetDelegateForFunctionPointer<T>(fn);
        throw new InvalidOperationException(name + " not found in the OpenGL library");
    }

    static byte[] MakeTable()
    {
        var table = new byte[65536];
        for (int i = 0; i < table.Length; i++)
        {
            float f = (float)BitConverter.UInt16BitsToHalf((ushort)i);
            table[i] = float.IsNaN(f) ? (byte)0 : (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        }
        return table;
    }

    /// <summary>
    /// Reads rows [<paramref name="first"/>, first + count) of the target into the same rows of
    /// <paramref name="into"/> (width × 4 bytes a row); the rows are there when the task is done.
    /// </summary>
    public static unsafe Task Read(RenderTarget source, byte[] into, int first, int count)
    {
        int w = source.Width;
        if (first < 0 || count < 0 || first + count > source.Height || into.Length < (long)source.Width * source.Height * 4)
            throw new ArgumentOutOfRangeException(nameof(count));
        Rlgl.DrawRenderBatchActive();
        GlFinish.Run();
        Rlgl.EnableFramebuffer(source.Target.Id);
        pixelStore(GlPackAlignment, 1);
        try
        {
            if (source.Handle.Format != PixelFormat.UncompressedR16G16B16A16)
            {
                fixed (byte* p = into) readPixels(0, first, w, count, GlRgba, GlUnsignedByte, (IntPtr)(p + (long)first * w * 4));
                return Task.CompletedTask;
            }
            int rowsPerChunk = Math.Max(1, ChunkBytes / (w * 8));
            var conversions = new List<Task>();
            for (int row = first; row < first + count; row += rowsPerChunk)
            {
                int rows = Math.Min(rowsPerChunk, first + count - row);
                var halves = new ushort[rows * w * 4];
                fixed (ushort* h = halves) readPixels(0, row, w, rows, GlRgba, GlHalfFloat, (IntPtr)h);
                int at = row * w * 4;
                conversions.Add(Task.Run(() =>
                {
                    for (int i = 0; i < halves.Length; i++) into[at + i] = halfToByte[halves[i]];
                }));
            }
            return Task.WhenAll(conversions);
        }
        finally { Rlgl.DisableFramebuffer(); }
    }
}
