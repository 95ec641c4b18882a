using System.Diagnostics;
using Dabble.Engine.Gpu;
using Xunit;

namespace Dabble.Tests.storage;

/// <summary>
/// Krita (Debian's krita, 5.1) rendering an OpenRaster file headless, as the other painting program
/// Dabble's files are held against: <c>krita IN.ora --export --export-filename OUT.png</c> on the
/// tests' own virtual screen, or under <c>xvfb-run -a</c> without one. (Several test processes
/// starting xvfb-run at once race for its display number.)
/// </summary>
static class Krita
{
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    /// <summary>Why Krita cannot render here; null when it can.</summary>
    public static string? Unavailable => unavailable.Value;

    static readonly Lazy<string?> unavailable = new(() =>
    {
        foreach (var tool in OnScreen ? ["krita"] : new[] { "krita", "xvfb-run" })
            if (!OnPath(tool)) return $"needs {tool} on the PATH (Debian's krita and xvfb packages) to compare with Krita's rendering";
        var home = Directory.CreateTempSubdirectory("dabble-krita-probe").FullName;
        try
        {
            var (code, output) = Run(home, "--version");
            return code == 0 ? null : $"Krita did not start (exit {code}): {output.Trim()}";
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
            return "Krita did not start: " + e.Message;
        }
        finally
        {
            Directory.Delete(home, true);
        }
    });

    static bool OnScreen => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Krita's flattened picture of an OpenRaster file; <paramref name="work"/> holds its settings and the result.</summary>
    public static CpuImage Render(string ora, string work)
    {
        string png = Path.Combine(work, Path.GetFileNameWithoutExtension(ora) + "-krita.png");
        var (code, output) = Run(work, ora, "--export", "--export-filename", png);
        Assert.True(code == 0 && File.Exists(png), $"Krita did not export {ora} (exit {code}): {output}");
        return CpuImage.Load(png) ?? throw new Xunit.Sdk.XunitException("Krita's export is no PNG: " + png);
    }

    /// <summary>Krita with its settings in <paramref name="work"/>, not the user's.</summary>
    static (int code, string output) Run(string work, params string[] args)
    {
        var info = new ProcessStartInfo(OnScreen ? "krita" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (OnScreen ? [] : new[] { "-a", "krita" }).Concat(args)) info.ArgumentList.Add(a);
        var home = Directory.CreateDirectory(Path.Combine(work, "krita-home")).FullName;
        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Krita did not finish within " + limit.TotalMinutes + " minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A fact that needs Krita; skipped, with the reason, where it cannot start.</summary>
public sealed class KritaFactAttribute : FactAttribute
{
    public KritaFactAttribute()
    {
        if (Krita.Unavailable is string reason) Skip = reason;
    }
}
