using System.Runtime.InteropServices;

namespace Dabble.Server.Users;

/// <summary>
/// The Unicode confusables skeleton of a text (UTS #39), from the system's ICU, which .NET uses on
/// Linux already: two names with the same skeleton look alike ("аloe", with a Cyrillic а, and
/// "aloe"), whatever their letters.
/// </summary>
internal static unsafe class Confusables
{
    // ICU's library names and symbols carry its major version; the newest one present is taken.
    private const int NewestIcu = 90;
    private const int OldestIcu = 50;

    private const int BufferOverflow = 15;

    private static readonly Lazy<Skeletons> skeletons = new(Load);

    /// <summary>The skeleton, without case: that of the lower-case text, lower-cased ("B0B" is "bob").</summary>
    public static string Skeleton(string text)
    {
        var lower = text.ToLowerInvariant();
        var buffer = new char[Math.Max(16, lower.Length * 4)];
        while (true)
        {
            var (length, status) = skeletons.Value.Make(lower, buffer);
            if (status == BufferOverflow)
            {
                buffer = new char[length];
                continue;
            }
            if (status > 0) throw new InvalidOperationException($"ICU could not make the skeleton of a name (error {status}).");
            return new string(buffer, 0, length).ToLowerInvariant();
        }
    }

    private static Skeletons Load()
    {
        for (var version = NewestIcu; version >= OldestIcu; version--)
        {
            if (!NativeLibrary.TryLoad($"libicui18n.so.{version}", out var library)) continue;
            if (Export(library, "uspoof_open", version) is not { } open || Export(library, "uspoof_getSkeleton", version) is not { } getSkeleton) continue;
            var status = 0;
            // One checker for the process: making a skeleton only reads it, from any thread.
            var checker = ((delegate* unmanaged<int*, nint>)open)(&status);
            if (status > 0 || checker == 0) throw new InvalidOperationException($"ICU could not open its confusables data (error {status}).");
            return new Skeletons(checker, (delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int>)getSkeleton);
        }
        throw new InvalidOperationException("The server needs the system's ICU library (libicu) for its check of look-alike user names.");
    }

    private static nint? Export(nint library, string name, int version) =>
        NativeLibrary.TryGetExport(library, $"{name}_{version}", out var address) || NativeLibrary.TryGetExport(library, name, out address)
            ? address
            : null;

    private sealed class Skeletons(nint checker, delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int> getSkeleton)
    {
        public (int Length, int Status) Make(string text, char[] buffer)
        {
            var status = 0;
            fixed (char* input = text)
            fixed (char* output = buffer)
            {
                var length = getSkeleton(checker, 0, input, text.Length, output, buffer.Length, &status);
                return (length, status);
            }
        }
    }
}
