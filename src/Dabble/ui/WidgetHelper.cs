using System.Globalization;
using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.ui;

/// <summary>Stateless helpers for widgets: screen size, finding widgets, paths for log lines, overlaps, UTC clocks and time texts.</summary>
public static class WidgetHelper
{
    const int MaxPathAncestors = 101;
    static readonly DateTime epoch2019 = new(2019, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Widgets are drawn straight onto the window, so the window is the camera's view.
    public static int ScreenWidth() => Screen.Width;

    public static int ScreenHeight() => Screen.Height;

    /// <summary>The canvas rectangle's size when the canvas is drawn through a camera, else the screen's.</summary>
    public static float ScreenWidth(bool canvasThroughCamera, Rect canvasRect) => canvasThroughCamera ? canvasRect.Width : ScreenWidth();

    public static float ScreenHeight(bool canvasThroughCamera, Rect canvasRect) => canvasThroughCamera ? canvasRect.Height : ScreenHeight();

    /// <summary>"/Canvas/Panel/Button" for a widget Button under Panel under the root Canvas.</summary>
    public static string GetObjectPath(SceneObject widget)
    {
        string path = "/" + widget.Name;
        int ancestors = 0;
        for (var parent = widget.Parent; parent != null; parent = parent.Parent)
        {
            if (ancestors == MaxPathAncestors)
            {
                Log.Error($"GetObjectPath: stopped after {MaxPathAncestors} ancestors at \"{parent.Name}\" for {widget.Name}");
                break;
            }
            path = "/" + parent.Name + path;
            ancestors++;
        }
        return path;
    }

    /// <summary>The first widget on or below <paramref name="parent"/> named <paramref name="name"/>, hidden ones included.</summary>
    public static SceneObject? FindObjectEvenInactive(SceneObject parent, string name) =>
        parent.Name == name ? parent : parent.FindDeep(name);

    /// <summary>The part of kind T on the first shown direct child of <paramref name="parent"/>.</summary>
    public static T? GetComponentInFirstChildren<T>(SceneObject parent) where T : class =>
        parent.Children.FirstOrDefault(c => c.ActiveSelf && !c.Destroyed)?.GetComponent<T>();

    /// <summary>The widget's rectangle snapped to whole window pixels.</summary>
    public static Rect GetActualPixelSize(SceneObject widget)
    {
        var r = widget.Rect.ScreenRect;
        float x = MathF.Round(r.X), y = MathF.Round(r.Y);
        return new Rect(x, y, MathF.Round(r.XMax) - x, MathF.Round(r.YMax) - y);
    }

    /// <summary>A rectangle centred on the widget's pivot with its size at its world scale.</summary>
    public static Rect WorldRect(SceneObject widget)
    {
        var r = widget.Rect.ScreenRect;
        var pivot = new Vector2(r.X + widget.Rect.Pivot.X * r.Width, r.Y + widget.Rect.Pivot.Y * r.Height);
        return new Rect(pivot.X - r.Width / 2, pivot.Y - r.Height / 2, r.Width, r.Height);
    }

    /// <summary>True when the two world rectangles share an area; touching edges do not count.</summary>
    public static bool Overlaps(SceneObject a, SceneObject b)
    {
        var ra = WorldRect(a);
        var rb = WorldRect(b);
        float width = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X);
        float height = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y);
        return width > 0 && height > 0;
    }

    public static DateTime GetDateTime() => DateTime.UtcNow;

    /// <summary>(last − first) in whole milliseconds, truncated toward zero and clamped to 32 bits.</summary>
    public static int GetDateTimeDiffMs(DateTime first, DateTime last) =>
        ClampToInt((last - first).Ticks / TimeSpan.TicksPerMillisecond);

    public static int GetDateTimeDiffMs(DateTime first) => GetDateTimeDiffMs(first, GetDateTime());

    /// <summary>Whole hours from <paramref name="first"/> to now, truncated toward zero.</summary>
    public static int GetDateTimeDiffHrs(DateTime first) =>
        ClampToInt((GetDateTime() - first).Ticks / TimeSpan.TicksPerHour);

    public static long RealTimeSince2019Ms() => (GetDateTime() - epoch2019).Ticks / TimeSpan.TicksPerMillisecond;

    static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The clock text MM:SS, e.g. "02:05" for 125 seconds and "100:00" for 6000.</summary>
    public static string GetMinsAndSecondsStrFromSeconds(float seconds)
    {
        long minutes = (long)Math.Truncate(seconds / 60.0);
        long secs = (long)Math.Truncate(seconds % 60.0);
        return TwoDigits(minutes) + ":" + TwoDigits(secs);
    }

    static string TwoDigits(long v)
    {
        string s = v.ToString(CultureInfo.InvariantCulture);
        return s.Length == 1 ? "0" + s : s;
    }

    /// <summary>The duration in words, e.g. "1 hrs 2 mins 5 s" for 3725 seconds.</summary>
    public static string GetHrsMinsSecsStrFromSeconds(float seconds)
    {
        double total = seconds;
        long hours = (long)Math.Floor(total / 3600);
        double rest = hours >= 1 ? total - hours * 3600 : total;
        long minutes = (long)Math.Truncate(rest / 60);
        long secs = (long)Math.Truncate(total % 60);
        string text = "";
        if (hours != 0) text += hours.ToString(CultureInfo.InvariantCulture) + " hrs ";
        if (total > 60 || minutes != 0) text += minutes.ToString(CultureInfo.InvariantCulture) + " mins ";
        if (secs != 0) text += secs.ToString(CultureInfo.InvariantCulture) + " s";
        return text;
    }
}
