using System.Diagnostics;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>Needs an X server that takes a new keyboard layout (some virtual screens keep theirs, whatever setxkbmap says).</summary>
public sealed class LayoutFactAttribute : FactAttribute
{
    public LayoutFactAttribute(string layout)
    {
        if (!KeyboardLayoutEndToEndTests.CanSetLayout(layout)) Skip = $"the X server keeps its keyboard layout: setxkbmap {layout} changes nothing";
    }
}

/// <summary>
/// Real key events go to the window with the keyboard, and a window shown by another test takes it:
/// these tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealKeyboardTests
{
    public const string Name = "Real keyboard";
}

/// <summary>
/// Shortcuts follow the keys' labels: real key events (XTest) through the keyboard layout of the
/// virtual screen, to the app's real keyboard input (no script).
/// </summary>
[Collection(RealKeyboardTests.Name)]
public sealed class KeyboardLayoutEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-layout").FullName;
    const long NoModifier = 0, AltGr = 0xfe03, ControlL = 0xffe3;
    static readonly TimeSpan limit = TimeSpan.FromSeconds(60);
    static readonly Lock layouts = new();

    public void Dispose() => Directory.Delete(dir, true);

    static bool SetLayout(string layout)
    {
        using var p = Process.Start(new ProcessStartInfo("setxkbmap", ["-layout", layout]) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>Whether the display takes <paramref name="layout"/>: under it the key that types "z" is another.</summary>
    public static bool CanSetLayout(string layout)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
        lock (layouts)
        {
            try
            {
                int before = X11Windows.KeycodeOf('z');
                if (before <= 0) return false;
                bool taken = SetLayout(layout) && X11Windows.KeycodeOf('z') is var after && after > 0 && after != before;
                SetLayout("us");
                return taken;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or DllNotFoundException) { return false; }
        }
    }

    static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) throw new TimeoutException("waited for " + what);
            Thread.Sleep(10);
        }
    }

    static string Finished(Task<string> output) => output.Result;

    [Fact]
    public void On_a_US_keyboard_Ctrl_Z_Ctrl_Y_and_the_bracket_undo_redo_and_grow_the_brush() => Run("us", NoModifier);

    [LayoutFact("de")]
    public void On_a_German_keyboard_the_keys_labelled_Z_Y_and_AltGr_9_undo_redo_and_grow_the_brush()
    {
        lock (layouts)
        {
            Assert.True(SetLayout("de"));
            try
            {
                // Under this layout the key that types "]" is 9, with AltGr.
                Assert.Equal(X11Windows.KeycodeOf('9'), X11Windows.KeycodeOf(']'));
                Run("de", AltGr);
            }
            finally { SetLayout("us"); }
        }
    }

    /// <summary>Ctrl + the key labelled Z undoes once, Ctrl + the one labelled Y redoes once, and "]" grows the brush a step.</summary>
    void Run(string layout, long bracketModifier)
    {
        string data = Path.Combine(dir, "data"), log = Path.Combine(data, "dabble.log");
        var psi = new ProcessStartInfo(Path.Combine(RepoPaths.Root, "src", "Dabble", "bin", "Release", "net10.0", "Dabble"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--data-dir", data, "--scene", "DrawingScene", "--log-level", "debug" }) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
            int Count(string line) => Log().Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
            WaitFor(() => Log().Contains("Start-up to first frame", StringComparison.Ordinal), "the first frame");
            WaitFor(() => X11Windows.Focus(app.Id), "the window");

            // Holds the modifier and the key until the app has seen them, then lets go.
            void Chord(long modifier, long key, Func<bool> seen, string what)
            {
                X11Windows.Focus(app.Id);
                if (modifier != NoModifier) X11Windows.Key(modifier, true);
                X11Windows.Key(key, true);
                WaitFor(seen, what + " under the " + layout + " layout");
                X11Windows.Key(key, false);
                if (modifier != NoModifier) X11Windows.Key(modifier, false);
            }
            Chord(ControlL, 'z', () => Count("Undo asked") == 1, "Ctrl + the key labelled Z to undo");
            Chord(ControlL, 'y', () => Count("Redo asked") == 1, "Ctrl + the key labelled Y to redo");
            Chord(bracketModifier, ']', () => Count("Brush size step") >= 1, "\"]\" to grow the brush");
            Assert.Equal((1, 1), (Count("Undo asked"), Count("Redo asked")));
            Assert.Contains("Brush size step to 11", Log());
            // Nothing unsaved: the close request ends the run at once.
            Assert.True(X11Windows.RequestClose(app.Id));
            Assert.True(app.WaitForExit(limit), "the app did not close");
            Assert.True(app.ExitCode == 0, Finished(stderr));
        }
        finally
        {
            if (!app.HasExited) app.Kill();
        }
    }
}
