/*
 * Serves stored pictures and the default avatar over GET, leaving it to the store to turn a
 * requested name into a file path.
 */
using Dabble.Server.Http;

namespace Dabble.Server.Pictures;

internal static class PictureEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/" + PictureStore.UrlPrefix + "{fileName}", (string fileName, PictureStore store, HttpResponse response) =>
        {
            // Find gives a path only for an existing file whose name fits the store's own pattern,
            // so "notes.txt" ends in the 404.
            var path = store.Find(fileName);
            if (path is null) return Reply.Failure(404, "That picture does not exist.");
            // Names are never reused, so a picture never changes.
            response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.File(path, PictureStore.ContentType(fileName));
        });

        app.MapGet("/" + DefaultAvatar.Url, () => Results.File(DefaultAvatar.Png, "image/png"));
    }
}
