/*
 * Checks the picture galleries: order and paging, access without a valid token, the adult content
 * filter and the refusal of bad path segments. Each test starts a live server, uploads small
 * projects under known names and compares the names that come back, in order. Names does that
 * reduction and also demands that the reply succeeded.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed class GalleryTests
{
    private static List<string> Names(ServerReply reply) =>
        reply.Ok()!.AsArray().Select(entry => entry!["name"]!.GetValue<string>()).ToList();

    [DatabaseTheory]
    public async Task Pages_follow_the_sort_order_and_the_client_offsets(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var ann = await server.Api.SignUpAsync("ann");
        var ben = await server.Api.SignUpAsync("ben");
        // Odd numbers go to ann and even ones to ben, so ann owns p1, p3, p5 and p7.
        for (var i = 1; i <= 7; i++) await server.Api.UploadProjectAsync(i % 2 == 1 ? ann : ben, $"p{i}");

        Assert.Equal(["p7", "p6", "p5", "p4", "p3"], Names(await server.Api.GalleryAsync("all_proj", ann)));
        // The client steps its offset by 6 for pages of 5.
        Assert.Equal(["p1"], Names(await server.Api.GalleryAsync("all_proj", ann, offset: 6)));
        // Ascending order starts from the oldest upload, so a limit of 3 gives the first three.
        Assert.Equal(["p1", "p2", "p3"], Names(await server.Api.GalleryAsync("all_proj", ann, limit: 3, direction: "ASC")));
        Assert.Equal(["p7", "p5", "p3", "p1"], Names(await server.Api.GalleryAsync("my_proj", ann, limit: 10)));
        Assert.Equal(["p6", "p4", "p2"], Names(await server.Api.GalleryAsync("my_proj", ben, limit: 10, sortBy: "updated_at")));
        // An offset past the end is an empty page, not an error.
        Assert.Empty(Names(await server.Api.GalleryAsync("all_proj", ann, offset: 50)));
    }

    [DatabaseTheory]
    public async Task The_public_gallery_works_signed_out_and_hides_adult_content_when_asked(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("artist");
        await server.Api.UploadProjectAsync(token, "tame");
        await server.Api.UploadProjectAsync(token, "racy", nsfw: true);

        Assert.Equal(["racy", "tame"], Names(await server.Api.GalleryAsync("all_proj", "")));
        Assert.Equal(["tame"], Names(await server.Api.GalleryAsync("all_proj", "", nsfw: false)));
        // A stale token counts as signed out for a public gallery.
        Assert.Equal(["tame"], Names(await server.Api.GalleryAsync("all_proj", "stale-token", nsfw: false)));
        // Newest comes first, so entry 0 is "racy", and its flag must be in the reply.
        Assert.True((await server.Api.GalleryAsync("all_proj", "")).Ok()!.AsArray()[0]!["nsfw"]!.GetValue<bool>());
        (await server.Api.GalleryAsync("my_proj", "")).Failed(401);
    }

    /// <summary>
    /// The segments are sort key, limit, offset, adult flag, direction and gallery name. Most rows
    /// spoil one of them: limits of 0 and 101 are out of range, and SQL added to a key, number or
    /// direction must be refused as a whole. The last two rows leave segments out. DatabaseTheory
    /// supplies the backend, so the rows don't name one.
    /// </summary>
    [DatabaseTheory]
    [InlineData("id/5/0/True/DESC/all_proj/")]
    [InlineData("created_at;DROP TABLE images/5/0/True/DESC/all_proj/")]
    [InlineData("(SELECT password_hash FROM users)/5/0/True/DESC/all_proj/")]
    [InlineData("created_at/5/0/True/DESC;DELETE FROM images/all_proj/")]
    [InlineData("created_at/5/0/True/sideways/all_proj/")]
    [InlineData("created_at/0/0/True/DESC/all_proj/")]
    [InlineData("created_at/101/0/True/DESC/all_proj/")]
    [InlineData("created_at/5 OR 1=1/0/True/DESC/all_proj/")]
    [InlineData("created_at/5/-1/True/DESC/all_proj/")]
    [InlineData("created_at/5/0/maybe/DESC/all_proj/")]
    [InlineData("created_at/5/0/True/DESC//")]
    [InlineData("created_at/5/0/True/DESC/everything/")]
    [InlineData("created_at/5/0/True")]
    [InlineData("")]
    public async Task Sort_keys_directions_and_numbers_outside_the_whitelist_are_refused(Backend backend, string segments)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("keeper");
        await server.Api.UploadProjectAsync(token, "kept");

        (await server.Api.GetAsync("images/gallery/" + segments)).Failed(400);

        // The upload is still listed, so none of the DROP or DELETE text in the segments was
        // carried out.
        Assert.Equal(["kept"], Names(await server.Api.GalleryAsync("all_proj", token)));
    }
}
