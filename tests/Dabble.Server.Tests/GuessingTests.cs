/*
 * Plays guessing turns against a running server over HTTP and checks what the server reveals,
 * accepts and scores. A test signs up an author and one or more guessers, uploads a game drawn for
 * known topics, then sends guesses one at a time or a whole list with the submission. The game
 * state in the replies carries the masks, the completed entries and the guesses left, and the
 * assertions read it by the entry's place in the game. Order matters within a test, because
 * checked guesses accumulate on the server until the turn is submitted.
 */
using System.Text.Json.Nodes;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>A turn of guesses: each one checked by the server, which keeps the words and scores only the submission.</summary>
public sealed class GuessingTests
{
    /// <summary>
    /// The entry is a zero-based place in the game's "cats" array, which follows the order of the
    /// topic ids given at upload.
    /// </summary>
    private static JsonObject Cat(JsonNode state, int entry) => state["cats"]!.AsArray()[entry]!.AsObject();

    /// <summary>
    /// The mask has one string per word of the entry, so a one-word topic such as Dog gives a
    /// single-element array.
    /// </summary>
    private static string[] Mask(JsonNode state, int entry) => Cat(state, entry)["mask"]!.AsArray().Select(w => w!.GetValue<string>()).ToArray();

    [DatabaseTheory]
    public async Task No_reply_a_guesser_can_get_names_the_topic_or_its_catalogue_entries_before_its_turn(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var guesser = await api.SignUpAsync("guesser");
        var gameId = await api.UploadGameAsync(author, "Dog running", [topics.Id("Dog"), topics.Id("Running")]);

        var open = (await api.OpenGameAsync(guesser)).Ok()!;
        // The title, which the upload also sends as the description, is itself "Dog running", so a
        // reply that passed either on to a guesser would be caught. The calls cover a signed-in
        // guesser and a caller without a token, and end with the state after a wrong guess.
        var replies = new[]
        {
            open,
            (await api.GetGameAsync(gameId, guesser)).Ok()!,
            (await api.GetGameAsync(gameId)).Ok()!,
            (await api.GalleryAsync("all_games", guesser)).Ok()!,
            (await api.GalleryAsync("all_games", "")).Ok()!,
            (await api.GuessAsync(guesser, gameId, "cat")).Ok()!,
        };

        foreach (var reply in replies)
            foreach (var word in new[] { "dog", "running" })
                Assert.DoesNotContain(word, reply.ToJsonString(), StringComparison.OrdinalIgnoreCase);
        // Each entry is known by its place in this game, its word lengths and its mask: nothing to look up in categories/.
        foreach (var (cat, place) in open["cats"]!.AsArray().Select((c, i) => (c!.AsObject(), i)))
        {
            // The exact key list is compared, so an added field such as a name or a catalogue id
            // fails here even if its value holds neither word.
            Assert.Equal(["entry", "words", "complete", "mask"], cat.Select(pair => pair.Key));
            Assert.Equal(place, cat["entry"]!.GetValue<int>());
        }
        // Dog has 3 letters and Running has 7, each a single word, hence one number per entry.
        Assert.Equal([[3], [7]], open["cats"]!.AsArray().Select(c => c!["words"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray()));
        Assert.Equal(["___"], Mask(open, 0));
    }

    [DatabaseTheory]
    public async Task Each_checked_guess_fills_in_the_mask_names_what_it_completes_and_the_submission_scores_the_checked_guesses(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var guesser = await api.SignUpAsync("guesser");
        var gameId = await api.UploadGameAsync(author, "Dog running", [topics.Id("Dog"), topics.Id("Running")]);

        // Against "dog", "dig" matches at the first and third letters, which gives "d_g". The
        // guess is wrong but still costs one of the three.
        var first = await api.GuessAsync(guesser, gameId, "dig");
        Assert.Equal("Incorrect. Try again.", first.ClientMsg);
        Assert.Equal(["d_g"], Mask(first.Ok()!, 0));
        Assert.Equal((2, false), (first.Data!["guesses_left"]!.GetValue<int>(), Cat(first.Data, 0)["complete"]!.GetValue<bool>()));

        // The comma inside this single guess must not split it in two: it uses one guess,
        // completes Dog, and compares "runner" with "running", where r, u, n, n agree and the last
        // three places stay hidden.
        var second = await api.GuessAsync(guesser, gameId, "dog, runner");
        Assert.Equal("You've got at least one word correct!", second.ClientMsg);
        var state = second.Ok()!;
        // The reply lists places of entries, so 0 means Dog.
        Assert.Equal([0], state["completes"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(("Dog", true), (Cat(state, 0)["name"]!.GetValue<string>(), Cat(state, 0)["complete"]!.GetValue<bool>()));
        // "dog runner" is one guess once its comma is gone; its second word shows the letters in place.
        Assert.Equal(["runn___"], Mask(state, 1));
        // A name is given only for a completed entry, so the half-filled one must not have the key
        // at all.
        Assert.False(Cat(state, 1).ContainsKey("name"));

        // Reopened mid-turn, the game comes back as it was left.
        var reopened = (await api.OpenGameAsync(guesser)).Ok()!;
        Assert.Equal(1, reopened["guesses_left"]!.GetValue<int>());
        Assert.Equal(["runn___"], Mask(reopened, 1));

        (await api.GuessAsync(guesser, gameId, "walking")).Ok();
        // This word would have completed the second entry, so the refusal also matters for the
        // score checked below.
        Assert.Contains("used your 3 guesses", (await api.GuessAsync(guesser, gameId, "running")).Failed(409));
        // A new user has 30 gold; completing Dog has paid nothing yet.
        Assert.Equal(30, (await api.InfoAsync(guesser))["gold"]!.GetValue<long>());

        // The turn is what was checked, not a better list sent with the submission.
        var turn = (await api.SubmitAsync(guesser, gameId, "dog,running")).Ok()!["guesses"]!.AsArray().Last()!;
        // The submitted list contains "running", yet the points equal Dog's alone and the stored
        // text is the three checked guesses joined by commas.
        Assert.Equal(("dig,dog runner,walking", topics.Points("Dog")), (turn["guesses"]!.GetValue<string>(), turn["points_guesser"]!.GetValue<long>()));
        (await api.GuessAsync(guesser, gameId, "running")).Failed(409);
        (await api.GuessAsync(author, gameId, "dog")).Failed(403);
        (await api.GuessAsync(guesser, gameId + 100, "dog")).Failed(404);
    }

    // Entries of a topic are joined by "+"; guesses of a turn by ",".
    [DatabaseTheory]
    [InlineData("Dog", "dog", true)]
    [InlineData("Dog", "a dog", true)]
    [InlineData("Dog", "The DOG!", true)]
    [InlineData("Dog", "dogs", true)]
    [InlineData("Grapes", "grape", true)]
    [InlineData("Bus", "buses", true)]
    [InlineData("Dog", "do,dig,dot", false)]
    [InlineData("Fire truck", "the fire truck", true)]
    [InlineData("Fire truck", "fire,truck", true)]
    [InlineData("Fire truck", "fire-truck", true)]
    [InlineData("Dog", "a big brown dog", true)]
    [InlineData("Dog", "cat bird fish dog", false)]
    [InlineData("Dog+Running", "cat bird dog running", true)]
    [InlineData("Dog+Running", "cat bird fish dog running", false)]
    [InlineData("Dog+Running", "running dog bird", true)]
    [InlineData("Dog", "a b c d e f g h i j k l m n dog,o p q r s t u v w x y z dog,aa dog bb cc", false)]
    public async Task A_guess_counts_its_words_with_at_most_two_more_than_the_topic_has(Backend backend, string topic, string guesses, bool completes)
    {
        // The allowance is the topic's word count plus two: for Dog, "cat bird fish dog" has four
        // words against three and earns nothing, while for Dog+Running four words still fit. An
        // over-long guess is dropped whole, as "aa dog bb cc" shows, where dog is among the first
        // three words. A leading article is not counted, so "a big brown dog" passes.
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var guesser = await api.SignUpAsync("guesser");
        // A second guesser is needed because the first one's turn ends with the submission; the
        // two routes must agree on the same guesses.
        var checker = await api.SignUpAsync("checker");
        var gameId = await api.UploadGameAsync(author, topic.Replace('+', ' '), topic.Split('+').Select(topics.Id).ToArray());

        // Nothing was checked beforehand in this turn, so here the submitted list itself is
        // scored.
        var points = (await api.SubmitAsync(guesser, gameId, guesses)).Ok()!["guesses"]!.AsArray().Last()!["points_guesser"]!.GetValue<long>();

        Assert.Equal(completes, points > 0);
        // Only the last state is kept, since it includes earlier guesses: "fire,truck" is complete
        // only after its second part.
        JsonNode? state = null;
        foreach (var guess in guesses.Split(',')) state = (await api.GuessAsync(checker, gameId, guess)).Ok();
        Assert.Equal(completes, Cat(state!, 0)["complete"]!.GetValue<bool>());
    }

    [DatabaseTheory]
    public async Task A_guess_longer_than_the_limit_or_empty_is_refused_and_uses_no_guess(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var guesser = await api.SignUpAsync("guesser");
        var gameId = await api.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        // 101 characters is one over the limit, and both routes to a guess must refuse it.
        Assert.Contains("at most 100", (await api.GuessAsync(guesser, gameId, new string('x', 101))).Failed(400));
        Assert.Contains("at most 100", (await api.SubmitAsync(guesser, gameId, new string('x', 101))).Failed(400));
        (await api.GuessAsync(guesser, gameId, " , ,")).Failed(400);

        // All three guesses remain after the refusals, including the one made only of spaces and
        // commas.
        Assert.Equal(3, (await api.OpenGameAsync(guesser)).Ok()!["guesses_left"]!.GetValue<int>());
    }
}
