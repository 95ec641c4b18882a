using System.Text.RegularExpressions;

namespace Dabble.storage;

/// <summary>
/// Names read from a project's files are used as file names only when they are plain: letters,
/// digits, "_", "~" and "-", nothing that could name a parent folder, a separator or a hidden file.
/// </summary>
public static partial class SafeFileName
{
    public const int MaxLength = 80;

    [GeneratedRegex("^[A-Za-z0-9_~-]+$")]
    private static partial Regex Plain();

    public static bool IsPlain(string? name) => name is { Length: > 0 and <= MaxLength } && Plain().IsMatch(name);
}
