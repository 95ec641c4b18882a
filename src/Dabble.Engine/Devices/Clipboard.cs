using System.Diagnostics;
using System.Text;

namespace Dabble.Engine.Devices;

/// <summary>
/// The desktop's clipboard (the X selection CLIPBOARD) through xclip, which serves what is copied
/// after this process has let go of it, as a picture (image/png) or as text.
/// </summary>
public static class Clipboard
{
    public const string Program = "xclip";
    public const string PngType = "image/png";
    /// <summary>How long an owner of the selection may take to answer; one that does not is given up on.</summary>
    static readonly TimeSpan answerLimit = TimeSpan.FromSeconds(3);

    /// <summary>Offers a PNG picture on the clipboard; null when it is there, else why not, for the user.</summary>
    public static string? SetPng(byte[] png)
    {
        try
        {
            // xclip reads the picture, then serves it from a process of its own until another copy takes
            // over; its output goes to pipes of its own, so nothing waiting on this process's output waits on it.
            var psi = new ProcessStartInfo(Program) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-selection", "clipboard", "-t", PngType, "-i" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardInput.BaseStream.Write(png);
            p.StandardInput.Close();
            if (!p.WaitForExit(answerLimit)) return "the clipboard did not answer";
            return p.ExitCode == 0 ? null : "the clipboard refused the picture";
        }
        catch (System.ComponentModel.Win32Exception) { return $"copying needs {Program} (sudo apt-get install {Program})"; }
    }

    /// <summary>The clipboard's PNG picture, or null when it holds none (or cannot be read).</summary>
    public static byte[]? GetPng() => Targets().Contains(PngType) ? Read(PngType) : null;

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    public static string? GetText()
    {
        var targets = Targets();
        var type = targets.Contains("UTF8_STRING") ? "UTF8_STRING" : targets.Contains("text/plain") ? "text/plain" : targets.Contains("STRING") ? "STRING" : null;
        return type != null && Read(type) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;
    }

    static string[] Targets() =>
        Read("TARGETS") is { } bytes ? Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];

    /// <summary>What the clipboard holds as <paramref name="type"/>; null when nothing answers.</summary>
    static byte[]? Read(string type)
    {
        try
        {
            var psi = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-selection", "clipboard", "-t", type, "-o" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(answerLimit))
            {
                p.Kill();
                return null;
            }
            copy.Wait(answerLimit);
            return p.ExitCode == 0 ? output.ToArray() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
