/*
 * Keeps one canvas size behind a button and passes clicks on to registered callbacks, without
 * marking itself chosen. FileSizeButtons registers its SelectSize, which unselects the whole set
 * and then calls Select on the clicked one. Setup has to run before Set, Select or UnSelect, since
 * it finds the label, theme and button they write to.
 */
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>One canvas-size preset of the new-drawing dialog; shows whether it is the chosen one.</summary>
public sealed class FileSizeButton : Component
{
    public delegate void OnClicked(FileSizeButton button);

    public int Width { get; set; }
    public int Height { get; set; }
    public Label? Text { get; set; }
    public bool Selected { get; set; }
    public Theme? Theme { get; set; }
    readonly List<OnClicked> clickedDelegate = new();
    Button? button;

    public const string DeviceResolutionName = "device_resolution";

    public void Setup()
    {
        Theme = Theme.Find();
        if (Theme == null) Log.Error("FileSizeButton: no theme in the scene");
        button = GetComponent<Button>();
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        button?.OnClick.AddListener(OnClick);
        // The button with this object name takes its size from the screen at setup; 1920 by 1080
        // puts "1920x1080" on the caption's second line.
        if (SceneObject.Name == DeviceResolutionName)
        {
            Width = Screen.Width;
            Height = Screen.Height;
            if (Text != null) Text.Text = "Your Device Resolution\n" + Width + "x" + Height;
        }
        UnSelect();
    }

    public void Set(string label, int width, int height)
    {
        Width = width;
        Height = height;
        if (Text != null) Text.Text = label;
    }

    public void AddClickedDelegate(OnClicked callback) => clickedDelegate.Add(callback);

    public void OnClick()
    {
        // Loops over a copy, so a callback that registers another does not break the enumeration.
        foreach (var callback in clickedDelegate.ToArray()) callback(this);
    }

    public void Select()
    {
        Selected = true;
        Colour(Theme?.ColorPressedPrimary ?? UiColors.Accent);
    }

    public void UnSelect()
    {
        Selected = false;
        Colour(Theme?.ColorBGPrimary ?? UiColors.Control);
    }

    void Colour(Color normal)
    {
        if (button == null) return;
        button.Colors = button.Colors with { Normal = normal };
        button.UpdateTint();
    }
}
