/*
 * Fills a new server with named projects or games and compares the names on each gallery page, in
 * order, with those expected. Pages are reached in two ways: by an offset, or by a cursor that
 * After builds from the last entry of the page before. Names are compared instead of ids, so
 * uploads are numbered in creation order. The remaining tests check what signed-out visitors see
 * and which request segments are refused.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed class GalleryTests
{
    /// <summary>
    /// Reads the name from the entry itself, as project galleries give it. Game entries hold it one
    /// level deeper, which GameNames handles.
    /// </summary>
    private static List<string> Names(ServerReply reply) =>
        reply.Ok()!.AsArray().Select(entry => entry!["name"]!.GetValue<string>()).ToList();

    [DatabaseTheory]
    public async Task Pages_follow_the_sort_order_and_the_client_offsets(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var ann = await server.Api.SignUpAsync("ann");
        var ben = await server.Api.SignUpAsync("ben");
        // Odd numbers go to ann and even ones to ben, so each player's own gallery has a known
        // share.
        for (var i = 1; i <= 7; i++) await server.Api.UploadProjectAsync(i % 2 == 1 ? ann : ben, $"p{i}");

        Assert.Equal(["p7", "p6", "p5", "p4", "p3"], Names(await server.Api.GalleryAsync("all_proj", ann)));
        // The client steps its offset by 6 for pages of 5.
        Assert.Equal(["p1"], Names(await server.Api.GalleryAsync("all_proj", ann, offset: 6)));
        Assert.Equal(["p1", "p2", "p3"], Names(await server.Api.GalleryAsync("all_proj", ann, limit: 3, direction: "ASC")));
        Assert.Equal(["p7", "p5", "p3", "p1"], Names(await server.Api.GalleryAsync("my_proj", ann, limit: 10)));
        Assert.Equal(["p6", "p4", "p2"], Names(await server.Api.GalleryAsync("my_proj", ben, limit: 10, sortBy: "updated_at")));
        // An offset beyond the last row gives an empty page, not an error.
        Assert.Empty(Names(await server.Api.GalleryAsync("all_proj", ann, offset: 50)));
    }

    /// <summary>The page after the last entry of this one, as the client asks for it.</summary>
    private static string After(ServerReply page, bool games = false)
    {
        // The page must hold at least one entry, since its last one is the cursor.
        var last = page.Ok()!.AsArray()[^1]!;
        // For a game the cursor uses the picture's time and id, not the id of the game entry
        // around it.
        var picture = games ? last["image"]! : last;
        // The time is escaped because it may hold characters with a meaning of their own in a
        // query string. The id goes with it, so that pictures created at the same moment can still
        // be told apart.
        return $"?after={Uri.EscapeDataString(picture["created_at"]!.GetValue<string>())}&after_id={picture["id"]!.GetValue<long>()}";
    }

    [DatabaseTheory]
    public async Task Pages_after_the_last_entry_neither_repeat_nor_skip_when_pictures_come_and_go(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var ann = await server.Api.SignUpAsync("ann");
        var topics = await Topics.LoadAsync(server.Api);
        var games = new Dictionary<string, long>();
        for (var i = 1; i <= 7; i++) games[$"g{i}"] = await server.Api.UploadGameAsync(ann, $"g{i}", [topics.Id("Dog")]);

        var first = await server.Api.GalleryAsync("all_games", ann);
        Assert.Equal(["g7", "g6", "g5", "g4", "g3"], GameNames(first));
        // A newer game pushes every row down one: an offset would show g3 again.
        await server.Api.UploadGameAsync(ann, "g8", [topics.Id("Dog")]);
        // The cursor points at g3 and the offset stays 0. Asking for my_games gives the same rows
        // here, since ann drew them all.
        var next = await server.Api.GetAsync("images/gallery/created_at/5/0/True/DESC/my_games/" + ann + After(first, games: true));
        Assert.Equal(["g2", "g1"], GameNames(next));
        // A deleted one pulls them up: an offset would skip g5.
        var top = await server.Api.GalleryAsync("all_games", ann, limit: 3);
        Assert.Equal(["g8", "g7", "g6"], GameNames(top));
        (await server.Api.DeleteGameAsync(ann, games["g7"])).Ok();
        // The cursor is g6, which still exists; g7 above it is gone. The page therefore starts at
        // g5.
        var below = await server.Api.GetAsync("images/gallery/created_at/3/0/True/DESC/all_games/" + ann + After(top, games: true));
        Assert.Equal(["g5", "g4", "g3"], GameNames(below));

        for (var i = 1; i <= 4; i++) await server.Api.UploadProjectAsync(ann, $"p{i}");
        var firstProjects = await server.Api.GalleryAsync("all_proj", ann, limit: 2);
        Assert.Equal(["p4", "p3"], Names(firstProjects));
        await server.Api.UploadProjectAsync(ann, "p5");
        // No token is given, so the cursor also works signed out. The new p5 lies before the
        // cursor and does not appear.
        var nextProjects = await server.Api.GetAsync("images/gallery/created_at/2/0/True/DESC/all_proj/" + After(firstProjects));
        Assert.Equal(["p2", "p1"], Names(nextProjects));
        // The last entry of that page is p1, and with ASC "after" means newer, so everything from
        // p2 up follows, p5 included.
        var rising = await server.Api.GetAsync("images/gallery/created_at/10/0/True/ASC/my_proj/" + ann + After(nextProjects));
        Assert.Equal(["p2", "p3", "p4", "p5"], Names(rising));
    }

    private static List<string> GameNames(ServerReply reply) =>
        reply.Ok()!.AsArray().Select(entry => entry!["image"]!["name"]!.GetValue<string>()).ToList();

    [DatabaseTheory]
    public async Task The_public_gallery_works_signed_out_and_hides_adult_content_when_asked(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("artist");
        await server.Api.UploadProjectAsync(token, "tame");
        await server.Api.UploadProjectAsync(token, "racy", nsfw: true);

        // An empty token stands for a signed-out visitor, and without the nsfw argument both
        // pictures are listed.
        Assert.Equal(["racy", "tame"], Names(await server.Api.GalleryAsync("all_proj", "")));
        Assert.Equal(["tame"], Names(await server.Api.GalleryAsync("all_proj", "", nsfw: false)));
        // A stale token counts as signed out for a public gallery.
        Assert.Equal(["tame"], Names(await server.Api.GalleryAsync("all_proj", "stale-token", nsfw: false)));
        // The newest picture, racy, comes first and must carry its flag so that a client can
        // recognise it.
        Assert.True((await server.Api.GalleryAsync("all_proj", "")).Ok()!.AsArray()[0]!["nsfw"]!.GetValue<bool>());
        (await server.Api.GalleryAsync("my_proj", "")).Failed(401);
    }

    /// <summary>
    /// Each case spoils one part of the path: the sort column, direction, limit, offset, flag or
    /// category, or the number of segments. Limits 0 and 101 are both refused. The cursor cases
    /// show that a time and an id must come together, with a readable time and an id that is not
    /// negative.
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
    [InlineData("created_at/5/0/True/DESC/all_proj/?after=yesterday&after_id=1")]
    [InlineData("created_at/5/0/True/DESC/all_proj/?after=2019-03-05T14:07:33.000Z")]
    [InlineData("created_at/5/0/True/DESC/all_proj/?after=2019-03-05T14:07:33.000Z&after_id=-1")]
    [InlineData("created_at/5/0/True/DESC/all_proj/?after_id=1")]
    [InlineData("")]
    public async Task Sort_keys_directions_and_numbers_outside_the_whitelist_are_refused(Backend backend, string segments)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("keeper");
        await server.Api.UploadProjectAsync(token, "kept");

        (await server.Api.GetAsync("images/gallery/" + segments)).Failed(400);

        // Reading the project back shows that the table and its row survived the refused request.
        Assert.Equal(["kept"], Names(await server.Api.GalleryAsync("all_proj", token)));
    }
}
