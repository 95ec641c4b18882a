namespace Dabble.Server.Games;

/// <summary>
/// Decides which topic entries a turn's guesses complete. An entry is complete when every word of
/// its name appears among the words guessed, in any guess and any order, ignoring case. Each guess
/// counts with no more words than the whole topic has, so a guess listing many words gains nothing.
/// </summary>
internal static class GuessScorer
{
    /// <summary>The words of the guesses that count, for a topic of topicWords words.</summary>
    public static HashSet<string> Words(IEnumerable<string> guesses, int topicWords) =>
        guesses.SelectMany(guess => SplitWords(guess).Take(topicWords)).ToHashSet(StringComparer.Ordinal);

    /// <summary>How many words the topic of these entries has.</summary>
    public static int TopicWords(IEnumerable<GameEntryState> entries) => entries.Sum(entry => SplitWords(entry.Name).Length);

    public static bool Completes(string entryName, IReadOnlySet<string> guessedWords)
    {
        var words = SplitWords(entryName);
        return words.Length > 0 && words.All(guessedWords.Contains);
    }

    public static string[] SplitWords(string text) =>
        text.ToLowerInvariant().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
}
