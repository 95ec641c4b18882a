/*
 * Drives TopicCatalogue against a real local server, a scripted faulty one and a cache file in a
 * temporary folder. Each test starts a client scene on the GPU thread, asks for the topics with
 * callbacks that note their names, and runs frames until the load has finished or no routine is
 * left. It then checks the callbacks, the requests the server saw and the file on disk. The
 * catalogue and its clock are static, so the constructor sets the clock and Dispose forgets the
 * catalogue before the next test.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.game;
using Dabble.online;
using Dabble.Testing;
using Dabble.Tests.online;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>
/// Loading the catalogue: the cache file, its age on a fake clock, the real server and its failures.
/// The cache holds the small fixture catalogue and the server its full one, so each test can tell
/// which of the two was applied.
/// </summary>
[Collection("GPU")]
public sealed class CatalogueCacheTests : IDisposable
{
    sealed class FakeClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The time stands still until this field is assigned, so a cache's age does not depend on
        /// how long a test runs.
        /// </summary>
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The 30 seconds are deliberate in effect: stamps hold whole minutes, so a cache's age as read
    /// from its stamp comes out half a minute longer than the age it was written with.
    /// </summary>
    static readonly DateTimeOffset NOW = new(2024, 3, 5, 7, 4, 30, TimeSpan.Zero);
    const string NOW_STAMP = "03/05/2024 7:04";

    readonly RealServer server = new();
    readonly LoopbackServer faulty = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-cats-cache").FullName;
    readonly FakeClock clock = new(NOW);
    readonly GpuThread gpu;
    // The client of the scene the catalogue is asked from.
    ServerClient client = null!;

    public CatalogueCacheTests(GpuThread gpu)
    {
        this.gpu = gpu;
        TopicFixture.Clean(dir);
        TopicCatalogue.Clock = clock;
    }

    public void Dispose()
    {
        server.Dispose();
        faulty.Dispose();
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The same path the catalogue uses below the data folder; a test that writes here must create
    /// the folder first.
    /// </summary>
    string CacheFile => Path.Combine(dir, "data", "cats.json");

    /// <summary>A cache written minutes_old minutes ago whose only noun is named "Cached dog".</summary>
    void WriteCache(double minutes_old)
    {
        var doc = TopicFixture.Document();
        // Index 6 is the entry with id 10, which the tests look up by that id after loading.
        doc["data"]![6]!["name"] = "Cached dog";
        // The format has to match the one the catalogue parses, in UTC and with the invariant
        // culture. For 59 minutes it gives "03/05/2024 6:05", the seconds being cut off.
        doc["datetime"] = NOW.AddMinutes(-minutes_old).UtcDateTime.ToString("MM/dd/yyyy H:mm", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        File.WriteAllText(CacheFile, doc.ToJsonString());
    }

    /// <summary>
    /// With no routine left, no request is still under way, so a check that something did not
    /// happen can be trusted after this.
    /// </summary>
    static void RunUntilQuiet() => ClientScene.RunUntil(() => Routines.Count == 0);

    /// <summary>The server's catalogue is applied: far more entries than the fixture's.</summary>
    static bool ServerCatalogueApplied => TopicCatalogue.Cats.Count > FIXTURE_COUNT;

    /// <summary>
    /// The number of entries in the fixture document, the stray one without a known parent
    /// included. A count above it can't come from the cache these tests write.
    /// </summary>
    const int FIXTURE_COUNT = 26;
    const string CATALOGUE_REQUEST = "GET /categories/ -> 200";

    [Fact]
    public void Without_a_cache_callers_queued_before_the_reply_are_called_once_in_order_and_the_reply_is_cached_with_its_stamp()
    {
        var calls = gpu.Run(() =>
        {
            client = ClientScene.Start(server.BaseUrl);
            var calls = new List<string>();
            TopicCatalogue.FetchTopics(client, () => calls.Add("one"));
            TopicCatalogue.FetchTopics(client, () => calls.Add("two"));
            TopicCatalogue.FetchTopics(client, null);
            TopicCatalogue.FetchTopics(client, () => calls.Add("three"));
            // No frame has run since the calls, so the reply can't have been handled yet and the
            // callers must still be queued.
            Assert.Empty(calls);
            ClientScene.RunUntil(() => TopicCatalogue.CatsFetchedFinished);
            RunUntilQuiet();
            // The catalogue is loaded by now, so this callback has to run inside the call: no
            // frame follows before the list is returned.
            TopicCatalogue.FetchTopics(client, () => calls.Add("four"));
            return calls;
        });
        Assert.Equal(["one", "two", "three", "four"], calls);
        // Four callers before and after the reply share a single request.
        Assert.Equal([CATALOGUE_REQUEST], server.WaitForRequests(1));
        Assert.True(ServerCatalogueApplied);

        var cached = JsonNode.Parse(File.ReadAllText(CacheFile))!;
        Assert.Equal(NOW_STAMP, (string)cached["datetime"]!);
        Assert.Equal("success", (string)cached["msg"]!);
        Assert.Equal(TopicCatalogue.Cats.Count, cached["data"]!.AsArray().Count);
        Assert.DoesNotContain('\n', File.ReadAllText(CacheFile));
    }

    /// <summary>
    /// With the clock at 7:04:30, a 59-minute cache is stamped 6:05 and reads as 59.5 minutes old,
    /// so it is kept. A 60-minute one is stamped 6:04, reads as 60.5 and is refreshed. At -120 the
    /// stamp is 9:04, in the future, which also leads to a refresh.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(600, true)]
    [InlineData(-120, true)]
    public void A_cache_is_applied_at_once_and_refreshed_from_the_server_only_when_an_hour_old(double minutes_old, bool refreshed)
    {
        WriteCache(minutes_old);
        var before = File.ReadAllText(CacheFile);
        gpu.Run(() =>
        {
            client = ClientScene.Start(server.BaseUrl);
            bool called = false;
            TopicCatalogue.FetchTopics(client, () => called = true);
            // Checked before a frame runs: the cache must serve the caller within the call, even
            // when a refresh is to follow.
            Assert.True(called);
            Assert.Equal("Cached dog", TopicFixture.Cat(10).Name);
            if (refreshed) ClientScene.RunUntil(() => ServerCatalogueApplied);
            // Gives an unwanted request the chance to show itself in the case where none is
            // expected.
            RunUntilQuiet();
        });
        Assert.Equal(refreshed ? 1 : 0, server.WaitForRequests(refreshed ? 1 : 0).Count);
        Assert.Equal(refreshed, ServerCatalogueApplied);
        // Applying a second catalogue replaced the first: every list holds each entry once.
        foreach (var list in new[] { TopicCatalogue.Cats, TopicCatalogue.CatsEverythingElse, TopicCatalogue.CatsVerbs, TopicCatalogue.CatsConstraintsTime })
            Assert.Equal(list.Count, list.Distinct().Count());
        // The server's catalogue has 7 time constraints and the fixture 3, so 10 would mean that
        // the two had been merged.
        Assert.Equal(refreshed ? 7 : 3, TopicCatalogue.CatsConstraintsTime.Count);
        if (refreshed) Assert.Equal(NOW_STAMP, (string)JsonNode.Parse(File.ReadAllText(CacheFile))!["datetime"]!);
        // A cache that was only read keeps its stamp; otherwise it would never grow old.
        else Assert.Equal(before, File.ReadAllText(CacheFile));
    }

    /// <summary>
    /// In turn: broken JSON, no stamp, a stamp in another format, data that is not a list, an entry
    /// without an id, and a root that is not an object. The stamps of 7:00 are four minutes old, so
    /// age can't be what causes the request.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("""{"data":[]}""")]
    [InlineData("""{"datetime":"2024-03-05 07:00","data":[]}""")]
    [InlineData("""{"datetime":"03/05/2024 7:00","data":"none"}""")]
    [InlineData("""{"datetime":"03/05/2024 7:00","data":[{"name":"no id"}]}""")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_cache_is_treated_as_absent(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        File.WriteAllText(CacheFile, content);
        gpu.Run(() =>
        {
            client = ClientScene.Start(server.BaseUrl);
            bool called = false;
            TopicCatalogue.FetchTopics(client, () => called = true);
            // A cache that was accepted would have called back already, within FetchTopics.
            Assert.False(called);
            ClientScene.RunUntil(() => called);
        });
        Assert.Single(server.WaitForRequests(1));
        Assert.True(ServerCatalogueApplied);
        Assert.Equal(NOW_STAMP, (string)JsonNode.Parse(File.ReadAllText(CacheFile))!["datetime"]!);
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("not a catalogue")]
    [InlineData("server stopped")]
    public void After_a_failed_request_without_a_cache_the_next_FetchTopics_asks_again_and_serves_every_waiting_caller(string failure)
    {
        // The stopped server also falls into the second arm, but its reply goes unused because the
        // client is then pointed at another host.
        faulty.Respond = failure switch
        {
            "error status" => _ => LoopbackServer.Reply.Json("""{"msg":"error","errors":["down"]}""", 503),
            _ => _ => LoopbackServer.Reply.Json("""{"msg":"success","data":"nothing"}"""),
        };
        var host = failure == "server stopped" ? RealServer.Stopped() : faulty.BaseUrl;
        var calls = gpu.Run(() =>
        {
            client = ClientScene.Start(host);
            var calls = new List<string>();
            TopicCatalogue.FetchTopics(client, () => calls.Add("first"));
            RunUntilQuiet();
            // A failure does not call the waiting caller; it stays queued. The started flag is
            // cleared so that the next call may ask again, and no file is written that a later
            // start could take for a catalogue.
            Assert.Empty(calls);
            Assert.False(TopicCatalogue.CatsFetchStarted);
            Assert.False(File.Exists(CacheFile));

            // The address is set statically, so the same client and scene reach the working server
            // from here on.
            ServerClient.Configure(server.BaseUrl);
            TopicCatalogue.FetchTopics(client, () => calls.Add("second"));
            ClientScene.RunUntil(() => TopicCatalogue.CatsFetchedFinished);
            return calls;
        });
        Assert.Equal(["first", "second"], calls);
        Assert.True(File.Exists(CacheFile));
    }

    [Fact]
    public void A_request_dropped_with_its_scene_is_sent_again_by_the_next_FetchTopics()
    {
        // The request is taken but gets no answer, which keeps it under way until the scene is
        // replaced.
        faulty.Respond = _ => LoopbackServer.Reply.Silent;
        var calls = gpu.Run(() =>
        {
            client = ClientScene.Start(faulty.BaseUrl);
            var calls = new List<string>();
            TopicCatalogue.FetchTopics(client, () => calls.Add("menu"));
            // Wait until the request has arrived; otherwise the new scene could start before there
            // was anything to drop.
            ClientScene.RunUntil(() => faulty.Requests.Count == 1);

            // Starting a second scene ends the first one's request, while the "menu" callback
            // stays in the catalogue's queue and is served by the new load.
            client = ClientScene.Start(server.BaseUrl);
            TopicCatalogue.FetchTopics(client, () => calls.Add("drawing"));
            ClientScene.RunUntil(() => TopicCatalogue.CatsFetchedFinished);
            return calls;
        });
        Assert.Equal(["menu", "drawing"], calls);
        Assert.Single(server.WaitForRequests(1));
    }

    [Fact]
    public void GetWhenTopicsFetched_waits_without_starting_a_load()
    {
        gpu.Run(() =>
        {
            client = ClientScene.Start(server.BaseUrl);
            var calls = new List<string>();
            TopicCatalogue.GetWhenTopicsFetched(() => calls.Add("account"));
            // Waiting must not start a load by itself; the callback is held until FetchTopics,
            // called by someone else, brings the catalogue.
            Assert.Equal(0, Routines.Count);
            Assert.False(TopicCatalogue.CatsFetchStarted);
            TopicCatalogue.FetchTopics(client, () => calls.Add("hub"));
            ClientScene.RunUntil(() => calls.Count == 2);
            Assert.Equal(["account", "hub"], calls);
            TopicCatalogue.GetWhenTopicsFetched(() => calls.Add("later"));
            Assert.Equal("later", calls[^1]);
        });
    }
}
