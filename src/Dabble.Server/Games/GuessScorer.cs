namespace Dabble.Server.Games;

/// <summary>
/// Decides which topic entries a turn's guesses complete. An entry is complete when each of its
/// words appears among the words guessed, in any guess and any order, ignoring case, punctuation
/// and common short words ("a dog" guesses "Dog"); a plural guesses the singular and back ("dogs",
/// "boxes"). A guess counts only when it has at most <see cref="ExtraWords"/> more words than the
/// whole topic, so a list of words gains nothing.
/// </summary>
internal static class GuessScorer
{
    /// <summary>Words a guess may hold beyond the topic's own ("a big brown dog" for "Dog").</summary>
    public const int ExtraWords = 2;

    /// <summary>Words that neither count in a guess nor need guessing in an entry.</summary>
    public static readonly IReadOnlySet<string> CommonWords = new HashSet<string>(StringComparer.Ordinal)
    {
        "a", "an", "the", "of", "in", "on", "at", "to", "and", "or", "with", "by", "for", "from", "is", "it", "its", "this", "that",
    };

    /// <summary>The words of the guesses that count, for a topic of topicWords words.</summary>
    public static IReadOnlySet<string> Words(IEnumerable<string> guesses, int topicWords) =>
        guesses.Select(Meaningful).Where(words => words.Length <= topicWords + ExtraWords).SelectMany(words => words).ToHashSet(StringComparer.Ordinal);

    /// <summary>How many words the topic of these entries has, common words aside.</summary>
    public static int TopicWords(IEnumerable<GameEntryState> entries) => entries.Sum(entry => Meaningful(entry.Name).Length);

    public static bool Completes(string entryName, IReadOnlySet<string> guessedWords)
    {
        var words = Meaningful(entryName);
        return words.Length > 0 && words.All(word => guessedWords.Contains(word) || guessedWords.Any(guessed => SameWord(word, guessed)));
    }

    /// <summary>The words as shown, lower case, split at white space.</summary>
    public static string[] SplitWords(string text) =>
        text.ToLowerInvariant().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The words that count: lower case, split at anything but letters and digits, common words left out.</summary>
    public static string[] Meaningful(string text) =>
        new string(text.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : ' ').ToArray())
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(word => !CommonWords.Contains(word))
            .ToArray();

    // One word and its plural by "s" or "es"; the singular must have three letters, so "bu" is no "bus".
    private static bool SameWord(string a, string b) => a == b || IsPluralOf(a, b) || IsPluralOf(b, a);

    private static bool IsPluralOf(string plural, string singular) =>
        singular.Length >= 3 && plural.StartsWith(singular, StringComparison.Ordinal) && plural[singular.Length..] is "s" or "es";
}
