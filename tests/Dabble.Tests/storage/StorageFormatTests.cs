/*
 * Pins the rules that turn project data into file names, thumbnail sizes and records, and back
 * from JSON. Names go one way through FileSafeString and LayerFileNames when files are named, and
 * the other way through SafeFileName.IsPlain when a stored name is to be used. Records are built
 * straight from JSON nodes, so no project directory or painter is involved.
 */
using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.storage;
using Xunit;

namespace Dabble.Tests.storage;

public class StorageFormatTests
{
    /// <summary>
    /// A run of other characters becomes a single hyphen, so "../../etc/passwd" starts with just
    /// one, and the result is cut to 36 characters.
    /// </summary>
    [Theory]
    [InlineData("Layer 1", "Layer-1")]
    [InlineData("My layer #2!", "My-layer-2-")]
    [InlineData("Sky & Sea (old)", "Sky-Sea-old-")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWX", "abcdefghijklmnopqrstuvwxyzABCDEFGHIJ")]
    [InlineData("!!!", "-")]
    [InlineData("under_score~tilde", "under_score~tilde")]
    [InlineData("../../etc/passwd", "-etc-passwd")]
    public void FileSafeString_keeps_letters_digits_underscore_and_tilde(string name, string expected)
    {
        Assert.Equal(expected, ProjectStore.FileSafeString(name));
    }

    /// <summary>
    /// 1024x768 scales by 256/768 to 341x256. 4096x10 would be far too wide at 256 high, so the
    /// width is held to 1024 and the height becomes 10 * 1024 / 4096 = 2.5, cut to 2. 300x200
    /// grows, because one side exceeds 256.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 200, 100)]
    [InlineData(1024, 768, 341, 256)]
    [InlineData(1080, 1920, 144, 256)]
    [InlineData(1024, 128, 1024, 128)]
    [InlineData(4096, 10, 1024, 2)]
    [InlineData(2048, 512, 1024, 256)]
    [InlineData(512, 1024, 128, 256)]
    [InlineData(300, 200, 384, 256)]
    [InlineData(256, 256, 256, 256)]
    public void Thumbnails_are_256_high_when_either_side_is_larger_and_never_wider_than_1024(int w, int h, int tw, int th)
    {
        Assert.Equal((tw, th), ProjectStore.ThumbnailSize(w, h));
    }

    /// <summary>
    /// A string game_type decides alone, whatever cats holds. A numeric one, 0 or 1, leaves the
    /// decision to whether cats has entries, and without game_type the record is a portfolio.
    /// </summary>
    [Theory]
    [InlineData("""{"game_type":"1"}""", true)]
    [InlineData("""{"game_type":"1","cats":[]}""", true)]
    [InlineData("""{"game_type":"0","cats":[{"id":3}]}""", false)]
    [InlineData("""{"game_type":1,"cats":[]}""", false)]
    [InlineData("""{"game_type":1,"cats":[{"id":3}]}""", true)]
    [InlineData("""{"game_type":0,"cats":[{"id":3}]}""", true)]
    [InlineData("""{"cats":[{"id":3}]}""", false)]
    [InlineData("""{}""", false)]
    public void Game_type_rules(string json, bool game)
    {
        var record = new ProjectRecord(JsonNode.Parse(json)!);
        Assert.Equal(game ? GameType.Game1 : GameType.Portfolio, record.GameType);
    }

    /// <summary>
    /// The string "true" does not set Nsfw, only the JSON boolean does. A missing time reads as 0,
    /// a fractional one loses its fraction, and the empty colors constraint is left out of the id
    /// list.
    /// </summary>
    [Fact]
    public void A_metadata_object_reads_title_flags_time_and_topic_ids()
    {
        var record = new ProjectRecord(JsonNode.Parse("""
            {"image_title":"T","image_desc":"D","nsfw":"true","folder_name":"77","game_type":"1",
             "cats":[{"id":12},{"id":40},{"id":7}],"constraints":{"canvas_size":58,"colors":"","time":83}}
            """)!);
        Assert.Equal(("T", "D", false, 0, "77"), (record.ImageTitle, record.ImageDesc, record.Nsfw, record.TimeElapsedS, record.FolderName));
        Assert.Equal("12,40,7", record.CatsPickedIdsCsv);
        Assert.Equal("58,83", record.ConstraintsIdsCsv);
        var later = new ProjectRecord(JsonNode.Parse("""{"nsfw":true,"time_elapsed_s":42.9}""")!);
        Assert.True(later.Nsfw);
        Assert.Equal(42, later.TimeElapsedS);
    }

    /// <summary>
    /// Nodes built in memory hold CLR ints and floats rather than parsed JSON, and JsonValue is
    /// stricter about converting between number types there, so the readers must cope with both
    /// kinds.
    /// </summary>
    [Fact]
    public void A_record_rereading_the_object_a_save_built_in_memory_keeps_its_numbers()
    {
        var json = new JsonObject { ["nsfw"] = false, ["time_elapsed_s"] = 50, ["layers"] = new JsonArray(new JsonObject { ["width"] = 200, ["offset_x"] = 30f }) };
        Assert.Equal(50, new ProjectRecord(json).TimeElapsedS);
        var layer = new ProjectStore.LayerFormat(json["layers"]![0]!);
        Assert.Equal((200, 30f), (layer.Width, layer.OffsetX));
    }

    [Theory]
    [InlineData("Layer-2", true)]
    [InlineData("314873071", true)]
    [InlineData("-", true)]
    [InlineData("Sky-Sea-old-_2", true)]
    [InlineData("..", false)]
    [InlineData("../secret", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(".hidden", false)]
    [InlineData("C:\\x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_names_from_a_project_file_are_used_as_file_names(string? name, bool plain)
    {
        Assert.Equal(plain, SafeFileName.IsPlain(name));
    }

    /// <summary>
    /// Collisions ignore case, so "sky sea" clashes with "Sky-Sea" and takes _3 because _2 is gone.
    /// The second argument reserves "100" and "100_tn", which pushes layers with those names to a
    /// suffix.
    /// </summary>
    [Fact]
    public void Layers_whose_names_collide_get_distinct_files_and_the_others_keep_their_names()
    {
        var names = LayerFileNames.For(["Sky & Sea", "Sky-Sea", "Layer 3", "sky sea", "100", "100_tn", ""], "100");
        Assert.Equal(["Sky-Sea", "Sky-Sea_2", "Layer-3", "sky-sea_3", "100_2", "100_tn_2", "-"], names);
    }

    /// <summary>
    /// A number too large for an int counts as unparsable and gives the fallback, not the maximum
    /// of 4096.
    /// </summary>
    [Theory]
    [InlineData("5000", 512, 4096)]
    [InlineData("3", 512, 10)]
    [InlineData("abc", 512, 512)]
    [InlineData("", 1024, 1024)]
    [InlineData(" 640 ", 512, 640)]
    [InlineData("99999999999999", 512, 512)]
    public void Typed_sizes_that_do_not_parse_become_the_default_and_others_are_kept_within_10_to_4096(string text, int fallback, int expected)
    {
        Assert.Equal(expected, FileSizeButtons.Validate(text, fallback, 10, 4096));
    }
}
