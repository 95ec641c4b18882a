namespace Dabble.Server.Games;

/// <summary>
/// What a player may see of a game's topic during their turn: per entry a number that means
/// nothing outside this game, the length of each word, and whether it is complete. The words of a
/// complete entry are shown; of the others only the letters that the player's own guesses have
/// in the same place in a word. Catalogue ids and the words themselves stay on the server.
/// </summary>
internal static class GuessState
{
    public const char Hidden = '_';

    /// <param name="entries">The game's entries in topic order, as stored.</param>
    /// <param name="guesses">The guesses the player has had checked so far, oldest first.</param>
    public static Dictionary<string, object?> Build(long gameId, IReadOnlyList<GameEntryState> entries, IReadOnlyList<string> guesses, int guessesLeft, IReadOnlyList<int>? completes = null)
    {
        var topicWords = GuessScorer.TopicWords(entries);
        var guessed = GuessScorer.Words(guesses, topicWords);
        var cats = entries.Select((entry, index) =>
        {
            var words = GuessScorer.SplitWords(entry.Name);
            var complete = entry.Complete || GuessScorer.Completes(entry.Name, guessed);
            var view = new Dictionary<string, object>
            {
                ["entry"] = index,
                ["words"] = words.Select(word => word.Length).ToArray(),
                ["complete"] = complete,
                ["mask"] = complete ? words : words.Select(word => Mask(word, guessed)).ToArray(),
            };
            if (complete) view["name"] = entry.Name;
            return view;
        });
        return new Dictionary<string, object?>
        {
            ["game_id"] = gameId,
            ["guesses_left"] = guessesLeft,
            ["guesses"] = guesses,
            ["cats"] = cats.ToList(),
            ["completes"] = completes ?? [],
        };
    }

    /// <summary>The entries (by their number in this game) that these guesses complete and the earlier ones did not.</summary>
    public static IReadOnlyList<int> Completed(IReadOnlyList<GameEntryState> entries, IReadOnlyList<string> before, IReadOnlyList<string> after)
    {
        var topicWords = GuessScorer.TopicWords(entries);
        var (was, now) = (GuessScorer.Words(before, topicWords), GuessScorer.Words(after, topicWords));
        return entries.Select((entry, index) => (entry, index))
            .Where(e => !e.entry.Complete && !GuessScorer.Completes(e.entry.Name, was) && GuessScorer.Completes(e.entry.Name, now))
            .Select(e => e.index)
            .ToList();
    }

    // A letter shows where some guessed word has the same letter at the same place.
    private static string Mask(string word, IReadOnlySet<string> guessed) =>
        string.Concat(word.Select((letter, place) => guessed.Any(g => g.Length > place && g[place] == letter) ? letter : Hidden));
}
