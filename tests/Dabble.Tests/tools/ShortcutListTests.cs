/*
 * Keeps the README's table of keys equal to Shortcuts.All, in content and in order.
 */
using Dabble.Testing;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.tools;

public sealed class ShortcutListTests
{
    [Fact]
    public void The_README_lists_the_same_shortcuts_as_the_shortcuts_panel()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoPaths.Root, "README.md"));
        int header = Array.IndexOf(lines, "| key | action |");
        Assert.True(header >= 0, "the README has no table of keys");
        // Skips the heading and the separator row under it; the first line without a leading bar
        // ends the table.
        var rows = lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Trim('|').Split(" | ", 2)).Select(cells => (cells[0].Trim(), cells[1].Trim())).ToList();
        Assert.Equal(Shortcuts.All, rows);
    }
}
