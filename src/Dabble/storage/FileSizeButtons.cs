using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.storage;

/// <summary>The size presets and the typed width and height of the new-drawing dialog.</summary>
public sealed class FileSizeButtons : Component
{
    public static readonly (string label, int width, int height)[] Presets =
    [
        ("512px X 1024px", 512, 1024),
        ("1024px X 512px", 1024, 512),
        ("512px X 512px", 512, 512),
        ("256px X 512px", 256, 512),
        ("256px X 256px", 256, 256),
    ];

    public List<FileSizeButton> Buttons { get; } = new();
    public TextInput? InputWidth { get; set; }
    public TextInput? InputHeight { get; set; }
    public SceneObject? ContentSizesGrid { get; set; }
    public FileSizeButton? Selected { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Makes one preset button in the grid; set by whoever builds the dialog.</summary>
    public Func<SceneObject, string, FileSizeButton>? MakeButton { get; set; }

    public void CreateFileSizeButtons()
    {
        if (ContentSizesGrid == null || MakeButton == null) return;
        foreach (var (label, w, h) in Presets)
        {
            var button = MakeButton(ContentSizesGrid, "BtnFileSize");
            button.Setup();
            button.Chosen += SelectSize;
            button.Set(label, w, h);
            Buttons.Add(button);
        }
        InputWidth?.EditEnded += __ => ValidateWidthHeightInput();
        InputHeight?.EditEnded += __ => ValidateWidthHeightInput();
        if (Buttons.Count > 0) Buttons[0].OnClick();
    }

    /// <summary>Adds a button made elsewhere (the device-resolution one) to the choices.</summary>
    public void AddChoice(FileSizeButton button)
    {
        button.Setup();
        button.Chosen += SelectSize;
        Buttons.Add(button);
    }

    public void SelectSize(FileSizeButton button)
    {
        foreach (var b in Buttons) b.UnSelect();
        button.Select();
        Selected = button;
        Width = button.Width;
        Height = button.Height;
        InputWidth?.SetTextWithoutNotify(Width.ToString(CultureInfo.InvariantCulture));
        InputHeight?.SetTextWithoutNotify(Height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Text that is not a whole number becomes the default; sides are kept within 10 and the
    /// largest canvas side, and the height is cut until the canvas's starting layers fit <see cref="CanvasLimits.MaxPixels"/>.
    /// </summary>
    public void ValidateWidthHeightInput()
    {
        Width = Validate(InputWidth?.Text, NewFileDialog.DefaultWidth, NewFileDialog.MinWidth, NewFileDialog.MaxWidth);
        Height = Validate(InputHeight?.Text, NewFileDialog.DefaultHeight, NewFileDialog.MinHeight, NewFileDialog.MaxHeight);
        // Every layer the drawing starts with is of the canvas's size.
        long room = CanvasLimits.MaxPixels / NewFileDialog.StartingLayers;
        if ((long)Width * Height > room) Height = (int)(room / Width);
        InputWidth?.SetTextWithoutNotify(Width.ToString(CultureInfo.InvariantCulture));
        InputHeight?.SetTextWithoutNotify(Height.ToString(CultureInfo.InvariantCulture));
    }

    public static int Validate(string? text, int fallback, int min, int max)
    {
        if (!int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) v = fallback;
        return Math.Clamp(v, min, max);
    }

    /// <summary>Nothing to re-measure: the grid lays its cells out itself.</summary>
    public void UpdateDimensions() => UiSystem.LayoutNow(SceneObject);
}
