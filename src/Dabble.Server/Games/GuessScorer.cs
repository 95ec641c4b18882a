namespace Dabble.Server.Games;

/// <summary>
/// Decides which topic entries a turn's guesses complete. An entry is complete when every word of
/// its name appears among the words guessed, in any guess and any order, ignoring case.
/// </summary>
internal static class GuessScorer
{
    public static HashSet<string> Words(IEnumerable<string> guesses) =>
        guesses.SelectMany(SplitWords).ToHashSet(StringComparer.Ordinal);

    public static bool Completes(string entryName, IReadOnlySet<string> guessedWords)
    {
        var words = SplitWords(entryName);
        return words.Length > 0 && words.All(guessedWords.Contains);
    }

    private static string[] SplitWords(string text) =>
        text.ToLowerInvariant().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
}
