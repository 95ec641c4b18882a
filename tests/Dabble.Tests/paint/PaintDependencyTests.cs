/*
 * Searches the text of the .cs files directly in the paint folder for the listed Dabble
 * namespaces; a mention in a comment counts too, and each hit is reported with its file name.
 */
using System.Text.RegularExpressions;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

public class PaintDependencyTests
{
    [Fact]
    public void Paint_uses_nothing_of_the_app_but_the_ui()
    {
        var folder = Path.Combine(RepoPaths.Root, "src", "Dabble", "paint");
        var uses = new Regex(@"\bDabble\.(layers|scene|view|tools|storage|online|game|menu)\b");
        var found = Directory.GetFiles(folder, "*.cs")
            .SelectMany(file => File.ReadLines(file).Where(line => uses.IsMatch(line)).Select(line => Path.GetFileName(file) + ": " + line.Trim()));
        Assert.Empty(found);
    }
}
