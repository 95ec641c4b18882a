/*
 * Binds two OpenGL functions at run time as typed delegates. Static initialisation loads the
 * system's GL library and resolves glReadPixels from it, while glBlitFramebuffer is resolved on
 * first use and then kept. Both go through Find, which throws rather than return a null pointer.
 */
using System.Runtime.InteropServices;

namespace Dabble.Engine.Gpu;

/// <summary>OpenGL calls raylib does not offer in the form needed: reading a region, blitting between framebuffers.</summary>
static class GlCalls
{
    public const int Rgba = 0x1908, UnsignedByte = 0x1401, HalfFloat = 0x140B;
    public const int ColourBufferBit = 0x4000, Nearest = 0x2600;

    /// <summary>
    /// Winapi means stdcall on 32-bit Windows and cdecl elsewhere, matching OpenGL's own entry
    /// points.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public unsafe delegate void ReadPixelsFn(int x, int y, int width, int height, int format, int type, void* pixels);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void BlitFramebufferFn(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate IntPtr GetProcAddressFn([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>
    /// Must stay above ReadPixels: static initialisers run in textual order, and Find needs this
    /// handle.
    /// </summary>
    static readonly IntPtr library = Open();

    public static readonly ReadPixelsFn ReadPixels = Marshal.GetDelegateForFunctionPointer<ReadPixelsFn>(Find("glReadPixels"));

    static BlitFramebufferFn? blit;
    // Looked up once a GL context exists: an extension-era call may come only through the context.
    public static BlitFramebufferFn BlitFramebuffer => blit ??= Marshal.GetDelegateForFunctionPointer<BlitFramebufferFn>(Find("glBlitFramebuffer"));

    static IntPtr Open()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        throw new InvalidOperationException("OpenGL library not found");
    }

    static IntPtr Find(string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out var fn)) return fn;
        // opengl32.dll exports only the old core calls, so there glBlitFramebuffer falls through
        // to wglGetProcAddress, which needs a context current on the calling thread. A loader the
        // library does not export is skipped.
        foreach (var loader in new[] { "glXGetProcAddressARB", "wglGetProcAddress" })
        {
            if (!NativeLibrary.TryGetExport(library, loader, out var get)) continue;
            var p = Marshal.GetDelegateForFunctionPointer<GetProcAddressFn>(get)(name);
            if (p != IntPtr.Zero) return p;
        }
        throw new InvalidOperationException(name + " not found");
    }
}
