/*
 * Serves the complete topic list, in id order, at GET /categories, renaming row properties to the
 * JSON keys used by the seed file.
 */
using Dabble.Server.Http;

namespace Dabble.Server.Catalogue;

internal static class CategoryEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/categories", async (CatalogueStore catalogue) =>
        {
            var rows = await catalogue.AllAsync();
            var data = rows.Select(row => new { id = row.Id, name = row.Name, id_parent = row.IdParent, points = row.Points });
            return Reply.Success("Topics", data);
        });
    }
}
