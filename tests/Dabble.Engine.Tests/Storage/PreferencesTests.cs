/*
 * Checks that Preferences keeps values across a save and load, reads whole numbers leniently and
 * recovers from a broken file. Preferences is static, so every test first loads a file in its own
 * temporary folder.
 */
using Dabble.Engine.Storage;
using Xunit;

namespace Dabble.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-prefs").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_save_and_load_and_the_file_is_private()
    {
        var file = Path.Combine(dir, "prefs.json");
        Preferences.Load(file);
        Preferences.SetString("recent", "10,20,30");
        Preferences.SetInt("last_size", 42);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Preferences.Load(file);
        Assert.Equal("10,20,30", Preferences.GetString("recent"));
        Assert.Equal(42, Preferences.GetInt("last_size"));
        Assert.False(Preferences.HasKey("gone"));
        // "10,20,30" is not a whole number, so the given default comes back.
        Assert.Equal(7, Preferences.GetInt("recent", 7));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Saving must leave only prefs.json, with no helper file beside it.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("2", 2, false)]
    [InlineData("\"2\"", 2, false)]
    [InlineData("\" 30 \"", 30, false)]
    [InlineData("\"two\"", 180, true)]
    [InlineData("2.5", 180, true)]
    [InlineData("true", 180, true)]
    public void A_whole_number_is_read_from_a_number_or_a_text_and_anything_else_is_reported_once(string stored, int expected, bool reported)
    {
        var file = Path.Combine(dir, "prefs.json");
        // Doubled braces insert values and single ones are JSON, so the first case writes
        // {"interval_2_False": 2}.
        File.WriteAllText(file, $$"""{"interval_{{expected}}_{{reported}}": {{stored}}}""");
        Preferences.Load(file);
        var lines = new List<string>();
        // The log event is static and may carry lines from elsewhere, so only those naming these
        // keys are kept.
        void Keep(string line, bool _) { if (line.Contains("interval_", StringComparison.Ordinal)) lines.Add(line); }
        Dabble.Engine.Core.Log.LineLogged += Keep;
        try
        {
            Assert.Equal(expected, Preferences.GetInt($"interval_{expected}_{reported}", 180));
            // The repeated read is deliberate: it must give the same value without logging a
            // second line.
            Assert.Equal(expected, Preferences.GetInt($"interval_{expected}_{reported}", 180));
        }
        finally { Dabble.Engine.Core.Log.LineLogged -= Keep; }
        Assert.Equal(reported ? 1 : 0, lines.Count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_starts_empty(string content)
    {
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, content);
        Preferences.Load(file);
        Assert.False(Preferences.HasKey("anything"));
        // A broken file must not block later use, so a new value has to survive saving over it.
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.Load(file);
        Assert.Equal(1, Preferences.GetInt("a"));
    }
}
