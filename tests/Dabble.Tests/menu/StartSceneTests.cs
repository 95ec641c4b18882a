/*
 * Checks how command-line arguments choose the first scene and the interface scale, by calling
 * AppOptions.Parse directly without starting the app.
 */
using Xunit;

namespace Dabble.Tests.menu;

public class StartSceneTests
{
    /// <summary>
    /// A canvas size alone leads to the drawing scene, but a scene named outright wins over it, as
    /// the last row shows.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "MainMenuOnePanelAtATime")]
    [InlineData(new[] { "--canvas", "300x200" }, "DrawingScene")]
    [InlineData(new[] { "--scene", "DrawingScene" }, "DrawingScene")]
    [InlineData(new[] { "--canvas", "300x200", "--scene", "MainMenuOnePanelAtATime" }, "MainMenuOnePanelAtATime")]
    public void The_app_starts_in_the_hub_unless_a_scene_or_a_canvas_size_is_asked_for(string[] args, string scene) =>
        Assert.Equal(scene, AppOptions.Parse(args).StartScene);

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("0.4", null)]
    [InlineData("5", null)]
    [InlineData("big", null)]
    public void The_scale_is_a_number_from_half_to_four(string text, float? scale)
    {
        // A null scale marks text that must be refused, whether out of range or not a number.
        if (scale is { } s) Assert.Equal(s, AppOptions.Parse(["--scale", text]).Scale);
        else Assert.Contains("--scale needs a number from 0.5 to 4", Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--scale", text])).Message);
    }
}
