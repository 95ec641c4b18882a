using System.Runtime.InteropServices;
using Dabble.Engine.Core;

namespace Dabble.Engine.Gpu;

/// <summary>
/// Waits for queued GPU work. Mesa's software renderer can answer a texture read-back with the
/// pixels from before a render pass that was just submitted to it; finishing first gives the
/// pixels the pass drew.
/// </summary>
public static class GlFinish
{
    delegate void FinishFn();

    static readonly FinishFn? finish = Load();

    static FinishFn? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
                return Marshal.GetDelegateForFunctionPointer<FinishFn>(fn);
        }
        Log.Warning("glFinish not found; read-backs rely on the driver's own ordering");
        return null;
    }

    public static void Run() => finish?.Invoke();
}
