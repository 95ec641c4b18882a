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
        Assert.Equal(7, Preferences.GetInt("recent", 7));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Single(Directory.GetFiles(dir));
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
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.Load(file);
        Assert.Equal(1, Preferences.GetInt("a"));
    }
}
