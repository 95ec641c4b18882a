/*
 * Puts files of known names and ages into a stopped server's picture folder, starts an instance
 * and checks which remain. A file goes if it has a server-made name, is old, belongs to no stored
 * picture and is not held open; each file in the kept list breaks one of these conditions. The
 * published picture and its thumbnail must still be served afterwards.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>What a server killed mid-upload leaves in the picture folder is swept at the next start; nothing still in use is.</summary>
public sealed class SweepTests
{
    [DatabaseTheory]
    public async Task Files_left_as_after_a_kill_are_swept_at_start_and_files_in_use_or_foreign_are_kept(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("survivor");
        var published = (await server.Api.UploadProjectAsync(token, "kept", TestPictures.Png(300, 300)))["path"]!.GetValue<string>();
        await server.StopAllAsync();

        var dir = server.PicturesDir;
        var longAgo = DateTime.UtcNow.AddDays(-1);
        // Sets the time after writing, since the write itself would stamp the file with the
        // present.
        string Make(string name, DateTime written)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, TestPictures.Png(8, 8));
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }
        // 32 hexadecimal digits without dashes, the form of the server's own picture names.
        string Stem() => Guid.NewGuid().ToString("N");
        var orphan = Stem();
        var swept = new[]
        {
            Make(orphan + ".png", longAgo),
            Make(orphan + "_tn.png", longAgo),
            Make(Stem() + ".jpg", longAgo),
            Make($".{Stem()}.png.{Stem()}.tmp", longAgo),
            Make($".{Stem()}_tn.jpg.{Stem()}.tmp", longAgo),
        };
        // Just written: another server process sharing the folder may be storing its row right now.
        var fresh = Make(Stem() + ".png", DateTime.UtcNow);
        var foreign = Make("notes.txt", longAgo);
        // Has the name and age of the temporary files swept above; just the open handle below sets
        // it apart.
        var beingWritten = Make($".{Stem()}.png.{Stem()}.tmp", longAgo);
        var kept = new[] { fresh, foreign, beingWritten };
        // Stays open until the test ends, so the file is locked while the new instance starts and
        // sweeps.
        await using var writer = new FileStream(beingWritten, FileMode.Open, FileAccess.Write, FileShare.None);

        var restarted = await server.StartInstanceAsync();

        Assert.All(swept, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        using var picture = await restarted.GetRawAsync(published);
        Assert.Equal(System.Net.HttpStatusCode.OK, picture.StatusCode);
        using var thumbnail = await restarted.GetRawAsync(published[..^4] + "_tn.png");
        Assert.Equal(System.Net.HttpStatusCode.OK, thumbnail.StatusCode);
    }
}
