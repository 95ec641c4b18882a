/*
 * Turns the argument array into one AppOptions object that start-up reads afterwards. Parse walks
 * the arguments once from left to right; options that take a value fetch it through a local
 * function that moves the same index on, and the static helpers check and convert the text. Bad
 * input ends the walk with an ArgumentException, which AppMain prints with Usage before it returns
 * 2. Nothing is opened or started here: whether a file exists, for instance, is checked by the
 * caller.
 */
using System.Globalization;
using Dabble.Engine.Gpu;
using Dabble.storage;
using Microsoft.Extensions.Logging;

namespace Dabble;

/// <summary>The command line of the app.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Null leaves the choice to AppMain, which then takes DataDirectory.Default.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>The start scene; none chooses: the drawing scene for --canvas, else the main menu.</summary>
    public string? Scene { get; set; }
    /// <summary>The display scale forced by --scale; none takes the display's own.</summary>
    public float? Scale { get; set; }
    /// <summary>
    /// Null means no size was asked for, which StartScene relies on; when File is set too, AppMain
    /// opens the file and leaves this size unused.
    /// </summary>
    public (int w, int h)? Canvas { get; set; }
    public (int w, int h) Window { get; set; } = (1280, 800);
    public string? Script { get; set; }
    /// <summary>
    /// Written after the frame loop has ended normally, from one extra frame; a run that crashes in
    /// a frame returns before that.
    /// </summary>
    public string? Screenshot { get; set; }
    /// <summary>
    /// The first frame counts: AppMain draws it by itself and then runs Frames - 1 more, so 1 gives
    /// no further frames. Null runs without a set end.
    /// </summary>
    public long? Frames { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>A picture or project to open: an OpenRaster file, a project folder, a PNG or a JPEG.</summary>
    public string? File { get; set; }
    /// <summary>
    /// When set, AppMain opens the window, hands this value to the brush generator and exits with
    /// 0, without starting the server or a scene.
    /// </summary>
    public string? GenerateBrushes { get; set; }
    /// <summary>Base URL of a remote game server, ending in "/"; null hosts one in the app.</summary>
    public string? Server { get; set; }
    /// <summary>Seed of the game's topic rolls, so a run's rolls can be repeated; null rolls at random.</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds each frame counts as on the app's clock; null for the wall clock.</summary>
    public double? FrameStep { get; set; }
    /// <summary>The least level the log keeps.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// The defaults and ranges in this text are typed by hand, so a change to Window's initial
    /// value or to the bounds in ScaleValue has to be made here as well.
    /// </summary>
    public const string Usage = """
        Usage: dabble [options] [FILE]

          FILE                an OpenRaster file (.ora) or a project folder to open, or a PNG or JPEG to open
                              as a new drawing of its size; a window already running takes it instead

          --data-dir DIR      private data directory (default: $XDG_DATA_HOME/dabble or ~/.local/share/dabble)
          --scene NAME        start scene: DrawingScene, MainMenuOnePanelAtATime or Game1 (default: the main
                              menu, or DrawingScene when --canvas is given)
          --canvas WxH        canvas size of a new drawing, e.g. 1024x768 (default 512x512; at most 16384 a side)
          --scale S           display scale of the widgets, 0.5–4, e.g. 2 on a high-density screen
                              (default: the display's own)
          --window WxH        window size (default 1280x800)
          --script FILE       run the JSON Lines input script FILE
          --screenshot FILE   save the window as PNG when the app exits
          --frames N          exit after N frames
          --seed N            seed the topic rolls of the app's own server, so they come out the same every run
          --frame-step S      each frame counts as S seconds on the app's clock, however long it took
                              (for scripted tests, so their times follow their frames)
          --server URL        use the game server at URL (default: one started inside the app)
          --log-level LEVEL   least level the log keeps: debug, info, warning or error (default info)
          --version           show the version
          --help              show this help
        """;

    /// <summary>Parses the arguments; throws ArgumentException with a message for the user.</summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        // An option given twice keeps its last value, whereas a second file is refused by
        // TakeFile.
        for (int i = 0; i < args.Length; i++)
        {
            // Shares i with the loop: after a call args[i] is the value, and the loop's own i++
            // then steps past it. Only a leading "--" marks the next argument as an option, so
            // "--seed -5" still gets its value.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene":
                    o.Scene = Value();
                    if (!Scenes.All.Contains(o.Scene)) throw new ArgumentException($"unknown scene \"{o.Scene}\" (known: {string.Join(", ", Scenes.All)})");
                    break;
                case "--canvas":
                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // here, before Value() moves i.
                    var (cw, ch) = Size(args[i], Value(), 1, CanvasLimits.MaxSide);
                    // Both sides can be within the limit while the drawing as a whole, with its
                    // starting layers, is too large; a non-null result is the end of the error
                    // sentence.
                    if (CanvasLimits.CheckDrawing(cw, ch, NewFileDialog.StartingLayers) is string tooLarge) throw new ArgumentException($"--canvas {cw}x{ch}: {cw} × {ch} pixels is {tooLarge}");
                    o.Canvas = (cw, ch);
                    break;
                case "--scale": o.Scale = ScaleValue(Value()); break;
                // The minimum holds for both sides, so 640x240 is refused.
                case "--window": o.Window = Size(args[i], Value(), 320, 16384); break;
                case "--script": o.Script = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None takes digits only: "+5", " 5" and "1,000" fail, as does a
                    // number too big for a long.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a whole number of at least 1, got \"{f}\"");
                    o.Frames = frames;
                    break;
                case "--generate-brushes": o.GenerateBrushes = Value(); break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        throw new ArgumentException($"--seed needs a whole number, got \"{seed}\"");
                    o.Seed = n;
                    break;
                case "--frame-step":
                    var stepText = Value();
                    // The range is tested in its positive form and negated because "NaN" parses as
                    // a double and fails every comparison; "step <= 0 || step > 1" would let it
                    // through.
                    if (!double.TryParse(stepText, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0 && step <= 1))
                        throw new ArgumentException($"--frame-step needs seconds above 0 and at most 1, got \"{stepText}\"");
                    o.FrameStep = step;
                    break;
                case "--server": o.Server = ServerUrl(Value()); break;
                case "--log-level": o.LogLevel = Level(Value()); break;
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // "--" ends the options, so a file whose name starts with "-" can be given.
                case "--" when i + 1 < args.Length: o.TakeFile(args[++i]); break;
                // A "--" with nothing after it also lands here, since its case needs a following
                // argument, and is refused as an unknown option.
                default:
                    if (args[i].StartsWith('-')) throw new ArgumentException($"unknown option \"{args[i]}\"");
                    o.TakeFile(args[i]);
                    break;
            }
        }
        return o;
    }

    void TakeFile(string path)
    {
        if (File != null) throw new ArgumentException($"one file at a time: got \"{File}\" and \"{path}\"");
        if (path.Length == 0) throw new ArgumentException("the file name is empty");
        // Made absolute against this process's working directory, because the path may be handed
        // to a window already running, which can have another one.
        File = Path.GetFullPath(path);
    }

    /// <summary>The version of the app, as --version says it.</summary>
    public static string VersionText =>
        "Dabble " + (typeof(AppOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown");

    /// <summary>An http(s) address, with the "/" that request paths are appended to.</summary>
    static string ServerUrl(string text)
    {
        // A query or fragment is refused because request paths are appended to the end of the
        // address.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"--server needs an http:// or https:// address, got \"{text}\"");
        // A bare host already comes back with the root "/"; a path such as "/api" gets one added
        // below and becomes "/api/".
        var url = uri.GetLeftPart(UriPartial.Path);
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>The scene to start in: the one asked for, the drawing scene for a canvas size, else the main menu.</summary>
    public string StartScene => Scene ?? (Canvas != null || File != null ? Scenes.DrawingScene : Scenes.MainMenu);

    static float ScaleValue(string text)
    {
        // Both bounds are allowed, and "NaN" fails the comparisons and reaches the throw.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0.5f && s <= 4)
            return s;
        throw new ArgumentException($"--scale needs a number from 0.5 to 4, got \"{text}\"");
    }

    /// <summary>
    /// Case does not matter, but only these four names pass; other LogLevel names such as "trace"
    /// are refused.
    /// </summary>
    static LogLevel Level(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Information,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new ArgumentException($"--log-level needs debug, info, warning or error, got \"{text}\""),
    };

    /// <summary>
    /// Lower-casing first lets "1024X768" through as (1024, 768). "10x20x30" gives three parts and
    /// "x768" an empty one, so both are refused, as is a side that overflows an int; min and max
    /// themselves are allowed.
    /// </summary>
    static (int, int) Size(string option, string text, int min, int max)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= min && h >= min && w <= max && h <= max)
            return (w, h);
        throw new ArgumentException($"{option} needs WIDTHxHEIGHT with each side {min}–{max}, got \"{text}\"");
    }
}
