/*
 * Checks StoreSweeper, which removes stored objects that an interrupted upload or deletion left
 * behind. An upload records its file names in pending_uploads before it writes objects, and the
 * sweep may claim names older than a grace period. The tests build such leftovers through the
 * server's own services, or race real uploads against the sweep. They then compare the object
 * store with the database tables. Most control age with a ManualClock; the storm test uses real
 * time and a very short grace.
 */
using System.Net;
using Dabble.Server.Images;
using Dabble.Server.Pictures;
using Dabble.Server.Tests.Infrastructure;
using Dapper;

namespace Dabble.Server.Tests;

/// <summary>
/// What a server killed mid-upload or mid-deletion leaves is swept; nothing whose upload was
/// answered ever is, however the sweep and the uploads meet.
/// </summary>
public sealed class SweepTests
{
    [DatabaseTheory]
    public Task What_a_kill_leaves_in_the_folder_is_swept_at_start_and_nothing_live_or_foreign_is(Backend backend) =>
        KillLeftoversAreSwept(LiveServer.StartAsync, backend);

    [BucketTheory]
    public Task What_a_kill_leaves_in_the_bucket_is_swept_at_start_and_nothing_live_is(Backend backend) =>
        KillLeftoversAreSwept(LiveServer.StartOnBucketAsync, backend);

    /// <summary>
    /// The shared scenario for folder and bucket; start chooses the store. Checks that need a real
    /// directory, such as temporary and foreign files, run only when server.Bucket is null.
    /// </summary>
    private static async Task KillLeftoversAreSwept(Func<Backend, Action<ServerOptions>?, Task<LiveServer>> start, Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await start(backend, options => options.Clock = clock);
        var token = await server.Api.SignUpAsync("survivor");
        var published = (await server.Api.UploadProjectAsync(token, "kept", TestPictures.Png(300, 300)))["path"]!.GetValue<string>();
        // Using the services directly lets the test stop an upload or deletion halfway, which a
        // request would carry through to its end.
        var objects = server.Service<IObjectStore>();
        var pending = server.Service<PendingUploads>();

        // A kill after the names were recorded: before any object, between the picture and its
        // thumbnail, and (the folder) mid-write, with the temporary file left.
        string Name() => Guid.NewGuid().ToString("N") + ".png";
        var (beforeAny, betweenTwo, thumbnailOfIt) = (Name(), Name(), Name());
        await pending.AddAsync(beforeAny, betweenTwo, thumbnailOfIt);
        // Only this one of the three recorded names gets an object. The first has none, and the
        // thumbnail has at most its temporary file.
        await objects.WriteAsync(betweenTwo, TestPictures.Png(8, 8), "image/png");
        if (server.Bucket is null) await File.WriteAllBytesAsync(Path.Combine(server.PicturesDir, $".{thumbnailOfIt}.tmp"), [1, 2, 3]);
        // A deletion killed between its transaction and the objects.
        var gameId = await server.Api.UploadGameAsync(token, "Dog", [(await Topics.LoadAsync(server.Api)).Id("Dog")], picture: TestPictures.Png(300, 300));
        // The store deletes the game's rows and returns the names of its files. Nothing here
        // removes those files, which is the state after a kill at that point. The scalar query
        // relies on there being a single user.
        var deleted = (await server.Service<Games.GameStore>().DeleteAsync(gameId, await server.ScalarAsync<long>("SELECT id FROM users"))).Files;
        // Everything recorded so far is now past the grace period. The upload added next has no
        // age yet and must survive.
        clock.Advance(TimeSpan.FromMinutes(11));
        // Under way now: another process is storing this one.
        var fresh = Name();
        await pending.AddAsync(fresh);
        await objects.WriteAsync(fresh, TestPictures.Png(8, 8), "image/png");
        var foreign = Path.Combine(server.PicturesDir, "notes.txt");
        if (server.Bucket is null) await File.WriteAllTextAsync(foreign, "not a picture");
        await server.StopAllAsync();

        var restarted = await server.StartInstanceAsync();

        // Fetched again because the earlier service belonged to the stopped instance.
        objects = server.Service<IObjectStore>();
        Assert.Equal(2, deleted.Length);
        foreach (var gone in deleted.Append(betweenTwo)) Assert.Null(await objects.OpenReadAsync(gone, default));
        // The swept names have left the table too, including the one that never had an object.
        await using (var db = await server.OpenDatabaseAsync())
            Assert.Equal([fresh], await db.QueryAsync<string>("SELECT file_name FROM pending_uploads"));
        await using (var stream = await objects.OpenReadAsync(fresh, default)) Assert.NotNull(stream);
        if (server.Bucket is null)
        {
            Assert.False(File.Exists(Path.Combine(server.PicturesDir, $".{thumbnailOfIt}.tmp")));
            Assert.True(File.Exists(foreign));
            // The answered upload's picture and thumbnail, the one under way, the foreign file.
            Assert.Equal(4, Directory.GetFiles(server.PicturesDir).Length);
        }
        foreach (var path in new[] { published, published[..^4] + "_tn.png" })
        {
            using var picture = await restarted.GetRawAsync(path);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
    }

    [DatabaseTheory]
    public async Task One_server_process_at_a_time_leads_the_sweep_and_the_lead_passes_on_when_it_stops(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        // A second connection to the same database plays the part of another server process.
        await using Data.IDatabase other = backend == Backend.Postgres
            ? new Data.PostgresDatabase(server.ConnectionString)
            : new Data.SqliteDatabase(server.ConnectionString);

        // The order is the test: the lead is asked for once while the server runs and once after
        // it has stopped.
        var whileItRuns = await other.TryLeadAsync("sweeper");
        await server.StopAllAsync();
        var afterItStopped = await other.TryLeadAsync("sweeper");

        // A SQLite file has one process, which always leads.
        Assert.Equal(backend == Backend.Sqlite, whileItRuns is not null);
        Assert.NotNull(afterItStopped);
        await afterItStopped.DisposeAsync();
        if (whileItRuns is not null) await whileItRuns.DisposeAsync();
    }

    [DatabaseTheory]
    public async Task An_upload_whose_names_the_sweep_claimed_first_is_refused_and_its_row_never_stored(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options => options.Clock = clock);
        await server.Api.SignUpAsync("slowpoke");
        var userId = await server.ScalarAsync<long>("SELECT id FROM users");
        var name = Guid.NewGuid().ToString("N") + ".png";
        await server.Service<PendingUploads>().AddAsync(name);
        await server.Service<IObjectStore>().WriteAsync(name, TestPictures.Png(8, 8), "image/png");

        // Past the grace period, so the sweep treats the upload as dead although its row is about
        // to be stored.
        clock.Advance(TimeSpan.FromMinutes(11));
        await server.Service<StoreSweeper>().SweepAsync();
        // The last step of an upload, arriving after the sweep. Its pending name is gone, so the
        // result is null and no image row is written; otherwise a row would point to a deleted
        // object.
        var stored = await server.Service<ImageStore>().AddAsync(new NewUpload(userId, "late", "", false, 8, 8, 0, name, null, null, null), null, (_, _) => ("", new { }));

        Assert.Null(stored);
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        Assert.Null(await server.Service<IObjectStore>().OpenReadAsync(name, default));
    }

    [DatabaseTheory]
    public async Task An_upload_storm_under_a_sweep_with_a_short_grace_loses_no_answered_picture(Backend backend)
    {
        // Shorter than many of the uploads will take, so the sweep can claim names whose upload is
        // still running.
        await using var server = await LiveServer.StartAsync(backend, options => options.SweepGracePeriod = TimeSpan.FromMilliseconds(30));
        var token = await server.Api.SignUpAsync("stormy");
        var first = (await server.Api.UploadProjectAsync(token, "held open", TestPictures.Png(300, 300)))["path"]!.GetValue<string>();
        // A picture someone is reading all along.
        await using var reader = File.OpenRead(Path.Combine(server.PicturesDir, first["pictures/".Length..]));
        var sweeper = server.Service<StoreSweeper>();
        using var storming = new CancellationTokenSource();
        // The token is only polled and not passed to SweepAsync, so a sweep under way finishes and
        // awaiting the task does not throw on cancellation.
        var sweeping = Task.Run(async () =>
        {
            while (!storming.IsCancellationRequested) await sweeper.SweepAsync();
        });

        // The differing widths make each picture distinct.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            server.Api.UploadAsync(TestPictures.Png(300 + i, 300), "storm.png", ("token", token), ("name", "storm " + i))));
        await storming.CancelAsync();
        await sweeping;
        // Longer than the 30 ms grace, so that the final sweep finds even the newest leftovers old
        // enough to remove. The looping sweep has to end first, or it would run alongside this
        // one.
        await Task.Delay(50);
        await sweeper.SweepAsync();

        // An upload may lose to the sweep, but it must then say so with 503 and no other error.
        Assert.All(replies.Where(reply => reply.IsError), reply => reply.Failed(503));
        var answered = replies.Where(reply => !reply.IsError).Select(reply => reply.Data!["path"]!.GetValue<string>()).Append(first).ToList();
        foreach (var path in answered.SelectMany(path => new[] { path, path[..^4] + "_tn.png" }))
        {
            using var picture = await server.Api.GetRawAsync(path);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
        // Nothing is left that no row names, and nothing is still pending.
        Assert.Equal(2 * answered.Count, Directory.GetFiles(server.PicturesDir).Length);
        Assert.Equal(answered.Count, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM pending_uploads"));
    }
}
