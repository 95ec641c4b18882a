/*
 * Feeds lines of JSON to ScriptParser and checks the steps or the error that come out. One test
 * reads a script of valid lines and looks at selected fields, including defaults for what a line
 * leaves out. The other gives one faulty line at a time and expects a ScriptException that names
 * the line and the cause.
 */
using Dabble.Engine.Devices;
using Dabble.Engine.Script;
using Xunit;

namespace Dabble.Engine.Tests.Script;

public class ScriptParserTests
{
    [Fact]
    public void Every_op_of_a_valid_script_is_read()
    {
        // The empty third line yields no step but still counts as a line, so step indexes and line
        // numbers drift apart after it.
        var steps = ScriptParser.Parse([
            """{"op":"move","x":10,"y":20}""",
            """{"op":"down","x":10,"y":20,"button":"middle","pressure":0.25}""",
            "",
            """{"op":"up","x":11,"y":21}""",
            """{"op":"wheel","dy":-2,"x":5,"y":5}""",
            """{"op":"key","key":"Z","mods":["ctrl"],"action":"tap"}""",
            """{"op":"key","key":"LeftBracket","action":"down"}""",
            """{"op":"text","text":"abc"}""",
            """{"op":"touch","points":[[1,2],[3,4]]}""",
            """{"op":"wait","frames":3}""",
            """{"op":"wait","seconds":0.5}""",
            """{"op":"wait","widget":"PanelLogin","hidden":true,"seconds":5}""",
            """{"op":"wait","widget":"GalleryTile-0"}""",
            """{"op":"click","widget":"BtnSave"}""",
            """{"op":"drop","paths":["/tmp/a.png","/tmp/b.jpg"]}""",
            """{"op":"dump","path":"out/tree.json"}""",
            """{"op":"screenshot","path":"out/a.png"}""",
            """{"op":"quit"}""",
        ]);
        // There are 18 lines, one of them empty, which leaves 17 steps.
        Assert.Equal(17, steps.Count);
        Assert.Equal(MouseButtonId.Middle, steps[1].Button);
        // A pen's pressure where a line gives one, a mouse's full pressure where it does not.
        Assert.Equal((1f, 0.25f, 1f), (steps[0].Pressure, steps[1].Pressure, steps[2].Pressure));
        Assert.Equal(4, steps[2].Line);
        Assert.Equal(Raylib_cs.KeyboardKey.Z, steps[4].Key);
        // The plain name "ctrl" is turned into the left Control key.
        Assert.Equal(new[] { Raylib_cs.KeyboardKey.LeftControl }, steps[4].Mods);
        Assert.Equal(2, steps[7].Touches.Length);
        Assert.Equal(3, steps[8].WaitFrames);
        Assert.Equal(("PanelLogin", true, 5.0), (steps[10].Widget, steps[10].WaitHidden, steps[10].WaitSeconds));
        // A wait for a widget that gives no "seconds" gets 30, and without "hidden" it waits for
        // the widget to be shown.
        Assert.Equal(("GalleryTile-0", false, 30.0), (steps[11].Widget, steps[11].WaitHidden, steps[11].WaitSeconds));
        Assert.Equal(new[] { "/tmp/a.png", "/tmp/b.jpg" }, steps[13].Paths);
    }

    /// <summary>
    /// Each case pairs a faulty line with a fragment of the message expected for it. Values are not
    /// converted: the text "1" is refused as a number, and 1 is refused as true or false. A window
    /// size needs two sides that are not zero, so "640" and "0x480" fail alike.
    /// </summary>
    [Theory]
    [InlineData("{\"op\":\"fly\"}", "unknown op \"fly\"")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{\"op\":\"move\",\"x\":1}", "missing \"y\"")]
    [InlineData("{\"op\":\"move\",\"x\":\"1\",\"y\":2}", "\"x\" must be a number")]
    [InlineData("{\"op\":\"down\",\"x\":1,\"y\":2,\"button\":\"thumb\"}", "unknown button \"thumb\"")]
    [InlineData("{\"op\":\"move\",\"x\":1,\"y\":2,\"pressure\":1.5}", "\"pressure\" must be from 0 to 1")]
    [InlineData("{\"op\":\"key\",\"key\":\"Banana\"}", "unknown key \"Banana\"")]
    [InlineData("{\"op\":\"key\",\"key\":\"Z\",\"mods\":[\"hyper\"]}", "unknown modifier \"hyper\"")]
    [InlineData("{\"op\":\"wait\"}", "wait needs")]
    [InlineData("{\"op\":\"wait\",\"idle\":false}", "\"idle\" must be true")]
    [InlineData("{\"op\":\"wait\",\"frames\":0}", "at least 1")]
    [InlineData("{\"op\":\"wait\",\"window\":\"640\"}", "such as \"640x480\"")]
    [InlineData("{\"op\":\"wait\",\"window\":\"0x480\"}", "such as \"640x480\"")]
    [InlineData("{\"op\":\"wait\",\"widget\":\"A\",\"hidden\":1}", "\"hidden\" must be true or false")]
    [InlineData("{\"op\":\"wait\",\"widget\":\"A\",\"seconds\":0}", "must be positive")]
    [InlineData("{\"op\":\"touch\",\"points\":[[1]]}", "[x, y]")]
    [InlineData("{\"op\":\"screenshot\"}", "missing \"path\"")]
    [InlineData("{\"op\":\"drop\",\"paths\":[]}", "drop needs \"paths\"")]
    [InlineData("{\"op\":\"drop\",\"paths\":[3]}", "must be a string")]
    public void A_bad_line_is_reported_with_its_number(string bad, string message)
    {
        // A valid line comes first, so the reported number has to follow the position of the bad
        // line and cannot simply be 1.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(["{\"op\":\"quit\"}", bad]));
        Assert.Equal(2, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith("line 2: ", e.Message);
    }
}
