/*
 * Fetches the catalogue once through the API and keeps each entry's id and points under its name
 * for later lookups.
 */
namespace Dabble.Server.Tests.Infrastructure;

/// <summary>The server's catalogue, looked up by entry name.</summary>
public sealed class Topics
{
    private readonly Dictionary<string, (long Id, long Points)> byName;

    private Topics(Dictionary<string, (long, long)> byName) => this.byName = byName;

    public static async Task<Topics> LoadAsync(Api api)
    {
        var data = (await api.GetAsync("categories/")).Ok()!.AsArray();
        // ToDictionary throws when two entries share a name, so a loaded catalogue has unique
        // names.
        return new Topics(data.ToDictionary(
            e => e!["name"]!.GetValue<string>(),
            e => (e!["id"]!.GetValue<long>(), e!["points"]!.GetValue<long>())));
    }

    public long Id(string name) => byName[name].Id;

    public long Points(string name) => byName[name].Points;

    /// <summary>The id of the palette entry whose title is given.</summary>
    public long PaletteId(string title) => byName.Single(e => e.Key.StartsWith(title + "==", StringComparison.Ordinal)).Value.Id;

    /// <summary>
    /// The part of the name before "==" is the title; Single throws unless exactly one entry
    /// matches.
    /// </summary>
    public long PalettePoints(string title) => byName.Single(e => e.Key.StartsWith(title + "==", StringComparison.Ordinal)).Value.Points;
}
