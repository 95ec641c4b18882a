/*
 * Checks the topic catalogue that the server hands out: its size, its name formats, its points and
 * the stability of its ids. Replies from a live server are read into flat Entry records, and the
 * tree is rebuilt from their parent ids. The second test compares the catalogue before and after a
 * restart, from another server and from the seed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed partial class CatalogueTests
{
    private sealed record Entry(long Id, string Name, long? Parent, long Points);

    private static List<Entry> Read(JsonNode data) => data.AsArray().Select(e => new Entry(
        e!["id"]!.GetValue<long>(), e["name"]!.GetValue<string>(), e["id_parent"]?.GetValue<long>(), e["points"]!.GetValue<long>())).ToList();

    [GeneratedRegex("^[1-9][0-9]* mins$")]
    private static partial Regex TimeName();

    [GeneratedRegex("^([0-9]+)x([0-9]+)$")]
    private static partial Regex SizeName();

    /// <summary>
    /// A title, two equals signs and at least two colours in capital hex digits, such as
    /// "Dusk==#102030#FF8000".
    /// </summary>
    [GeneratedRegex("^[^=]+==(#[0-9A-F]{6}){2,}$")]
    private static partial Regex PaletteName();

    [DatabaseTheory]
    public async Task The_catalogue_has_every_kind_of_topic_the_game_rolls_from(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);

        var reply = await server.Api.GetAsync("categories/");
        var entries = Read(reply.Ok()!);
        // Read gives a null Parent both for a missing id_parent and for a null one, so the key
        // itself is checked on the raw reply.
        Assert.True(reply.Body["data"]![0]!.AsObject().ContainsKey("id_parent"));

        var byId = entries.ToDictionary(e => e.Id);
        // Climbs to the entry without a parent; a parent id that is not in the list throws and
        // fails the test.
        Entry Root(Entry e) { while (e.Parent is { } p) e = byId[p]; return e; }
        // Holds all entries below a root, middle groups included. A root name that doesn't exist
        // gives an empty group, so its count fails the check.
        var leaves = entries.Where(e => e.Parent is not null).ToLookup(e => Root(e).Name);
        var nouns = entries.Where(e => e.Parent is not null && Root(e).Name is not ("Environment" or "Verbs" or "Adjectives" or "Time period" or "Constraints"));
        Assert.True(nouns.Count() >= 300);
        Assert.True(nouns.GroupBy(Root).Count() >= 3);
        Assert.True(leaves["Verbs"].Count() >= 50);
        Assert.True(leaves["Adjectives"].Count() >= 50);
        Assert.True(leaves["Environment"].Count() >= 40);
        Assert.True(leaves["Time period"].Count() >= 12);
        // Only entries without children need points, so groups are filtered out first.
        Assert.All(leaves.SelectMany(g => g).Where(e => !entries.Any(c => c.Parent == e.Id)), e => Assert.True(e.Points > 0, e.Name));

        // Finds the direct children of a group under Constraints. Single throws if the name is
        // missing there or occurs twice.
        List<Entry> Group(string name) => entries.Where(e => e.Parent == entries.Single(g => g.Name == name && Root(g).Name == "Constraints").Id).ToList();
        Assert.All(Group("Time"), e => Assert.Matches(TimeName(), e.Name));
        Assert.All(Group("Color palette"), e => Assert.Matches(PaletteName(), e.Name));
        Assert.All(Group("Canvas size"), e =>
        {
            var match = SizeName().Match(e.Name);
            Assert.True(match.Success, e.Name);
            Assert.InRange(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), 10, 4096);
            Assert.InRange(int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), 10, 4096);
        });
        // Assert.All passes on an empty list, so without this count the format checks above could
        // pass with nothing to check.
        Assert.All([Group("Time"), Group("Color palette"), Group("Canvas size")], group => Assert.True(group.Count >= 5));
        // Guesses are sent joined with ",", so no name may contain one.
        Assert.DoesNotContain(entries, e => e.Name.Contains(','));
    }

    [DatabaseTheory]
    public async Task Ids_stay_the_same_across_restarts_and_databases(Backend backend)
    {
        string first, afterRestart, elsewhere;
        await using (var server = await LiveServer.StartAsync(backend))
        {
            first = (await server.Api.GetAsync("categories")).Ok()!.ToJsonString();
            await server.StopAllAsync();
            var restarted = await server.StartInstanceAsync();
            afterRestart = (await restarted.GetAsync("categories/")).Ok()!.ToJsonString();
        }
        await using (var other = await LiveServer.StartAsync(backend))
            elsewhere = (await other.Api.GetAsync("categories/")).Ok()!.ToJsonString();

        // Comparing the JSON text covers names, points and order as well as ids.
        Assert.Equal(first, afterRestart);
        Assert.Equal(first, elsewhere);
        Assert.Equal(Read(JsonNode.Parse(first)!).Select(e => e.Id), Catalogue.CatalogueStore.ReadSeed().Select(e => e.Id));
    }
}
