using System.Numerics;
using Dabble.Engine.Core;
using Raylib_cs;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.UI;

/// <summary>
/// Fonts rasterised by raylib at the pixel size they are drawn at, so text stays crisp. Atlases are
/// cached per file and size. Raylib needs the window's OpenGL context: use this on the thread that
/// opened the window. Without a window, widths are estimated so layout code still runs.
/// </summary>
public static class Fonts
{
    public const string DefaultFile = "DejaVuSans.ttf";
    public const string DefaultBoldFile = "DejaVuSans-Bold.ttf";

    // Larger text is drawn scaled up from this size; atlases beyond it cost a lot of memory.
    const int MaxAtlasSize = 160;

    static readonly Dictionary<(string Path, int Size), Font> cache = new();
    static readonly HashSet<string> reportedMissing = new();
    static readonly int[] codepoints = BuildCodepoints();
    static int ownerThread = -1;

    /// <summary>Folder searched for font files named without a folder.</summary>
    public static string SearchFolder { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Width in pixels of text without line breaks.</summary>
    public static float MeasureWidth(string text, float size, bool bold = false, string? file = null)
    {
        if (text.Length == 0) return 0;
        if (!TryGet(file, bold, size, out var font, out float drawSize))
            return text.Length * size * (bold ? 0.6f : 0.55f);
        return Raylib.MeasureTextEx(font, text, drawSize, 0).X;
    }

    /// <summary>Draws text without line breaks with the top of its em box at <paramref name="topLeft"/>.</summary>
    public static void Draw(string text, Vector2 topLeft, float size, Color color, bool bold = false, string? file = null)
    {
        if (text.Length == 0 || color.A <= 0) return;
        if (!TryGet(file, bold, size, out var font, out float drawSize)) return;
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(font, text, at, drawSize, 0, color.ToRaylib());
    }

    /// <summary>Unloads every cached atlas; call before the window closes.</summary>
    public static void Clear()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var font in cache.Values)
            if (font.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(font);
        cache.Clear();
    }

    static bool TryGet(string? file, bool bold, float size, out Font font, out float drawSize)
    {
        font = default;
        drawSize = size;
        if (!Screen.WindowOpen || size <= 0) return false;
        int thread = Environment.CurrentManagedThreadId;
        if (ownerThread == -1) ownerThread = thread;
        else if (ownerThread != thread)
            throw new InvalidOperationException("Text is measured and drawn on the thread that opened the window");

        int atlasSize = Math.Clamp((int)MathF.Round(size), 1, MaxAtlasSize);
        string path = Resolve(file, bold);
        if (!cache.TryGetValue((path, atlasSize), out font))
        {
            font = Load(path, atlasSize);
            cache[(path, atlasSize)] = font;
        }
        return true;
    }

    static Font Load(string path, int atlasSize)
    {
        if (!File.Exists(path))
        {
            if (reportedMissing.Add(path)) Log.Warning($"Font not found: {path}; using raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, atlasSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static string Resolve(string? file, bool bold)
    {
        string name = file ?? DefaultFile;
        if (bold)
        {
            string boldName = file == null ? DefaultBoldFile
                : System.IO.Path.GetFileNameWithoutExtension(name) + "-Bold" + System.IO.Path.GetExtension(name);
            string boldPath = InFolder(boldName);
            if (File.Exists(boldPath)) return boldPath;
        }
        return InFolder(name);
    }

    static string InFolder(string name) => System.IO.Path.IsPathRooted(name) ? name : System.IO.Path.Combine(SearchFolder, name);

    /// <summary>Latin letters with accents, and the punctuation and symbols an app's texts use.</summary>
    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        // U+0134 is left out: its accent is taller than the em box, which raylib warns about at every size.
        for (int c = 160; c <= 383; c++) if (c != 0x134) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0]);
        return list.ToArray();
    }
}
