/*
 * Sends pictures to a live server, once per database backend, and checks what is stored, served,
 * listed or refused. Each test starts its own server, signs up a user for a token where one is
 * needed, and posts a picture with form fields built by ProjectFields. Accepted uploads are
 * followed through the returned path to the served bytes and the files on disk. Refusals are
 * checked by status code and, in several tests, by the absence of files or image rows.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dabble.Server.Tests.Infrastructure;
using SkiaSharp;

namespace Dabble.Server.Tests;

public sealed partial class UploadTests
{
    /// <summary>
    /// Shared by the server option in the refusal test and the check in NoisePng, so the noise
    /// picture is sure to exceed the limit in force.
    /// </summary>
    private const int SmallUploadLimit = 100_000;

    /// <summary>
    /// The name must be 32 lower-case hex digits plus one of two extensions, which leaves no room
    /// for any part of a client's file name.
    /// </summary>
    [GeneratedRegex("^pictures/[0-9a-f]{32}\\.(png|jpg)$")]
    private static partial Regex ServerMadePath();

    /// <summary>
    /// A complete, valid set of fields for a plain project; tests change one entry to isolate its
    /// effect.
    /// </summary>
    private static (string, string)[] ProjectFields(string token, string title = "Cat") =>
    [
        ("token", token), ("name", title), ("timestamp", "20240101_120000"), ("desc", "A cat"),
        ("nsfw", "False"), ("game_type", "0"), ("time_elapsed_s", "12"),
    ];

    [DatabaseTheory]
    public async Task A_large_png_is_stored_with_a_thumbnail_and_listed_in_the_gallery(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("painter");
        var picture = TestPictures.Png(300, 200);

        var data = (await server.Api.UploadAsync(picture, "Cat.png", ProjectFields(token))).Ok()!;
        var path = data["path"]!.GetValue<string>();
        Assert.Matches(ServerMadePath(), path);

        // The stored picture must come back byte for byte, so a server that re-encoded it would
        // fail here even if it looked the same.
        using var full = await server.Api.GetRawAsync(path);
        Assert.Equal("image/png", full.Content.Headers.ContentType!.MediaType);
        Assert.Equal(picture, await full.Content.ReadAsByteArrayAsync());
        // The client asks for "_tn" before the extension of anything larger than 256x256.
        using var thumbnail = await server.Api.GetRawAsync(path[..^4] + "_tn" + path[^4..]);
        // The longer side is scaled to 256 and the other keeps the proportion: 200 * 256 / 300 =
        // 170.7, rounded to 171.
        Assert.Equal((256, 171), TestPictures.SizeOf(await thumbnail.Content.ReadAsByteArrayAsync()));

        // Single also proves that the upload made exactly one gallery entry.
        var entry = (await server.Api.GalleryAsync("all_proj", token)).Ok()!.AsArray().Single()!;
        Assert.Equal(data["id"]!.GetValue<long>(), entry["id"]!.GetValue<long>());
        Assert.Equal("Cat", entry["name"]!.GetValue<string>());
        Assert.Equal("A cat", entry["desc"]!.GetValue<string>());
        Assert.False(entry["nsfw"]!.GetValue<bool>());
        Assert.Equal(path, entry["path"]!.GetValue<string>());
        Assert.Equal(300, entry["width"]!.GetValue<int>());
        Assert.Equal(200, entry["height"]!.GetValue<int>());
        Assert.Equal("painter", entry["user_name"]!.GetValue<string>());
        // Only the form is checked: UTC with milliseconds, unlike the "20240101_120000" layout
        // that the client sends.
        Assert.Matches("^\\d{4}-\\d{2}-\\d{2}T\\d{2}:\\d{2}:\\d{2}\\.\\d{3}Z$", entry["updated_at"]!.GetValue<string>());
        using var avatar = await server.Api.GetRawAsync(entry["avatar"]!.GetValue<string>());
        Assert.Equal("image/png", avatar.Content.Headers.ContentType!.MediaType);
    }

    [DatabaseTheory]
    public async Task A_small_jpeg_is_kept_as_jpeg_whatever_name_it_was_announced_with(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("photographer");

        // JPEG bytes are announced as "Photo.png", so the .jpg extension and image/jpeg type below
        // can only come from the content.
        var path = (await server.Api.UploadAsync(TestPictures.Jpeg(200, 100), "Photo.png", ProjectFields(token))).Ok()!["path"]!.GetValue<string>();

        Assert.EndsWith(".jpg", path);
        using var full = await server.Api.GetRawAsync(path);
        Assert.Equal("image/jpeg", full.Content.Headers.ContentType!.MediaType);
        Assert.Equal("nosniff", full.Headers.GetValues("X-Content-Type-Options").Single());
        // At 200x100 neither side exceeds 256, so no thumbnail file may stand beside the picture.
        Assert.Single(Directory.GetFiles(server.PicturesDir));
    }

    /// <summary>
    /// Builds the body for each named case. The cut PNG keeps 60 bytes, while the broken one keeps
    /// 40 and continues with 400 zero bytes. The 5000x10 picture has 50,000 pixels, fewer than the
    /// 300x200 one accepted above, so its area alone does not explain its refusal. A kind without a
    /// case throws, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static byte[] Refused(string kind) => kind switch
    {
        "text named .png" => Encoding.UTF8.GetBytes("<html><script>alert(1)</script></html>"),
        "gif" => [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, .. "!"u8, 0, 0, 0],
        "truncated png" => TestPictures.Png(120, 80)[..60],
        "png with a broken body" => [.. TestPictures.Png(120, 80)[..40], .. new byte[400]],
        "too many pixels" => TestPictures.Png(5000, 10),
        "too many bytes" => NoisePng(400, 400),
        "empty" => [],
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Content that is not a readable PNG or JPEG expects 415, while pictures over a size limit
    /// expect 413.
    /// </summary>
    [DatabaseTheory]
    [InlineData("text named .png", 415)]
    [InlineData("gif", 415)]
    [InlineData("truncated png", 415)]
    [InlineData("png with a broken body", 415)]
    [InlineData("too many pixels", 413)]
    [InlineData("too many bytes", 413)]
    [InlineData("empty", 415)]
    public async Task Uploads_that_are_not_sane_png_or_jpeg_pictures_are_refused_and_leave_nothing(Backend backend, string kind, int code)
    {
        // The lowered limit lets a 400x400 picture be too large, which keeps the test quick.
        await using var server = await LiveServer.StartAsync(backend, options => options.MaxUploadBytes = SmallUploadLimit);
        var token = await server.Api.SignUpAsync("sneaky");

        (await server.Api.UploadAsync(Refused(kind), "picture.png", ProjectFields(token))).Failed(code);

        Assert.Empty(Directory.GetFiles(server.PicturesDir));
        // Disk and table are both checked, since a refusal could leave a file without a row or a
        // row without a file.
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
    }

    [DatabaseTheory]
    [InlineData("nsfw", "maybe")]
    [InlineData("game_type", "2")]
    [InlineData("time_elapsed_s", "-5")]
    [InlineData("name", "This title is far too long for a gallery tile, so long that nobody could ever read it on a phone screen at all")]
    public async Task Uploads_with_malformed_fields_are_refused(Backend backend, string field, string value)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("careless");
        // Swaps the value of the one named field and keeps the rest valid, so the 400 must come
        // from that field.
        var fields = ProjectFields(token).Select(f => f.Item1 == field ? (field, value) : f).ToArray();

        (await server.Api.UploadAsync(TestPictures.Png(20, 20), "x.png", fields)).Failed(400);

        Assert.Empty(Directory.GetFiles(server.PicturesDir));
    }

    [DatabaseTheory]
    public async Task An_upload_without_a_picture_is_refused(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("forgetful");

        // Posts the same valid fields with no file attached; the message must mention the picture,
        // which tells this 400 from one about a field.
        var error = (await server.Api.PostAsync("images/upload", ProjectFields(token))).Failed(400);

        Assert.Contains("picture", error);
    }

    [DatabaseTheory]
    [InlineData("../../../../etc/passwd")]
    [InlineData("../evil.png")]
    [InlineData("..\\..\\evil.png")]
    [InlineData("/tmp/evil.png")]
    [InlineData("sub/dir/evil.png")]
    [InlineData("evil.png%00.jpg")]
    [InlineData("CON")]
    public async Task Announced_file_names_never_reach_the_file_system(Backend backend, string fileName)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("tricky");

        var path = (await server.Api.UploadAsync(TestPictures.Png(30, 30), fileName, ProjectFields(token))).Ok()!["path"]!.GetValue<string>();

        Assert.Matches(ServerMadePath(), path);
        // Single holds because a 30x30 picture gets no thumbnail; the one file on disk must carry
        // the name the server returned.
        Assert.Equal(Path.GetFileName(path), Path.GetFileName(Directory.GetFiles(server.PicturesDir).Single()));
        // Searches the whole data directory, not just the pictures folder, so a name that climbed
        // out of that folder with ".." but stayed in the data directory is found too.
        var everything = Directory.GetFiles(server.DataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName);
        Assert.DoesNotContain(everything, name => name!.Contains("evil") || name.Contains("passwd"));
    }

    /// <summary>
    /// The first three rows hide a path separator as %2F or %5C, and the fourth names the database
    /// without leaving the folder. The last is a well-formed picture name with nothing stored under
    /// it, and it gets the same 404.
    /// </summary>
    [DatabaseTheory]
    [InlineData("pictures/..%2Fdabble.db")]
    [InlineData("pictures/%2e%2e%2fdabble.db")]
    [InlineData("pictures/..%5Cdabble.db")]
    [InlineData("pictures/dabble.db")]
    [InlineData("pictures/00000000000000000000000000000000.png")]
    public async Task Picture_requests_only_ever_serve_stored_pictures(Backend backend, string path)
    {
        await using var server = await LiveServer.StartAsync(backend);

        (await server.Api.GetAsync(path)).Failed(404);
    }

    // The old form of a game upload: the client names its topic words and constraints, real or not.
    [DatabaseTheory]
    [InlineData("", "")]
    [InlineData("2,3,4,5,6,7", "")]
    [InlineData("999999", "")]
    [InlineData("1", "")]
    [InlineData("Dog", "Sunset")]
    [InlineData("Dog", "5 mins")]
    public async Task A_game_naming_its_own_topic_and_constraints_is_refused(Backend backend, string words, string timeLimit)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var token = await server.Api.SignUpAsync("gamer");
        // Ids depend on the catalogue, so "Dog" is looked up from the loaded topics; other values
        // are sent exactly as written in the row.
        var wordIds = words == "Dog" ? topics.Id("Dog").ToString(CultureInfo.InvariantCulture) : words;
        var timeId = timeLimit switch
        {
            "" => null,
            "Sunset" => topics.PaletteId("Sunset").ToString(CultureInfo.InvariantCulture),
            _ => topics.Id(timeLimit).ToString(CultureInfo.InvariantCulture),
        };
        // Sent with game_type 1, and constr_time is added only when the row names a time limit.
        List<(string, string)> fields = [("token", token), ("name", "dog"), ("nsfw", "False"), ("game_type", "1"), ("cats_picked", wordIds)];
        if (timeId is not null) fields.Add(("constr_time", timeId));

        var reply = await server.Api.UploadAsync(TestPictures.Png(20, 20), "dog.png", [.. fields]);

        // Real and made-up ids must meet the same refusal, so a valid word such as "Dog" gains
        // nothing.
        Assert.Contains("round the server dealt", reply.Failed(400));
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
    }

    /// <summary>A PNG that barely compresses, to exceed a size limit with a valid picture.</summary>
    private static byte[] NoisePng(int width, int height)
    {
        // The fixed seed gives the same pixels on each run. Next returns no negative number, and
        // the OR sets the top byte, making each pixel opaque.
        var random = new Random(7);
        using var bitmap = new SKBitmap(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((uint)random.Next() | 0xFF000000));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Guards the premise: if the picture compressed below the limit, the test fails here and
        // not with a puzzling status code.
        Assert.True(data.Size > SmallUploadLimit);
        return data.ToArray();
    }
}
