/*
 * Binds glReadPixels to a delegate during type initialisation by trying the platform's OpenGL
 * library names in order.
 */
using System.Runtime.InteropServices;

namespace Dabble.Engine;

/// <summary>glReadPixels, which raylib only offers for the whole screen.</summary>
static class GlReadPixels
{
    public const int Rgba = 0x1908, UnsignedByte = 0x1401, HalfFloat = 0x140B;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public unsafe delegate void ReadFn(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>
    /// If Load throws, callers see TypeInitializationException, and later uses fail the same way
    /// without another search.
    /// </summary>
    public static readonly ReadFn Read = Load();

    static ReadFn Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            // Both steps must succeed: a library that loads but lacks the export is passed over
            // for the next name.
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return Marshal.GetDelegateForFunctionPointer<ReadFn>(fn);
        }
        throw new InvalidOperationException("glReadPixels not found");
    }
}
