using System.Runtime.InteropServices;
using Dabble.Engine.Core;

namespace Dabble.Engine.Devices;

/// <summary>
/// Reads a tablet's pressure and the touch screen's fingers from XInput2 on X11, beside the window
/// library, which has no pen or touch API there: a connection of its own to the X server, the
/// app's window found by its process id, and the device events of that window selected on it. The
/// pointer's position and buttons still come from the window library; the window gets no pointer
/// events made up from touches once the fingers are selected here.
/// </summary>
public sealed unsafe class XInput2Pointer : IDisposable
{
    IntPtr display;
    readonly int opcode;
    readonly XiPointerState state = new();
    readonly IntPtr xevent = Marshal.AllocHGlobal(XEventSize);

    /// <summary>Whether the server sends the window's fingers here (it may refuse: another client has them).</summary>
    public bool ReadsTouches { get; }

    public ulong Window { get; }

    /// <summary>The last device event read, for a look at what the server sends.</summary>
    internal XiEvent? LastRead { get; private set; }

    XInput2Pointer(IntPtr display, int opcode, ulong window, bool readsTouches)
    {
        this.display = display;
        this.opcode = opcode;
        Window = window;
        ReadsTouches = readsTouches;
        QueryPressureAxes();
    }

    /// <summary>
    /// The reader of this process's window; null, with the reason in the log, when there is no X11
    /// display, no XInput 2.2 on it or no window of this process yet.
    /// </summary>
    public static XInput2Pointer? Open() => Open(null);

    /// <summary>As <see cref="Open()"/>, for a window given by its id instead of this process's.</summary>
    internal static XInput2Pointer? Open(ulong? window)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try { d = X.XOpenDisplay(null); }
        catch (DllNotFoundException) { return null; }
        if (d == IntPtr.Zero) return null;
        try
        {
            Errors.Watch(d);
            if (!X.XQueryExtension(d, X.Name("XInputExtension"), out int opcode, out _, out _)) return Fail(d, "the X server has no XInput extension");
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(d, ref major, ref minor) != 0 || major * 100 + minor < 202)
                return Fail(d, $"the X server's XInput is {major}.{minor}, touches need 2.2");
            ulong w = window ?? FindWindow(d, X.XDefaultRootWindow(d), X.XInternAtom(d, X.Name("_NET_WM_PID"), false), (uint)Environment.ProcessId);
            if (w == 0) return Fail(d, "no window of this process found");
            // One mask a window and device: a second selection would replace the first.
            XiEventType[] pointer = [XiEventType.Motion, XiEventType.ButtonPress, XiEventType.ButtonRelease];
            bool touches = Select(d, w, [.. pointer, XiEventType.TouchBegin, XiEventType.TouchUpdate, XiEventType.TouchEnd]);
            if (!touches && !Select(d, w, pointer)) return Fail(d, "the window's pointer events were refused");
            // A tablet plugged in later brings its pressure axis.
            Select(d, X.XDefaultRootWindow(d), [XiEventType.HierarchyChanged], AllDevices);
            Log.Info(touches ? "XInput2: reading the pen's pressure and the fingers" : "XInput2: reading the pen's pressure; the window's fingers go to another client and come as the mouse");
            return new XInput2Pointer(d, opcode, w, touches);
        }
        catch (DllNotFoundException) { return Fail(d, "libXi is not installed"); }
        catch (EntryPointNotFoundException e) { return Fail(d, e.Message); }
    }

    static XInput2Pointer? Fail(IntPtr d, string reason)
    {
        Log.Info("XInput2 not read: " + reason);
        Errors.Forget(d);
        X.XCloseDisplay(d);
        return null;
    }

    /// <summary>Selects the events on the window for every master device; false when the server refused them.</summary>
    static bool Select(IntPtr d, ulong window, XiEventType[] events, int devices = AllMasterDevices)
    {
        var bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        foreach (var e in events) bits[(int)e >> 3] |= (byte)(1 << ((int)e & 7));
        var mask = new XIEventMask { DeviceId = devices, MaskLen = 4, Mask = bits };
        Errors.Clear(d);
        if (Xi.XISelectEvents(d, window, &mask, 1) != 0) return false;
        X.XSync(d, false);
        return !Errors.Happened(d);
    }

    /// <summary>The top-most window under <paramref name="w"/> whose _NET_WM_PID is this process's.</summary>
    static ulong FindWindow(IntPtr d, ulong w, ulong pidAtom, uint pid)
    {
        Errors.Clear(d);
        if (X.XGetWindowProperty(d, w, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out ulong items, out _, out IntPtr data) == 0 && data != IntPtr.Zero)
        {
            bool ours = format == 32 && items == 1 && (uint)Marshal.ReadInt64(data) == pid;
            X.XFree(data);
            if (ours) return w;
        }
        // A window gone meanwhile has no children to look through.
        if (X.XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0 || Errors.Happened(d)) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong found = FindWindow(d, (ulong)Marshal.ReadInt64(children, 8 * i), pidAtom, pid);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) X.XFree(children); }
    }

    /// <summary>Which devices have a pressure axis, and its range: asked again when devices come and go.</summary>
    void QueryPressureAxes()
    {
        state.PressureAxes.Clear();
        ulong pressure = X.XInternAtom(display, X.Name("Abs Pressure"), false);
        IntPtr devices = Xi.XIQueryDevice(display, AllDevices, out int n);
        if (devices == IntPtr.Zero) return;
        for (int i = 0; i < n; i++)
        {
            IntPtr device = devices + i * DeviceInfoSize;
            int id = Marshal.ReadInt32(device, 0), classCount = Marshal.ReadInt32(device, 28);
            IntPtr classes = Marshal.ReadIntPtr(device, 32);
            for (int c = 0; c < classCount; c++)
            {
                IntPtr info = Marshal.ReadIntPtr(classes, 8 * c);
                if (Marshal.ReadInt32(info, 0) != ValuatorClass || (ulong)Marshal.ReadInt64(info, 16) != pressure) continue;
                state.PressureAxes[id] = new PressureAxis(Marshal.ReadInt32(info, 8),
                    BitConverter.Int64BitsToDouble(Marshal.ReadInt64(info, 24)), BitConverter.Int64BitsToDouble(Marshal.ReadInt64(info, 32)));
            }
        }
        Xi.XIFreeDeviceInfo(devices);
    }

    /// <summary>Takes every event waiting and puts the pressure and the fingers into the frame.</summary>
    public void Poll(InputFrame frame)
    {
        while (display != IntPtr.Zero && X.XPending(display) > 0)
        {
            X.XNextEvent(display, xevent);
            // The event is an XGenericEventCookie: type, then the extension at 32 and its event type at 36.
            if (Marshal.ReadInt32(xevent, 0) != GenericEvent || Marshal.ReadInt32(xevent, 32) != opcode) continue;
            if (Marshal.ReadInt32(xevent, 36) == (int)XiEventType.HierarchyChanged) { QueryPressureAxes(); continue; }
            if (X.XGetEventData(display, xevent) == 0) continue;
            try
            {
                if (XiEvent.Read(Marshal.ReadIntPtr(xevent, CookieData)) is { } e)
                {
                    state.Apply(e);
                    LastRead = e;
                }
            }
            finally { X.XFreeEventData(display, xevent); }
        }
        state.Fill(frame);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Errors.Forget(display);
        X.XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(xevent);
    }

    const int AllDevices = 0, AllMasterDevices = 1, ValuatorClass = 2, GenericEvent = 35;
    const int XEventSize = 192, CookieData = 48, DeviceInfoSize = 40;
    const ulong XaCardinal = 6;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    /// <summary>
    /// X errors on this reader's connections are noted, not fatal (Xlib's own handler ends the
    /// process); the window library's errors go on to the handler that was there before.
    /// </summary>
    static class Errors
    {
        static readonly Dictionary<IntPtr, bool> watched = new();
        // Kept here so the collector never frees what Xlib calls.
        static readonly X.ErrorHandler handler = OnError;
        static X.ErrorHandler? previous;
        static bool installed;

        public static void Watch(IntPtr d)
        {
            lock (watched)
            {
                watched[d] = false;
                if (installed) return;
                installed = true;
                IntPtr before = X.XSetErrorHandler(handler);
                previous = before == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<X.ErrorHandler>(before);
            }
        }

        public static void Forget(IntPtr d) { lock (watched) watched.Remove(d); }

        public static void Clear(IntPtr d) { lock (watched) if (watched.ContainsKey(d)) watched[d] = false; }

        public static bool Happened(IntPtr d) { lock (watched) return watched.GetValueOrDefault(d); }

        static int OnError(IntPtr d, IntPtr error)
        {
            lock (watched)
            {
                if (watched.ContainsKey(d))
                {
                    watched[d] = true;
                    return 0;
                }
            }
            return previous?.Invoke(d, error) ?? 0;
        }
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        /// <summary>A name as C takes it: UTF-8, ending in a zero byte.</summary>
        public static byte[] Name(string name) => System.Text.Encoding.UTF8.GetBytes(name + "\0");
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(byte[]? name);
        [DllImport(Lib)] public static extern void XCloseDisplay(IntPtr d);
        [DllImport(Lib)] public static extern bool XQueryExtension(IntPtr d, byte[] name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr d);
        [DllImport(Lib)] public static extern ulong XInternAtom(IntPtr d, byte[] name, bool onlyIfExists);
        [DllImport(Lib)]
        public static extern int XGetWindowProperty(IntPtr d, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
            out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
        [DllImport(Lib)] public static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(Lib)] public static extern void XFree(IntPtr data);
        [DllImport(Lib)] public static extern void XSync(IntPtr d, bool discard);
        [DllImport(Lib)] public static extern int XPending(IntPtr d);
        [DllImport(Lib)] public static extern void XNextEvent(IntPtr d, IntPtr ev);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr d, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr d, IntPtr cookie);
        public delegate int ErrorHandler(IntPtr display, IntPtr error);
        [DllImport(Lib)] public static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    }

    static class Xi
    {
        const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr d, ulong w, XIEventMask* masks, int count);
        [DllImport(Lib)] public static extern IntPtr XIQueryDevice(IntPtr d, int deviceId, out int count);
        [DllImport(Lib)] public static extern void XIFreeDeviceInfo(IntPtr info);
    }
}
