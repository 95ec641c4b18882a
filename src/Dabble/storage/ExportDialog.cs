using System.Globalization;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// Asks where to export the drawing: the path's ending picks the format (.ora keeps the layers,
/// .png or .jpg the flattened picture), with a quality for JPEG. The project itself is unchanged.
/// </summary>
public sealed class ExportDialog : Panel
{
    public TextInput? InputPath { get; set; }
    public TextInput? InputQuality { get; set; }
    public event Action<string, int>? ExportRequested;

    /// <summary>What the path field holds when the dialog first opens.</summary>
    public const string DefaultPath = "~/drawing.ora";

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public override void Open()
    {
        base.Open();
        if (InputPath != null && InputPath.Text.Length == 0) InputPath.SetTextWithoutNotify(DefaultPath);
        if (InputQuality != null && InputQuality.Text.Length == 0)
            InputQuality.SetTextWithoutNotify(PictureExport.DefaultJpegQuality.ToString(CultureInfo.InvariantCulture));
        InputPath?.ActivateInputField();
    }

    /// <summary>The quality as typed, held to 1–100; the default when it is not a number.</summary>
    public static int Quality(string typed) =>
        int.TryParse(typed.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int q) ? Math.Clamp(q, 1, 100) : PictureExport.DefaultJpegQuality;

    public void ExportClicked()
    {
        string path = (InputPath?.Text ?? "").Trim();
        int quality = Quality(InputQuality?.Text ?? "");
        ExportRequested?.Invoke(path, quality);
    }

    public override void Close()
    {
        InputPath?.DeactivateInputField();
        InputQuality?.DeactivateInputField();
        base.Close();
    }
}
