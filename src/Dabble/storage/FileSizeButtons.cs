using System.Globalization;
using Dabble.Engine;

namespace Dabble.storage;

/// <summary>The size presets and the typed width and height of the new-drawing dialog.</summary>
public sealed class FileSizeButtons : Component
{
    public static readonly (string label, int width, int height)[] PRESETS =
    [
        ("512px X 1024px", 512, 1024),
        ("1024px X 512px", 1024, 512),
        ("512px X 512px", 512, 512),
        ("256px X 512px", 256, 512),
        ("256px X 256px", 256, 256),
    ];

    public readonly List<FileSizeButton> file_size_buttons = new();
    public TextInput? input_width, input_height;
    public SceneObject? content_sizes_grid;
    public FileSizeButton? selected;
    public int width, height;
    /// <summary>Makes one preset button in the grid; set by whoever builds the dialog.</summary>
    public Func<SceneObject, string, FileSizeButton>? make_button;

    public void CreateFileSizeButtons()
    {
        if (content_sizes_grid == null || make_button == null) return;
        foreach (var (label, w, h) in PRESETS)
        {
            var button = make_button(content_sizes_grid, "BtnFileSize");
            button.Setup();
            button.AddClickedDelegate(SelectSize);
            button.Set(label, w, h);
            file_size_buttons.Add(button);
        }
        input_width?.OnEndEdit.AddListener(_ => ValidateWidthHeightInput());
        input_height?.OnEndEdit.AddListener(_ => ValidateWidthHeightInput());
        if (file_size_buttons.Count > 0) file_size_buttons[0].OnClick();
    }

    /// <summary>Adds a button made elsewhere (the device-resolution one) to the choices.</summary>
    public void AddChoice(FileSizeButton button)
    {
        button.Setup();
        button.AddClickedDelegate(SelectSize);
        file_size_buttons.Add(button);
    }

    public void SelectSize(FileSizeButton button)
    {
        foreach (var b in file_size_buttons) b.UnSelect();
        button.Select();
        selected = button;
        width = button.width;
        height = button.height;
        input_width?.SetTextWithoutNotify(width.ToString(CultureInfo.InvariantCulture));
        input_height?.SetTextWithoutNotify(height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Text that is not a whole number becomes the default; sizes are kept within 10–4096.</summary>
    public void ValidateWidthHeightInput()
    {
        width = Validate(input_width?.Text, NewFileDialog.DEFAULT_WIDTH, NewFileDialog.MIN_WIDTH, NewFileDialog.MAX_WIDTH);
        height = Validate(input_height?.Text, NewFileDialog.DEFAULT_HEIGHT, NewFileDialog.MIN_HEIGHT, NewFileDialog.MAX_HEIGHT);
        input_width?.SetTextWithoutNotify(width.ToString(CultureInfo.InvariantCulture));
        input_height?.SetTextWithoutNotify(height.ToString(CultureInfo.InvariantCulture));
    }

    public static int Validate(string? text, int fallback, int min, int max)
    {
        if (!int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) v = fallback;
        return Math.Clamp(v, min, max);
    }

    /// <summary>Nothing to re-measure: the grid lays its cells out itself.</summary>
    public void UpdateDimensions() => UiSystem.LayoutNow(SceneObject);
}
