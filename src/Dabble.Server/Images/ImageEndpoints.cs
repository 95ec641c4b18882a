/*
 * Takes picture uploads and serves gallery pages. An upload is authenticated, answered from its
 * stored reply if it is a retry, validated, and tied to a dealt round when it is a game. Then its
 * file names are registered as pending, its files saved and its rows written, in that order, so
 * files whose rows never come are left to the sweep. A gallery request is parsed from the raw
 * path, its viewer resolved, and the rows from ImageStore shaped into JSON. Requests that break a
 * rule end in a ClientError carrying the HTTP status.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Server.Catalogue;
using Dabble.Server.Games;
using Dabble.Server.Http;
using Dabble.Server.Pictures;
using Dabble.Server.Users;

namespace Dabble.Server.Images;

internal static class ImageEndpoints
{
    /// <summary>
    /// Both limits count UTF-16 units after trimming, so an emoji outside the basic plane counts as
    /// two.
    /// </summary>
    public const int MaxNameLength = 100;
    public const int MaxDescriptionLength = 2000;

    /// <summary>What a game entry shows instead of its title (the topic) to someone who has not played it.</summary>
    public const string HiddenTitle = "Guess what this is!";

    /// <summary>
    /// Serves as the route and as the length Gallery cuts off the path. LogSafe keeps its own copy
    /// of this prefix to hide the token, so a change here must be made there too.
    /// </summary>
    private const string GalleryPath = "/images/gallery";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/images/upload", Upload);
        // The segments are split by hand: empty ones (a signed-out user's token) must survive.
        app.MapGet(GalleryPath + "/{**rest}", Gallery);
    }

    private static async Task<IResult> Upload(
        HttpRequest request, Authenticator auth, PictureChecker checker, PictureStore pictures, PendingUploads pending,
        ImageStore images, IdempotentReplies replies, CatalogueStore catalogue, RoundStore rounds, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        // A retry of an upload that was stored: its first reply, and nothing stored again.
        var key = IdempotentReplies.KeyOf(form);
        // Comes before the round checks, so a retry still gets its reply when the round has
        // expired meanwhile. An upload with the same key that is not committed yet is missed here
        // and settled by TryStoreAsync in ImageStore.AddAsync.
        if (await replies.FindAsync(user.Id, key) is { } first) return first;

        var file = form.File("image") ?? throw new ClientError(400, "Please choose a picture to upload.");
        if (file.Length > options.MaxUploadBytes) throw UploadLimits.TooLarge(options.MaxUploadBytes);
        var name = Title(form.Text("name"));
        var description = PlainText.MultiLine((form.Text("desc") ?? "").Trim(), "description");
        if (description.Length > MaxDescriptionLength)
            throw new ClientError(400, $"The description may have at most {MaxDescriptionLength} characters.");
        var nsfw = Flag(form.Text("nsfw"));
        var timeElapsed = Seconds(form.Text("time_elapsed_s"));
        // Missing, blank and "0" mean a plain picture; other text, even "false", means a game.
        var asGame = form.Text("game_type")?.Trim() is not (null or "" or "0");
        RoundRow? round = null;
        if (form.Text("round_id") is { Length: > 0 })
        {
            round = await rounds.FindAsync(user.Id, form.RequiredId("round_id", "round id"))
                ?? throw new ClientError(404, "That round does not exist: a game is drawn for a topic rolled on the server.");
            if (!asGame)
            {
                // The picture of a game, sent as a picture: its title and picture would give the topic away while others guess it.
                if (round.GameId is { } gameId && await games.IsOpenAsync(gameId))
                    throw new ClientError(409, "This picture is a game others are still guessing; it can be uploaded as a picture once the game is over.");
                // From here on a null round means a plain picture: no game is built and no stroke
                // record is read.
                round = null;
            }
            // A round already uploaded: the first upload's reply, and nothing stored again.
            else if (round.ReplyMsg is not null) return Reply.Success(round.ReplyMsg, JsonNode.Parse(round.ReplyData!));
        }
        else if (asGame)
        {
            throw new ClientError(400, "A game is uploaded with the round the server dealt for it; its topic and constraints come from there.");
        }
        var game = round is null ? null : GameOf(round, timeElapsed, await catalogue.LoadAsync(), rounds.Now(), options);
        // A stroke record sent with a plain picture is ignored, not refused.
        var strokes = game is null ? null : await StrokeRecordAsync(form, options);

        CheckedPicture picture;
        await using (var upload = file.OpenReadStream())
            picture = await checker.CheckAsync(upload, file.Length, request.HttpContext.RequestAborted);
        // Width and height must both match: for a canvas of 800x600, a picture of 600x800 is
        // refused. Size is null when the round has no size constraint or the catalogue gives no
        // size for it, and then the dimensions are not compared.
        if (game?.Size is { } size && (picture.Width, picture.Height) != size)
            throw new ClientError(400, $"The picture is {picture.Width}x{picture.Height}, but the round's canvas size is {size.Width}x{size.Height}.");
        // Needs the dimensions the checker found in the picture, so it cannot move above
        // CheckAsync.
        if (strokes is not null) StrokeRecordChecker.Check(strokes, picture.Width, picture.Height);

        var (fileName, thumbnailName) = PictureStore.NewNames(picture);
        var strokesName = strokes is null ? null : PictureStore.StrokesName(fileName);
        // Registered before the first file is written: if the process dies between saving and
        // committing, the names are still on record for the sweep. AddAsync settles them in the
        // same transaction that writes the picture's row.
        await pending.AddAsync(fileName, thumbnailName, strokesName);
        // Stays null when the sweep took the names, whether AddAsync noticed it and returned null
        // or a write failed because of it.
        IResult? reply = null;
        try
        {
            // Files go first, so a committed row does not point to a picture that has yet to be
            // written.
            await pictures.SaveAsync(picture, fileName, thumbnailName);
            if (strokes is not null) await pictures.SaveStrokesAsync(strokes, strokesName!);
            var upload = new NewUpload(user.Id, name, description, nsfw, picture.Width, picture.Height, timeElapsed, fileName, thumbnailName, strokesName, game);
            reply = await images.AddAsync(upload, key, (imageId, gameId) =>
                ("Image uploaded to Server!", new { id = imageId, path = PictureStore.UrlPrefix + fileName, game_id = gameId }));
        }
        catch
        {
            // Its names stay pending until the sweep, should the deletion not get through.
            await pictures.DeleteAsync(fileName, thumbnailName, strokesName);
            // A write that failed because the sweep took its names (the grace period ran out) is answered below.
            if (!await pending.SweptAsync(fileName, thumbnailName, strokesName)) throw;
        }
        // This can also be an earlier upload's reply, when AddAsync found the round or key taken.
        // Its rollback left the names of this upload pending, so the files just saved are left to
        // the sweep.
        if (reply is not null) return reply;

        // The names are no longer pending, so a file written after the sweep passed would stay
        // behind. After a failed write this repeats the deletion made in the catch.
        await pictures.DeleteAsync(fileName, thumbnailName, strokesName);
        throw new ClientError(503, "The upload took too long. Please try again.", "the sweep took the pending upload");
    }

    private static async Task<IResult> Gallery(HttpContext context, Authenticator auth, ImageStore images)
    {
        // The route has matched, so the path begins with GalleryPath in some letter case and
        // cutting by length is enough. "/images/gallery/created_at/20/0/False/DESC/all_games/"
        // leaves seven segments after the split, the last one an empty token.
        var rest = (context.Request.Path.Value ?? "")[GalleryPath.Length..];
        var query = context.Request.Query;
        // A path with nothing after the prefix gives no segments, which Parse refuses. An absent
        // query value must be passed as null, not as empty text: two nulls mean an offset page,
        // while an empty "after" is a 400.
        var page = GalleryRequest.Parse(rest.StartsWith('/') ? rest[1..].Split('/') : [],
            query.TryGetValue("after", out var after) ? after.ToString() : null,
            query.TryGetValue("after_id", out var afterId) ? afterId.ToString() : null);

        // One's own galleries demand a sign-in, which is why viewer cannot be null where ownerId
        // is taken from it. In the others viewer may be null, and a null ownerId selects
        // everyone's pictures.
        var viewer = page.IsMine ? await auth.RequireAsync(page.Token) : await auth.OptionalAsync(page.Token);
        var ownerId = page.IsMine ? viewer!.Id : (long?)null;

        if (!page.IsGames)
        {
            var projects = await images.ProjectsAsync(page, ownerId);
            return Reply.Success("Gallery", projects.Select(row => new
            {
                id = row.Id,
                name = row.Name,
                desc = row.Description,
                nsfw = row.Nsfw,
                path = PictureStore.UrlPrefix + row.FileName,
                width = row.Width,
                height = row.Height,
                user_name = row.UserName,
                avatar = DefaultAvatar.Url,
                created_at = Data.UnixTime.ToIso(row.CreatedAt),
                updated_at = Data.UnixTime.ToIso(row.UpdatedAt),
            }));
        }

        var games = await images.GamesAsync(page, ownerId, viewer?.Id);
        // Signed out, the viewer's id is null, which equals no author and matches no turn, so only
        // finished games show their title.
        return Reply.Success("Gallery", games.Select(row => new
        {
            id = row.GameId,
            image = new
            {
                id = row.ImageId,
                // A finished game has nothing left to guess: it is shared with everyone.
                name = row.AuthorId == viewer?.Id || row.ViewerPlayed || !row.IsOpen ? row.Name : HiddenTitle,
                path = PictureStore.UrlPrefix + row.FileName,
                width = row.Width,
                height = row.Height,
                created_at = Data.UnixTime.ToIso(row.CreatedAt),
            },
        }));
    }

    /// <summary>The game's stroke record, if one was sent: read whole only when its size is within the limit.</summary>
    private static async Task<byte[]?> StrokeRecordAsync(FormFields form, ServerOptions options)
    {
        if (form.File("strokes") is not { } file) return null;
        // The limit is shown in MB with at most one decimal: 1572864 bytes read as 1.5 MB.
        if (file.Length > options.MaxStrokeRecordBytes)
            throw new ClientError(413, $"The stroke record is too large. A stroke record may be at most {options.MaxStrokeRecordBytes / (1024 * 1024.0):0.#} MB.");
        // The buffer has the length the form reports; ReadExactlyAsync throws if the stream ends
        // sooner, so a record is not passed on half filled.
        var record = new byte[file.Length];
        await using var stream = file.OpenReadStream();
        await stream.ReadExactlyAsync(record);
        return record;
    }

    private static string Title(string? raw)
    {
        // Trimming comes first, so a line break at the end is dropped while one inside the title
        // is refused by SingleLine.
        var title = (raw ?? "").Trim();
        if (title.Length == 0) return "Untitled";
        if (title.Length > MaxNameLength) throw new ClientError(400, $"The title may have at most {MaxNameLength} characters.");
        return PlainText.SingleLine(title, "title");
    }

    /// <summary>
    /// Letter case and surrounding blanks do not matter, so "true" and " TRUE " pass, but "1" and
    /// "yes" get a 400.
    /// </summary>
    private static bool Flag(string? raw) => raw?.Trim() switch
    {
        null or "" => false,
        var text when bool.TryParse(text, out var value) => value,
        _ => throw new ClientError(400, "The adult-content flag must be True or False."),
    };

    private static long Seconds(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return 0;
        // NumberStyles.None admits digits only, so "-5", "+5" and "1.5" are refused. Numbers above
        // int.MaxValue get the same 400, including those too long for a long.
        return long.TryParse(raw.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= int.MaxValue
            ? seconds
            : throw new ClientError(400, "The drawing time must be a whole number of seconds.");
    }

    /// <summary>The game a round makes, from the server's own record; refused when the round cannot be uploaded as reported.</summary>
    private static NewGame GameOf(RoundRow round, long timeElapsedS, TopicCatalogue catalogue, long nowMs, ServerOptions options)
    {
        if (round.StartedAt is not { } started)
            throw new ClientError(409, "That round was never started, so it cannot be uploaded as a game.");
        // A round exactly as old as RoundExpiry still passes; one millisecond more is refused.
        if (nowMs - started > (long)options.RoundExpiry.TotalMilliseconds)
            throw new ClientError(410, $"That round started more than {options.RoundExpiry.TotalDays:0.#} days ago and can no longer be uploaded as a game.");
        // With a limit of 60 s and a grace of 10 s, 70 passes and 71 is refused. A round without a
        // time constraint, or with one for which the catalogue has no limit, skips this check.
        if (round.ConstrTime is { } time && catalogue.TimeLimitSeconds(time) is { } limit && timeElapsedS > limit + options.RoundTimeGrace.TotalSeconds)
            throw new ClientError(400, $"The drawing time of {timeElapsedS} s is over the round's time limit of {limit:0} s.");
        var size = round.ConstrSize is { } sizeId ? catalogue.CanvasSize(sizeId) : null;
        // The size travels along only for the comparison in Upload; what gets stored is the id in
        // ConstrSize.
        return new NewGame(round.TopicIds, round.ConstrTime, round.ConstrColors, round.ConstrSize, round.Id, size);
    }
}
