using System.Diagnostics;
using Raylib_cs;

namespace Dabble.Engine;

/// <summary>
/// The frame: input → per-frame steps → routines → GUI pass (immediate drawing, then widgets)
/// → end-of-frame routines → present → pending scene load.
/// </summary>
public static class FrameLoop
{
    static int targetFrameRate = 60;
    static bool vsync;
    static readonly Stopwatch frameWatch = new();

    public static bool WindowOpen { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static Color ClearColor { get; } = new(0.12f, 0.12f, 0.13f, 1);
    /// <summary>Milliseconds spent on the last frame's work (before waiting for the frame rate).</summary>
    public static double LastFrameWorkMs { get; private set; }

    /// <summary>Runs after the window has been drawn and before it is presented.</summary>
    public static event Action? AfterDraw;

    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; if (WindowOpen) Raylib.SetTargetFPS(value); }
    }

    public static bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (!WindowOpen) return;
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
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is there a display with OpenGL 3.3?)");
        Raylib.SetWindowMinSize(320, 240);
        // Escape is an editing key here, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowOpen = true;
        Raylib.SetTargetFPS(targetFrameRate);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    public static void CloseWindow()
    {
        if (!WindowOpen) return;
        SceneManager.Unload();
        Raylib.CloseWindow();
        WindowOpen = false;
    }

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>Runs frames until quit, the window closes, or <paramref name="maxFrames"/> frames ran.</summary>
    public static void Run(long maxFrames = long.MaxValue)
    {
        long frames = 0;
        QuitRequested = false;
        while (!QuitRequested && frames < maxFrames && !Raylib.WindowShouldClose())
        {
            RunFrame();
            frames++;
        }
    }

    /// <summary>One whole frame.</summary>
    public static void RunFrame()
    {
        frameWatch.Restart();
        Time.BeginFrame();
        if (WindowOpen)
        {
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
        }
        Input.BeginFrame();
        var scene = SceneManager.Active;
        if (scene != null)
        {
            scene.RunPendingStarts();
            UiSystem.ProcessPointer(scene);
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
        SceneManager.ApplyPendingLoad();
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
