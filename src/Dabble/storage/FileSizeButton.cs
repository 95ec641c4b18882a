/*
 * Ties a canvas size to a clickable button and reports the click to its owner instead of marking
 * itself. A click raises Chosen; the handler that FileSizeButtons attaches clears the whole set
 * and then calls Select here, so one choice stays marked. Setup has to run before Set, since it
 * finds the label that Set writes to.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>One canvas-size preset of the new-drawing dialog; shows whether it is the chosen one.</summary>
public sealed class FileSizeButton : Component
{
    public int Width { get; set; }
    public int Height { get; set; }
    public Label? Text { get; set; }
    public bool Selected { get; set; }
    public Theme? Theme { get; set; }
    public event Action<FileSizeButton>? Chosen;
    Button? button;

    public const string DeviceResolutionName = "device_resolution";

    public void Setup()
    {
        Theme = Theme.Of(SceneObject);
        if (Theme == null) Log.Error("FileSizeButton: no theme in the scene");
        button = GetComponent<Button>();
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        button?.Clicked += OnClick;
        // The button of this name takes its size and caption from the screen during Setup, so it
        // needs no Set call.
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

    public void OnClick()
    {
        Chosen?.Invoke(this);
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

    /// <summary>
    /// Replaces only the normal colour and keeps those of the other states; without a button, as
    /// before Setup, it does nothing.
    /// </summary>
    void Colour(Color normal)
    {
        if (button == null) return;
        button.Colors = button.Colors with { Normal = normal };
        button.UpdateTint();
    }
}
