/*
 * Checks the rules around rolling topics: labels, the price of spins, the remembered roll and the
 * clamping of canvas sizes. The constructor loads the fixture's catalogue and a preferences file
 * in a fresh folder for each test case, and Dispose clears both again because they are static.
 */
using Dabble.Engine.Storage;
using Dabble.game;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.game;

/// <summary>The difficulties offered, the spins' price, the roll remembered until its round starts and the canvas size a round gets.</summary>
[Collection("GPU")]
public sealed class TopicRollTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-roll").FullName;

    public TopicRollTests()
    {
        Load(dir);
        Preferences.Load(Path.Combine(dir, "prefs.json"));
    }

    public void Dispose()
    {
        TopicCatalogue.Forget();
        Preferences.DeleteAll();
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(1, "Noun or location 1+ Pts")]
    [InlineData(3, "Noun or location + another word 3+ Pts")]
    [InlineData(5, "4 words 6+ Pts")]
    [InlineData(6, "5 words 7+ Pts")]
    public void Difficulty_labels_show_their_points(int difficulty, string label) =>
        Assert.Equal(label, TopicRoll.TextForDifficulty(difficulty));

    /// <summary>
    /// The cases sit on both sides of the price, 10, which is itself enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void Three_spins_can_be_bought_with_exactly_ten_gold_or_more(int gold, bool canBuy) =>
        Assert.Equal(canBuy, Spins.CanBuy(gold));

    [Fact]
    public void A_roll_is_remembered_with_its_round_across_a_restart_until_its_round_starts()
    {
        Assert.Null(Spins.Remembered());
        Spins.Remember(7, Cats(10, 20));
        // Loading the same file again plays the restart; the catalogue stays loaded, so the
        // remembered ids can still be turned into topics.
        Preferences.Load(Path.Combine(dir, "prefs.json"));
        var remembered = Spins.Remembered()!.Value;
        Assert.Equal(7, remembered.RoundId);
        Assert.Equal([10, 20], remembered.Topic.Select(c => c.Id));
        Spins.GameStarted();
        Assert.Null(Spins.Remembered());
    }

    /// <summary>
    /// Text that is no number gives the fallback, while a number is clamped to 10 to 4096.
    /// 99999999999 is too large for an int and still counts as a number, so it gives 4096 and not
    /// 512.
    /// </summary>
    [Theory]
    [InlineData("99999999999", 512, 4096)]
    [InlineData("abc", 512, 512)]
    [InlineData("abc", 1024, 1024)]
    [InlineData("5", 512, 10)]
    [InlineData("-20", 512, 10)]
    [InlineData(" 800 ", 512, 800)]
    [InlineData("5000", 512, 4096)]
    public void A_typed_canvas_side_is_always_within_the_limits(string text, int fallback, int side) =>
        Assert.Equal(side, CanvasSizeInput.Side(text, fallback));

    /// <summary>
    /// The two sides are clamped separately: 99999x5 comes down to 4096 in width and up to 10 in
    /// height.
    /// </summary>
    [Theory]
    [InlineData("400x400", 400, 400)]
    [InlineData("200x800", 200, 800)]
    [InlineData("99999x5", 4096, 10)]
    public void A_canvas_size_constraint_gives_its_size_clamped(string name, int width, int height) =>
        Assert.Equal((width, height), CanvasSizeInput.FromConstraint(new Topic(name, 1, null, 1)));
}
