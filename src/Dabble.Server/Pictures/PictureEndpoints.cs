using Dabble.Server.Http;

namespace Dabble.Server.Pictures;

internal static class PictureEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Streamed from the store, whichever it is: a bucket need not be reachable by players, and
        // the picture keeps one address for ever, which clients and caches may keep.
        app.MapGet("/" + PictureStore.UrlPrefix + "{fileName}", async (string fileName, PictureStore store, HttpContext context) =>
        {
            var stream = await store.OpenReadAsync(fileName, context.RequestAborted);
            if (stream is null) return Reply.Failure(404, "That picture does not exist.");
            // Names are never reused, so a picture never changes.
            context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.Stream(stream, PictureStore.ContentType(fileName));
        });

        app.MapGet("/" + DefaultAvatar.Url, () => Results.File(DefaultAvatar.Png, "image/png"));
    }
}
