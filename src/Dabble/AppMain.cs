using System.Diagnostics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.Engine.Script;
using Dabble.Engine.Storage;
using Dabble.menu;
using Dabble.online;
using Dabble.paint;
using Dabble.scene;
using Dabble.storage;

namespace Dabble;

/// <summary>Start-up of the desktop app: options, data directory, window, scenes, the frame loop.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        var started = Stopwatch.StartNew();
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("dabble: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(AppOptions.VersionText);
            return 0;
        }
        if (options.File is { } file)
        {
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                Console.Error.WriteLine($"dabble: {file}: no such file or folder");
                return 2;
            }
            // The window that has the data directory opens the file itself, so no second window is made for it.
            if (FileHandOff.Send(Path.GetFullPath(options.DataDir ?? DataDirectory.Default), file, handOffLimit))
            {
                Console.WriteLine($"dabble: {file} opens in the Dabble window already running");
                return 0;
            }
        }

        List<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try { steps = ScriptParser.ParseFile(options.Script); }
            catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"dabble: script {options.Script}: {e.Message}");
                return 2;
            }
        }

        DataDirectory.Take(options.DataDir ?? DataDirectory.Default);
        // The process starts again here, once, with the runtime's report of a fatal signal on.
        CrashReports.ArmNativeReports();
        var logFile = Path.Combine(DataDirectory.Current, "dabble.log");
        // Before this run writes to the log, whose end tells what the crashed run did last.
        var lastCrash = CrashReports.TakeNew(logFile);
        using var logging = Log.CreateFactory(logFile, options.LogLevel);
        Log.Use(logging);
        CrashReports.KeepLogLines();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => OnWorkerCrash(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));
        Preferences.Load(Path.Combine(DataDirectory.Current, "prefs.json"));
        using var handOff = DataDirectory.Problem == null ? FileHandOff.Listen(DataDirectory.Current) : null;
        Log.Info($"Dabble starting; data directory {DataDirectory.Current}");
        // Said plainly on standard error whatever the log level; the window says it too.
        if (DataDirectory.Problem != null) Console.Error.WriteLine("dabble: " + DataDirectory.Problem);
        if (DataDirectory.Notice != null)
        {
            Console.Error.WriteLine("dabble: " + DataDirectory.Notice);
            Log.Warning(DataDirectory.Notice);
        }
        if (lastCrash != null)
        {
            Console.Error.WriteLine("dabble: " + CrashReports.Notice);
            Log.Warning(CrashReports.Notice!);
        }

        try { FrameLoop.OpenWindow(options.Window.w, options.Window.h, WindowTitle.App); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("dabble: " + e.Message);
            return 1;
        }
        FrameLoop.SetIcon(Path.Combine(AppContext.BaseDirectory, "assets", "icons", "dabble.png"));
        if (options.FrameStep is { } step) Time.Use(new SteppedClock(step));

        // The built-in server starts after the first frame, which neither waits for it nor shares the processor with it.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            if (options.GenerateBrushes != null)
            {
                DabImages.GenerateBrushTextures(options.GenerateBrushes);
                return 0;
            }
            OnlineServices.Start(options.Server, logging, firstFrame.Task, options.Seed);
            return RunScenes(options, steps, started, firstFrame);
        }
        finally
        {
            firstFrame.TrySetResult();
            OnlineServices.Stop();
            FrameLoop.CloseWindow();
            // The run ended because a worker thread failed: its report is being finished.
            workerReportWritten.Wait(keepAfterCrash);
        }
    }

    static int RunScenes(AppOptions options, List<ScriptStep>? steps, Stopwatch started, TaskCompletionSource firstFrame)
    {
        // A termination signal closes as the window's close would, without asking: the unsaved work is copied first.
        using var signals = new TerminationSignals();
        var script = steps != null ? new ScriptInputSource(steps) : null;
        Input.Source = script ?? (IInputSource)new RaylibInputSource();
        // The signed-in account of the run, read from the preferences once and handed to every scene;
        // its requests run outside the scenes, so a scene load does not cut them short.
        using var standing = new StandingRequests();
        var account = new Account(standing.Client);
        Scenes.RegisterAll(account);
        Screen.UiScale = options.Scale ?? FrameLoop.DisplayScale();
        // The canvas size asked for on the command line is the first drawing's.
        if (options.StartScene == Scenes.DrawingScene && options.File != null) DrawingSceneRoot.OpenNow(new DrawingRequest(File: options.File), account);
        else if (options.StartScene == Scenes.DrawingScene && options.Canvas is var (cw, ch)) DrawingSceneRoot.OpenNow(new DrawingRequest(cw, ch), account);
        // The hub a run starts in asks about a crashed run's work before anything else.
        else if (options.StartScene == Scenes.MainMenu) SceneManager.LoadNow(Scenes.MainMenu, _ => HubScreen.Build(account, offerRestore: true));
        else SceneManager.LoadNow(options.StartScene);

        try
        {
            FrameLoop.RunFrame();
            Log.Info($"Start-up to first frame: {started.Elapsed.TotalMilliseconds:0} ms");
            firstFrame.SetResult();
            FrameLoop.Run(options.Frames.HasValue ? options.Frames.Value - 1 : long.MaxValue);
        }
        catch (Exception e)
        {
            script?.Detach();
            return OnFrameCrash(e);
        }

        int exitCode = 0;
        if (script?.Failure != null)
        {
            Console.Error.WriteLine($"dabble: script {options.Script}: {script.Failure}");
            exitCode = 1;
        }
        script?.Detach();
        if (options.Screenshot != null) SaveScreenshot(options.Screenshot);
        Preferences.Save();
        return exitCode;
    }

    /// <summary>How long a later start waits for the running window to take its file.</summary>
    static readonly TimeSpan handOffLimit = TimeSpan.FromSeconds(5);

    /// <summary>How long a crashed run may go on drawing frames to keep the unsaved work.</summary>
    static readonly TimeSpan keepAfterCrash = TimeSpan.FromSeconds(15);

    /// <summary>
    /// An exception out of a frame: the frames go on without input just long enough to write the
    /// recovery copy (as a termination signal would), then the report is written. Exit code 70.
    /// </summary>
    static int OnFrameCrash(Exception failure)
    {
        Log.Error("Crashed: " + failure);
        Input.Source = null;
        string recovery;
        try
        {
            FrameLoop.RequestCloseFromSystem();
            var watch = Stopwatch.StartNew();
            while (!FrameLoop.QuitRequested && watch.Elapsed < keepAfterCrash) FrameLoop.RunFrame();
            recovery = RecoveryState(FrameLoop.QuitRequested);
        }
        catch (Exception again) { recovery = "could not be written: " + again.Message; }
        ReportCrash(failure, recovery);
        return 70;
    }

    /// <summary>
    /// An exception on a worker thread ends the process once this returns: the report is written at
    /// once, the frame thread asked to keep the work meanwhile, and the report says how that went.
    /// </summary>
    static void OnWorkerCrash(Exception failure)
    {
        workerReportWritten.Reset();
        Log.Error("Crashed on a worker thread: " + failure);
        var report = CrashReports.Write(failure, "being written");
        FrameLoop.RequestCloseFromSystem();
        var watch = Stopwatch.StartNew();
        while (!FrameLoop.QuitRequested && watch.Elapsed < keepAfterCrash) Thread.Sleep(10);
        ReportCrash(failure, RecoveryState(FrameLoop.QuitRequested), report);
        workerReportWritten.Set();
    }

    static readonly ManualResetEventSlim workerReportWritten = new(true);

    static string RecoveryState(bool kept) =>
        RecoveryCopy.Exists() ? "written, offered at the next start" : kept ? "none (no unsaved work, or a game round)" : "not written in time";

    static void ReportCrash(Exception failure, string recovery, string? over = null)
    {
        var report = CrashReports.Write(failure, recovery, over);
        Console.Error.WriteLine($"dabble: crashed: {failure.Message}" + (report != null ? "; the report is " + report : ""));
    }

    /// <summary>Draws one more frame without input and saves it.</summary>
    static void SaveScreenshot(string path)
    {
        Input.Source = null;
        void Capture()
        {
            // The full path gives even a bare file name a directory; only a root has none.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, FrameLoop.CaptureWindow().EncodePng());
            Log.Info("Saved screenshot " + path);
        }
        // The capture has to run after the frame is drawn, so it hangs on AfterDraw for exactly
        // one frame and is removed even if that frame throws.
        FrameLoop.AfterDraw += Capture;
        try { FrameLoop.RunFrame(); }
        finally { FrameLoop.AfterDraw -= Capture; }
    }
}
