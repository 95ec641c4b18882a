/*
 * Uploads games with a stroke record and checks what the server stores or refuses. Each test deals
 * a round first, because UploadRoundAsync needs its id. One test follows a valid record from
 * upload through download to deletion. The other sends one damaged record per Hostile value, built
 * by RecordFor, and then uses the same round for a good upload.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>A game's stroke record: checked for size and shape, stored beside the picture, gone with the game.</summary>
public sealed class StrokeRecordTests
{
    /// <summary>
    /// The size of both the uploaded picture and the canvas declared in the record. The server
    /// compares the two, so they have to change together.
    /// </summary>
    private const int Width = 64, Height = 48;

    /// <summary>
    /// A valid record with fractional positions, an undo and samples a little outside the 64x48
    /// canvas, such as x = -10 and x = 70. Those are accepted; only samples far off are refused.
    /// </summary>
    private static StrokeRecords Drawing() =>
        new StrokeRecords().Stroke((0, 3, 4), (16, 20.5f, 9.25f), (16, 40, 30)).Undo().Stroke((0, -10, 50), (33, 70, 10));

    [DatabaseTheory]
    public async Task A_game_uploaded_with_its_stroke_record_keeps_it_beside_the_picture_until_the_game_is_deleted(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var record = Drawing().Bytes(Width, Height);
        var roundId = await server.DealRoundAsync(author, [topics.Id("Dog")], null, null, null);

        var gameId = (await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(Width, Height), strokes: record)).Ok()!["game_id"]!.GetValue<long>();

        var image = (await api.GetGameAsync(gameId)).Ok()!["game"]!["image"]!;
        var path = image["path"]!.GetValue<string>();
        var strokesPath = image["strokes_path"]!.GetValue<string>();
        // The record shares the picture's name and differs only in its extension.
        Assert.Equal(Path.ChangeExtension(path, ".strokes"), strokesPath);
        using (var stored = await api.GetRawAsync(strokesPath))
            Assert.Equal(record, await stored.Content.ReadAsByteArrayAsync());

        (await api.DeleteGameAsync(author, gameId)).Ok();
        using (var gone = await api.GetRawAsync(strokesPath))
            Assert.Equal(404, (int)gone.StatusCode);
        // The folder held only this game's files, so an empty one shows that the picture and its
        // thumbnail went along with the record.
        Assert.Empty(Directory.GetFiles(server.PicturesDir));
    }

    /// <summary>
    /// Each value stands for one fault. A new one needs an arm in RecordFor and an InlineData row
    /// with its code and message.
    /// </summary>
    public enum Hostile { TooLarge, NotARecord, CutShort, FarOffTheCanvas, BillionSamples, BillionEvents, OtherCanvas, UnknownVersion, UnknownEvent, TrailingBytes }

    /// <summary>
    /// TooLarge is one byte over 2 MB, the smallest size refused. The two Billion cases declare a
    /// huge count but carry a single sample, so a reader must check the count against the bytes
    /// present before it allocates. TrailingBytes has no arm of its own and falls to the default,
    /// as would any new value without one.
    /// </summary>
    private static byte[] RecordFor(Hostile hostile) => hostile switch
    {
        Hostile.TooLarge => new byte[2 * 1024 * 1024 + 1],
        Hostile.NotARecord => "hello, I am a picture"u8.ToArray(),
        Hostile.CutShort => Drawing().Bytes(Width, Height)[..^3],
        Hostile.FarOffTheCanvas => new StrokeRecords().Stroke((0, 10, 10), (16, 5000, 10)).Bytes(Width, Height),
        Hostile.BillionSamples => new StrokeRecords().Stroke([(0, 10, 10)], 1_000_000_000).Bytes(Width, Height),
        Hostile.BillionEvents => new StrokeRecords { DeclaredEvents = 1_000_000_000 }.Stroke((0, 10, 10)).Bytes(Width, Height),
        Hostile.OtherCanvas => Drawing().Bytes(128, 128),
        Hostile.UnknownVersion => Drawing().Bytes(Width, Height, version: 2),
        Hostile.UnknownEvent => Drawing().Kind(9).Bytes(Width, Height),
        _ => [.. Drawing().Bytes(Width, Height), 0, 0],
    };

    /// <summary>
    /// The message need only occur within the reply, so some rows give just the part that names the
    /// fault. An oversized record gets 413; all the others get 400.
    /// </summary>
    [DatabaseTheory]
    [InlineData(Hostile.TooLarge, 413, "The stroke record is too large. A stroke record may be at most 2 MB.")]
    [InlineData(Hostile.NotARecord, 400, "The stroke record was refused: it is not a stroke record.")]
    [InlineData(Hostile.CutShort, 400, "The stroke record was refused: it is cut short.")]
    [InlineData(Hostile.FarOffTheCanvas, 400, "The stroke record was refused: a sample lies at (5000, 10), far off the 64x48 canvas.")]
    [InlineData(Hostile.BillionSamples, 400, "a stroke declares 1000000000 samples, more than the record's bytes can hold")]
    [InlineData(Hostile.BillionEvents, 400, "it declares 1000000000 events, more than its")]
    [InlineData(Hostile.OtherCanvas, 400, "it was drawn on a 128x128 canvas, but the picture is 64x48")]
    [InlineData(Hostile.UnknownVersion, 400, "its version 2 is not known (this server reads version 1)")]
    [InlineData(Hostile.UnknownEvent, 400, "it holds an event of unknown kind 9")]
    [InlineData(Hostile.TrailingBytes, 400, "it has bytes after its last event")]
    public async Task A_hostile_stroke_record_is_refused_with_its_fault_and_nothing_is_stored(Backend backend, Hostile hostile, int code, string message)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var roundId = await server.DealRoundAsync(author, [topics.Id("Dog")], null, null, null);

        var reply = await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(Width, Height), strokes: RecordFor(hostile));

        Assert.Contains(message, reply.Failed(code));
        // The picture sent along is valid, so an empty folder shows that a bad record stops the
        // whole upload and leaves no picture behind.
        Assert.Empty(Directory.GetFiles(server.PicturesDir));
        Assert.Empty((await api.GalleryAsync("all_games", author)).Ok()!.AsArray());
        // The round is still the author's to upload.
        (await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(Width, Height), strokes: Drawing().Bytes(Width, Height))).Ok();
    }
}
