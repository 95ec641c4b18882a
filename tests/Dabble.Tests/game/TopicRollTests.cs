using Dabble.Engine.Storage;
using Dabble.game;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.game;

/// <summary>Rolling a topic from the fixture catalogue, the spins it costs and the canvas size a round gets.</summary>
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
        TopicRoll.Seed(Environment.TickCount);
        Directory.Delete(dir, true);
    }

    public static TheoryData<int, int> WordsPerDifficulty => new() { { 1, 1 }, { 2, 1 }, { 3, 2 }, { 4, 3 }, { 5, 4 }, { 6, 5 } };

    [Theory]
    [MemberData(nameof(WordsPerDifficulty))]
    public void Every_difficulty_rolls_its_number_of_words_with_a_phrase_and_the_same_seed_rolls_the_same(int difficulty, int words)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            TopicRoll.Seed(seed);
            var first = TopicRoll.Roll(difficulty)!;
            TopicRoll.Seed(seed);
            var again = TopicRoll.Roll(difficulty)!;
            Assert.Equal(words, first.Count);
            Assert.Equal(first.Select(c => c.Id), again.Select(c => c.Id));
            Assert.NotEqual("", TopicCatalogue.GetTextFromCatsPicked(first));
            if (difficulty == 1) Assert.True(first[0].IsNoun || first[0].IsLocation);
            if (difficulty >= 5) Assert.True(first[0].IsAdjective && first[1].IsNoun && first[2].IsVerb && first[3].IsTimePeriod);
            if (difficulty == 6) Assert.True(first[4].IsLocation);
        }
    }

    [Fact]
    public void Without_a_catalogue_nothing_is_rolled_and_no_spin_is_used()
    {
        TopicCatalogue.Forget();
        Assert.Null(TopicRoll.Roll(1));
        Assert.Null(TopicRoll.Roll(0));
        Assert.Equal(Spins.Initial, Spins.Left);
    }

    [Theory]
    [InlineData(1, "Noun or location 1+ Pts")]
    [InlineData(3, "Noun or location + another word 3+ Pts")]
    [InlineData(5, "4 words 6+ Pts")]
    [InlineData(6, "5 words 7+ Pts")]
    public void Difficulty_labels_show_their_points(int difficulty, string label) =>
        Assert.Equal(label, TopicRoll.TextForDifficulty(difficulty));

    [Theory]
    [InlineData(0, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void Three_spins_can_be_bought_with_exactly_ten_gold_or_more(int gold, bool canBuy) =>
        Assert.Equal(canBuy, Spins.CanBuy(gold));

    [Fact]
    public void A_roll_uses_a_spin_and_is_remembered_until_a_game_starts_which_tops_the_spins_up_to_three()
    {
        var rolled = Cats(10, 20);
        Spins.UseOne(rolled);
        Spins.UseOne(rolled);
        Spins.UseOne(rolled);
        Assert.Equal(0, Spins.Left);
        Spins.UseOne(rolled);
        Assert.Equal(0, Spins.Left);
        Preferences.Load(Path.Combine(dir, "prefs.json"));
        Assert.Equal([10, 20], Spins.Remembered()!.Select(c => c.Id));
        Spins.AddBought();
        Assert.Equal(3, Spins.Left);
        Spins.UseOne(rolled);
        Spins.GameStarted();
        Assert.Equal(3, Spins.Left);
        Assert.Null(Spins.Remembered());
        Spins.AddBought();
        Spins.GameStarted();
        Assert.Equal(6, Spins.Left);
    }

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

    [Theory]
    [InlineData("400x400", 400, 400)]
    [InlineData("200x800", 200, 800)]
    [InlineData("99999x5", 4096, 10)]
    public void A_canvas_size_constraint_gives_its_size_clamped(string name, int width, int height) =>
        Assert.Equal((width, height), CanvasSizeInput.FromConstraint(new Topic(name, 1, null, 1)));
}
