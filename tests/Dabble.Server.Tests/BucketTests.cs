/*
 * Uploads through some server instances and reads through others, so a picture can only be found
 * if it lives in the bucket they share. The first test compares each stored object with what the
 * instances serve, checks that no picture landed in the server's data folder, then deletes the
 * game and expects its picture to vanish from bucket and instances alike. The second starts a
 * server with a bucket name that does not exist and expects the start itself to throw.
 */
using System.Net;
using Amazon.S3;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>Pictures in a real S3-compatible store (Swift's S3 API), shared by servers that each have a disk of their own.</summary>
public sealed class BucketTests
{
    [BucketTheory]
    public async Task Servers_with_disks_of_their_own_serve_every_picture_from_the_bucket_exactly_as_stored(Backend backend)
    {
        await using var server = await LiveServer.StartOnBucketAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var instances = new[] { server.Api, await server.StartInstanceAsync(ownDisk: true), await server.StartInstanceAsync(ownDisk: true) };
        var author = await instances[1].SignUpAsync("author");

        // The project goes in through the second instance, the game through the third, and the
        // game is looked up through the first.
        var project = (await instances[1].UploadProjectAsync(author, "project", TestPictures.Png(300, 200)))["path"]!.GetValue<string>();
        var gameId = await instances[2].UploadGameAsync(author, "Dog", [topics.Id("Dog")], picture: TestPictures.Jpeg(400, 300));
        var game = (await instances[0].GetGameAsync(gameId)).Ok()!["game"]!["image"]!["path"]!.GetValue<string>();

        using var s3 = S3Environment.Client();
        // Cutting four characters drops ".png" or ".jpg", so "x.jpg" gives the thumbnail name
        // "x_tn.jpg".
        foreach (var path in new[] { project, project[..^4] + "_tn.png", game, game[..^4] + "_tn.jpg" })
        {
            // The object key is the served path without its "pictures/" prefix.
            using var stored = await s3.GetObjectAsync(server.Bucket, path["pictures/".Length..]);
            using var bytes = new MemoryStream();
            await stored.ResponseStream.CopyToAsync(bytes);
            // The object is the picture itself, not a signed-chunk framing of it.
            TestPictures.SizeOf(bytes.ToArray());
            foreach (var instance in instances)
            {
                using var served = await instance.GetRawAsync(path);
                Assert.Equal(HttpStatusCode.OK, served.StatusCode);
                Assert.Equal(bytes.ToArray(), await served.Content.ReadAsByteArrayAsync());
                Assert.Equal(path.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg", served.Content.Headers.ContentType!.MediaType);
            }
        }
        // The pattern matches both .png and .jpg names, thumbnails included.
        Assert.Empty(Directory.GetFiles(server.DataDir, "*.*g", SearchOption.AllDirectories));

        (await instances[0].DeleteGameAsync(author, gameId)).Ok();

        var error = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => s3.GetObjectAsync(server.Bucket, game["pictures/".Length..]));
        Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
        foreach (var instance in instances)
            (await instance.GetAsync(game)).Failed(404);
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM pending_uploads"));
    }

    [BucketTheory]
    public async Task A_bucket_that_cannot_be_used_stops_the_start_with_the_reason(Backend backend)
    {
        await using var server = await LiveServer.StartOnBucketAsync(backend);
        var options = server.Options();
        // Only the bucket differs from options that already started a server, so the failure can
        // be put down to it.
        options.S3Bucket = "no-such-bucket-" + Guid.NewGuid().ToString("N");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DabbleServer.StartAsync(options));

        Assert.Contains(options.S3Bucket, error.Message);
    }
}
