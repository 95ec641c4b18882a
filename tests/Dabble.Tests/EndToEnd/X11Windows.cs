using System.Runtime.InteropServices;

namespace Dabble.Tests.EndToEnd;

/// <summary>
/// What a window manager and a keyboard do to a window on the X display of $DISPLAY: the close
/// request its close button sends (WM_DELETE_WINDOW), a resize, the keyboard focus and real key
/// events (XTest), which pass through the keyboard layout as a user's do.
/// </summary>
static class X11Windows
{
    const string X11 = "libX11.so.6";
    const int ClientMessage = 33;
    const long NoEventMask = 0;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] ev);
    [DllImport(X11)] static extern int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, IntPtr delay);

    /// <summary>Gives the keyboard to the top-level window of process <paramref name="pid"/>.</summary>
    public static bool Focus(int pid) => WithWindowOf(pid, (display, window) => _ = XSetInputFocus(display, window, 1, IntPtr.Zero));

    /// <summary>
    /// Presses or releases the key that types <paramref name="keysym"/> under the layout in use (an
    /// X keysym: a Latin-1 character's code, or 0xffe3 for Control_L, 0xfe03 for AltGr).
    /// </summary>
    public static void Key(long keysym, bool press)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display (is $DISPLAY set?)");
        try
        {
            byte keycode = XKeysymToKeycode(display, (ulong)keysym);
            if (keycode == 0) throw new InvalidOperationException($"no key types keysym 0x{keysym:x} under this layout");
            _ = XTestFakeKeyEvent(display, keycode, press, IntPtr.Zero);
            _ = XFlush(display);
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>The keycode of the key that types <paramref name="keysym"/> now; -1 when the display cannot be opened.</summary>
    public static int KeycodeOf(long keysym)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return -1;
        try { return XKeysymToKeycode(display, (ulong)keysym); }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>Sends the close request to the top-level window of process <paramref name="pid"/>; false when it has none.</summary>
    public static bool RequestClose(int pid) => WithWindowOf(pid, (display, window) =>
    {
        // An XClientMessageEvent, whose fields all fall on 8-byte boundaries: type, serial,
        // send_event, display, window, message_type, format, then data.l[0] and data.l[1] (the time).
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[2] = 1;
        ev[3] = display;
        ev[4] = window;
        ev[5] = XInternAtom(display, "WM_PROTOCOLS", false);
        ev[6] = 32;
        ev[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
        _ = XSendEvent(display, window, false, NoEventMask, ev);
    });

    /// <summary>Resizes the top-level window of process <paramref name="pid"/>, as a user dragging its border would.</summary>
    public static bool Resize(int pid, int width, int height) =>
        WithWindowOf(pid, (display, window) => _ = XResizeWindow(display, window, (uint)width, (uint)height));

    static bool WithWindowOf(int pid, Action<IntPtr, IntPtr> act)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display (is $DISPLAY set?)");
        try
        {
            var window = WindowOf(display, pid);
            if (window == IntPtr.Zero) return false;
            act(display, window);
            _ = XFlush(display);
            return true;
        }
        finally { _ = XCloseDisplay(display); }
    }

    // GLFW puts _NET_WM_PID on its windows; without a window manager they are children of the root.
    static IntPtr WindowOf(IntPtr display, int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        _ = XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out var data) != 0) continue;
                long owner = format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
                if (data != IntPtr.Zero) _ = XFree(data);
                if (owner == pid) return window;
            }
            return IntPtr.Zero;
        }
        finally { if (children != IntPtr.Zero) _ = XFree(children); }
    }
}
