using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dabble.Engine.Devices;

/// <summary>
/// The character a key types under the keyboard layout in use, with the modifiers held now
/// (Shift, AltGr; never Ctrl), read from the X server's keyboard description (XKB), as desktop
/// toolkits match their shortcuts. Raylib names a key by where it sits on a US keyboard; on a
/// German one the key it calls Y types "z", and AltGr with the one it calls 9 types "]". Without an
/// X display (or for a key that types no single character) there is no label, and the key's US
/// character stands.
/// </summary>
static class KeyLabels
{
    const string X11 = "libX11.so.6";
    const uint XkbUseCoreKbd = 0x100, XkbKeyNamesMask = 1 << 9, XkbAllClientInfoMask = 7, XkbAllComponentsMask = 0x7f;
    const uint ControlMask = 1 << 2;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern IntPtr XkbGetMap(IntPtr display, uint which, uint device);
    [DllImport(X11)] static extern int XkbGetNames(IntPtr display, uint which, IntPtr desc);
    [DllImport(X11)] static extern int XkbGetState(IntPtr display, uint device, byte[] state);
    [DllImport(X11)] static extern bool XkbTranslateKeyCode(IntPtr desc, byte keycode, uint modifiers, out uint modsReturned, out ulong keysym);
    [DllImport(X11)] static extern void XkbFreeKeyboard(IntPtr desc, uint which, bool freeAll);

    // Where raylib's keys sit, by the XKB names of the positions (as GLFW maps them).
    static readonly (string name, KeyboardKey key)[] positions =
    [
        ("TLDE", KeyboardKey.Grave), ("AE11", KeyboardKey.Minus), ("AE12", KeyboardKey.Equal), ("BKSL", KeyboardKey.Backslash),
        ("AD11", KeyboardKey.LeftBracket), ("AD12", KeyboardKey.RightBracket), ("AC10", KeyboardKey.Semicolon), ("AC11", KeyboardKey.Apostrophe),
        ("AB08", KeyboardKey.Comma), ("AB09", KeyboardKey.Period), ("AB10", KeyboardKey.Slash),
        .. Row("AE", "1234567890"), .. Row("AD", "QWERTYUIOP"), .. Row("AC", "ASDFGHJKL"), .. Row("AB", "ZXCVBNM"),
    ];

    static IEnumerable<(string, KeyboardKey)> Row(string row, string keys) =>
        keys.Select((c, i) => ($"{row}{i + 1:00}", char.IsDigit(c) ? KeyboardKey.Zero + (c - '0') : KeyboardKey.A + (c - 'A')));

    static bool opened;
    static IntPtr display;
    static Dictionary<KeyboardKey, byte> keycodes = new();

    /// <summary>The character <paramref name="key"/> types now, or null when the layout's is not known.</summary>
    public static char? Of(KeyboardKey key)
    {
        if (!Open() || !keycodes.TryGetValue(key, out byte keycode)) return null;
        var state = new byte[32];
        if (XkbGetState(display, XkbUseCoreKbd, state) != 0) return null;
        // The group (the layout of several in use) and the modifiers that pick the level, Ctrl aside.
        uint modifiers = (state[6] & ~ControlMask) | (uint)(state[0] & 3) << 13;
        // Read afresh: the layout may have changed since the last key.
        var map = XkbGetMap(display, XkbAllClientInfoMask, XkbUseCoreKbd);
        if (map == IntPtr.Zero) return null;
        try { return XkbTranslateKeyCode(map, keycode, modifiers, out _, out ulong keysym) ? CharOf(keysym) : null; }
        finally { XkbFreeKeyboard(map, XkbAllComponentsMask, true); }
    }

    /// <summary>Latin-1 keysyms are their characters; others carry a code point above 0x1000000. A non-Latin letter gives none, so the US position stands.</summary>
    static char? CharOf(ulong keysym)
    {
        uint code = keysym is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff ? (uint)keysym
            : (keysym & 0xff000000) == 0x01000000 ? (uint)(keysym & 0xffffff) : 0;
        return code is > 0 and < 0x80 ? (char)code : code is >= 0xa0 and < 0x250 ? (char)code : null;
    }

    static bool Open()
    {
        if (opened) return display != IntPtr.Zero;
        opened = true;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            keycodes = KeycodesByName();
        }
        catch (DllNotFoundException) { display = IntPtr.Zero; }
        return display != IntPtr.Zero;
    }

    static Dictionary<KeyboardKey, byte> KeycodesByName()
    {
        var found = new Dictionary<KeyboardKey, byte>();
        var desc = XkbGetMap(display, 0, XkbUseCoreKbd);
        if (desc == IntPtr.Zero) return found;
        try
        {
            if (XkbGetNames(display, XkbKeyNamesMask, desc) != 0) return found;
            // XkbDescRec: min_key_code and max_key_code at 12 and 13, names at 48; XkbNamesRec: keys at 456, four bytes a key.
            int min = Marshal.ReadByte(desc, 12), max = Marshal.ReadByte(desc, 13);
            var names = Marshal.ReadIntPtr(desc, 48);
            var keys = names == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(names, 456);
            if (keys == IntPtr.Zero) return found;
            var byName = positions.ToDictionary(p => p.name, p => p.key);
            for (int code = min; code <= max; code++)
            {
                var name = Marshal.PtrToStringAnsi(keys + code * 4, 4).TrimEnd('\0');
                if (byName.TryGetValue(name, out var key)) found[key] = (byte)code;
            }
            return found;
        }
        finally { XkbFreeKeyboard(desc, XkbAllComponentsMask, true); }
    }
}
