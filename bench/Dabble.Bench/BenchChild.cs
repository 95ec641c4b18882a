using System.Diagnostics;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.scene;

namespace Dabble.Bench;

/// <summary>
/// Each measurement runs in a child process of the benchmark, so peak memory is its own: this starts
/// one and reads the JSON line it prints last, and gives the child its drawing scene.
/// </summary>
static class BenchChild
{
    /// <summary>Runs the benchmark again with the arguments; its last output line as JSON, or null when it failed.</summary>
    public static JsonNode? Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dabble.Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n').Last();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine(err.Result); return null; }
        return JsonNode.Parse(line);
    }

    /// <summary>
    /// A hidden window with the drawing scene on a canvas of the given size, its first frame run and
    /// the frame-rate cap lifted, so frames measure work. Close the window when done.
    /// </summary>
    public static DrawingScene OpenDrawing(int width, int height)
    {
        FrameLoop.OpenWindow(1280, 800, "Dabble bench", hidden: true);
        var account = new Dabble.online.Account(new Dabble.online.StandingRequests().Client);
        Scenes.RegisterAll(account);
        Input.Source = null;
        DrawingSceneRoot.OpenNow(new Dabble.scene.DrawingRequest(width, height), account);
        FrameLoop.RunFrame();
        FrameLoop.TargetFrameRate = 0;
        return SceneManager.Active!.FindFirst<DrawingScene>()!;
    }
}
