/*
 * Checks which colour a themed widget ends up with, for bindings to the scene's Theme and for the
 * fixed palette of SimpleThemed. Each test builds a new scene on the GPU thread, fills the theme's
 * lists, binds a widget and hands the resulting colours back to be compared outside. The lists are
 * filled before the binding is set up, because the colours are read straight afterwards with no
 * frame in between.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.ui;

/// <summary>How bindings take their colours from the scene's theme; in the GPU collection because they build widgets.</summary>
[Collection("GPU")]
public class ThemeTests(GpuThread gpu)
{
    /// <summary>
    /// All five colours differ, so a wrong list or a wrong index shows up as a wrong colour.
    /// </summary>
    static readonly Color Grey = new(0.3f, 0.3f, 0.3f, 1), Dark = new(0.2f, 0.2f, 0.2f, 1), Black = new(0.05f, 0.05f, 0.05f, 1);
    static readonly Color Yes = new(0, 0.5f, 0, 1), Hover = new(0.4f, 0.4f, 0.5f, 1);

    /// <summary>
    /// Call it inside gpu.Run. The theme starts with empty lists and exists before any widget is
    /// bound.
    /// </summary>
    static (Theme theme, SceneObject canvas) NewScene()
    {
        SceneManager.CreateEmpty();
        var theme = new SceneObject("Theme").AddComponent<Theme>();
        return (theme, WidgetFactory.CreateCanvas("Canvas"));
    }

    [Fact]
    public void With_no_text_colours_text_is_white()
    {
        var (primary, shown) = gpu.Run(() =>
        {
            var (theme, canvas) = NewScene();
            var label = WidgetFactory.CreateLabel(canvas, "Label", "hi");
            // Starts black, so that white afterwards can only come from the binding.
            label.Color = Black;
            ThemedGUI.Bind(label.SceneObject);
            return (theme.ColorTxtPrimary, label.Color);
        });
        Assert.Equal(Color.White, primary);
        Assert.Equal(Color.White, shown);
    }

    [Fact]
    public void A_yes_button_takes_the_yes_list_and_clearing_the_flag_restores_its_background()
    {
        var (asYes, plain) = gpu.Run(() =>
        {
            var (theme, canvas) = NewScene();
            // Both lists have a different colour at index 1, so the same index tells which list
            // was used.
            theme.BackgroundColors.AddRange([Grey, Dark]);
            theme.BackgroundColorsYes.AddRange([Black, Yes]);
            var button = WidgetFactory.CreateButton(canvas, "Button", "OK");
            var binding = ThemedGUI.Bind(button.SceneObject, bg: 1, yes: true);
            var asYes = button.Colors.Normal;
            // The index stays 1 while the list changes: after the refresh the button shows Dark,
            // entry 1 of the ordinary backgrounds.
            binding.IsYes = false;
            binding.ThemeColorsChanged();
            return (asYes, button.Colors.Normal);
        });
        Assert.Equal(Yes, asYes);
        Assert.Equal(Dark, plain);
    }

    [Fact]
    public void A_background_index_beyond_the_list_is_clamped_to_its_last_entry()
    {
        var (index, normal) = gpu.Run(() =>
        {
            var (theme, canvas) = NewScene();
            theme.BackgroundColors.AddRange([Grey, Dark, Black]);
            var button = WidgetFactory.CreateButton(canvas, "Button", "OK");
            // Index 7 in a list of three becomes 2, and the binding itself reports the clamped
            // number.
            var binding = ThemedGUI.Bind(button.SceneObject, bg: 7);
            return (binding.ColorNumBg, button.Colors.Normal);
        });
        Assert.Equal(2, index);
        Assert.Equal(Black, normal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_field_without_hover_keeps_its_colour_under_the_pointer_and_pressed(bool disableHover)
    {
        var colours = gpu.Run(() =>
        {
            var (theme, canvas) = NewScene();
            theme.BackgroundColors.Add(Grey);
            theme.BackgroundColorsHighlighted.Add(Hover);
            theme.BackgroundColorsPressed.Add(Yes);
            var input = WidgetFactory.CreateTextInput(canvas, "Field");
            // Added by hand instead of through Bind, so that DisableHover is set before SetUp
            // works out the colours.
            var binding = input.AddComponent<ThemedGUI>();
            binding.DisableHover = disableHover;
            binding.SetUp();
            return input.Colors;
        });
        Assert.Equal(Grey, colours.Normal);
        Assert.Equal(disableHover ? Grey : Hover, colours.Highlighted);
        Assert.Equal(disableHover ? Grey : Yes, colours.Pressed);
    }

    [Fact]
    public void A_simple_palette_colours_a_button_by_index_and_its_highlight_only_when_one_is_named()
    {
        var (plain, highlighted) = gpu.Run(() =>
        {
            var (_, canvas) = NewScene();
            var a = WidgetFactory.CreateButton(canvas, "A", "a");
            // The theme's lists stay empty here, so the expected colours belong to SimpleThemed:
            // index 4 is the background, and index 1 serves both highlight and press.
            SimpleThemed.Bind(a.SceneObject, bg: 4);
            var b = WidgetFactory.CreateButton(canvas, "B", "b");
            SimpleThemed.Bind(b.SceneObject, bg: 4, highlight: 1);
            return (a.Colors, b.Colors);
        });
        // Throws on a mistyped colour, which would otherwise be compared as a default value.
        static Color Hex(string h) => Color.TryParseHex(h, out var c) ? c : throw new ArgumentException(h);
        Assert.Equal(Hex("2E2E33"), plain.Normal);
        Assert.NotEqual(Hex("004BE6"), plain.Highlighted);
        Assert.Equal((Hex("2E2E33"), Hex("004BE6"), Hex("004BE6")), (highlighted.Normal, highlighted.Highlighted, highlighted.Pressed));
    }
}
