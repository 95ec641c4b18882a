using System.Diagnostics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Raylib_cs;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.Hosting;

/// <summary>
/// The frame: input → per-frame steps → routines → GUI pass (immediate drawing, then widgets)
/// → end-of-frame routines → present → pending scene load.
/// Between frames the loop rests while nothing changed (see <see cref="RunFrameIfWanted"/>).
/// </summary>
public static class FrameLoop
{
    static int targetFrameRate = 60;
    static bool vsync;
    static readonly Stopwatch frameWatch = new();
    static int settleFramesLeft;
    static (int width, int height, bool focused, bool minimized) window;

    // One rest: short enough that the first input after a rest waits no longer than a frame at
    // 200 frames/s, long enough that looking costs about 2 % of a core (bench/paint --idle).
    static readonly TimeSpan restSlice = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Frames drawn after the last change, for what shows a frame late: work done at the end of a
    /// frame, a layout that settles on its second pass. A frame that was only due (a timer, a reply)
    /// gets none: what it changes asks for its own.
    /// </summary>
    const int SettleFrames = 2;

    enum FrameReason { None, Due, Change }

    public static bool QuitRequested { get; private set; }
    // A close asked by the window, seen after a poll of its events; raylib reports it for one poll only.
    static bool windowAskedToClose;
    // Set from a signal handler's thread.
    static volatile bool systemAskedToClose;
    public static Color ClearColor { get; } = new(0.12f, 0.12f, 0.13f, 1);
    /// <summary>Milliseconds spent on the last frame's work (before waiting for the frame rate).</summary>
    public static double LastFrameWorkMs { get; private set; }

    /// <summary>Runs after the window has been drawn and before it is presented.</summary>
    public static event Action? AfterDraw;

    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; if (Screen.WindowOpen) Raylib.SetTargetFPS(value); }
    }

    public static bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (!Screen.WindowOpen) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public static void OpenWindow(int width, int height, string title, bool hidden = false)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        FrameLoop.title = title;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is there a display with OpenGL 3.3?)");
        Raylib.SetWindowMinSize(320, 240);
        // Escape is an editing key here, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.WindowOpen = true;
        Raylib.SetTargetFPS(targetFrameRate);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    static string title = "";

    /// <summary>The window's title; set only when it changes, as the desktop redraws it each time.</summary>
    public static string Title
    {
        get => title;
        set
        {
            if (value == title) return;
            title = value;
            if (Screen.WindowOpen) Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>The window's icon in the desktop's task bar and switcher, from a PNG file; a missing or unreadable file leaves none.</summary>
    public static void SetIcon(string pngPath)
    {
        if (!Screen.WindowOpen || !File.Exists(pngPath)) return;
        var image = Raylib.LoadImage(pngPath);
        if (image.Width == 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Asks the desktop to raise the window and give it the keyboard.</summary>
    public static void BringToFront()
    {
        if (!Screen.WindowOpen) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>The display's own scale (2 on a high-density screen), 1 when it does not say.</summary>
    public static float DisplayScale()
    {
        if (!Screen.WindowOpen) return 1;
        float s = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(s) && s > 0 ? s : 1;
    }

    public static void CloseWindow()
    {
        if (!Screen.WindowOpen) return;
        SceneManager.Unload();
        Raylib.CloseWindow();
        Screen.WindowOpen = false;
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// The system wants the app gone (a termination signal); the next frame hands it to the scene's
    /// <see cref="Scene.CloseHandler"/>. Safe to call from any thread.
    /// </summary>
    public static void RequestCloseFromSystem() => systemAskedToClose = true;

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>
    /// Runs frames until quit or <paramref name="maxFrames"/> frames ran; a close asked by the window
    /// goes to the scene (see <see cref="Scene.CloseHandler"/>). With no count it rests while nothing
    /// changed; counted frames all run, one after the other.
    /// </summary>
    public static void Run(long maxFrames = long.MaxValue)
    {
        long frames = 0;
        QuitRequested = false;
        bool counted = maxFrames != long.MaxValue;
        while (!QuitRequested && frames < maxFrames)
        {
            if (counted) RunFrame();
            else if (!RunFrameIfWanted()) continue;
            frames++;
        }
    }

    /// <summary>
    /// Draws a frame when something changed since the last one — input arrived, the window changed,
    /// a frame was asked for (objects shown or hidden, components added, animations), a scene is
    /// waiting to load — and for a couple of frames after that; or when a frame is due — asked for
    /// at a time that has come, a routine that waits one frame, its time or its task. Otherwise it
    /// rests for one slice. An input source that does not let the loop rest (a script) gets every
    /// frame. True when a frame was drawn.
    /// </summary>
    public static bool RunFrameIfWanted()
    {
        if (Input.Source is not { MayRest: true })
        {
            RunFrame();
            return true;
        }
        var reason = Reason(Time.RealtimeSinceStartup);
        if (reason == FrameReason.Change) settleFramesLeft = SettleFrames;
        else if (reason == FrameReason.None && settleFramesLeft > 0) settleFramesLeft--;
        else if (reason == FrameReason.None)
        {
            Rest();
            return false;
        }
        RunFrame();
        return true;
    }

    /// <summary>Why the next frame should come, if at all. The input is read first, always, so the frame gets what it brought.</summary>
    static FrameReason Reason(double now)
    {
        bool input = Input.PollAhead();
        var (asked, timeCame) = FrameRequests.Look(now);
        if (input || asked || WindowChanged() || SceneManager.HasPendingLoad || windowAskedToClose || systemAskedToClose) return FrameReason.Change;
        return timeCame || Routines.AnyDue(now) ? FrameReason.Due : FrameReason.None;
    }

    static (int, int, bool, bool) WindowNow() =>
        Screen.WindowOpen ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) : default;

    static bool WindowChanged() => WindowNow() != window;

    static void Rest()
    {
        Input.DiscardAhead();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(restSlice);
        // Reads the window's events without drawing; what they brought is read by the next look.
        if (Screen.WindowOpen) Raylib.PollInputEvents();
        NoteWindowClose();
        Time.Rested(watch.Elapsed.TotalSeconds);
    }

    /// <summary>One whole frame.</summary>
    public static void RunFrame()
    {
        frameWatch.Restart();
        Time.BeginFrame();
        FrameRequests.FrameBegins(Time.Seconds);
        window = WindowNow();
        if (Screen.WindowOpen)
        {
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
        }
        Input.BeginFrame();
        var scene = SceneManager.Active;
        HandCloseToScene(scene);
        if (scene != null)
        {
            scene.RunPendingStarts();
            UiSystem.ProcessPointer(scene);
            UiSystem.ProcessKeyboard();
            foreach (var c in OrderedComponents(scene))
            {
                if (!c.IsActiveAndEnabled) continue;
                if (!c.Started) c.RunStart();
                try { c.Update(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Update failed: {e}"); }
            }
            Routines.RunFrame();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor.ToRaylib());
        if (scene != null)
        {
            foreach (var c in scene.ActiveComponents().OfType<IGuiPass>().ToArray())
            {
                try { c.OnGUI(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnGUI failed: {e}"); }
            }
            UiSystem.Render(scene);
        }
        Rlgl.DrawRenderBatchActive();
        AfterDraw?.Invoke();
        Routines.RunEndOfFrame();
        LastFrameWorkMs = frameWatch.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        NoteWindowClose();
        SceneManager.ApplyPendingLoad();
    }

    static void NoteWindowClose()
    {
        if (Screen.WindowOpen && Raylib.WindowShouldClose()) windowAskedToClose = true;
    }

    /// <summary>A close asked since the last frame goes to the scene, which may ask the user first; without a scene that handles it the run ends.</summary>
    static void HandCloseToScene(Scene? scene)
    {
        CloseRequest request;
        if (systemAskedToClose) request = CloseRequest.FromSystem;
        else if (windowAskedToClose) request = CloseRequest.FromWindow;
        else return;
        systemAskedToClose = windowAskedToClose = false;
        if (scene?.CloseHandler is not { } handler)
        {
            Quit();
            return;
        }
        Log.Info($"Asked to close ({request})");
        try { handler(request); }
        catch (Exception e)
        {
            Log.Error("Closing failed: " + e);
            Quit();
        }
    }

    static Component[] OrderedComponents(Scene scene) =>
        scene.ActiveComponents().Select((c, i) => (c, i)).OrderBy(p => p.c.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();

    /// <summary>The window as drawn this frame, top row first; call from <see cref="AfterDraw"/>.</summary>
    public static CpuImage CaptureWindow()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var result = new CpuImage(img.Width, img.Height);
            unsafe
            {
                var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
                int row = img.Width * 4;
                // The screen image comes top row first; CPU images keep the bottom row first.
                for (int y = 0; y < img.Height; y++)
                    src.Slice(y * row, row).CopyTo(result.Pixels.AsSpan((img.Height - 1 - y) * row, row));
            }
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
