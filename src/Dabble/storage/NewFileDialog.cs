using Dabble.Engine.Gpu;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>Picks the canvas size of a new drawing from presets, the screen's size or typed numbers.</summary>
public sealed class NewFileDialog : Panel
{
    public const int DefaultWidth = 512, DefaultHeight = 1024;
    public const int MaxWidth = CanvasLimits.MaxSide, MaxHeight = CanvasLimits.MaxSide;
    public const int MinWidth = 10, MinHeight = 10;

    /// <summary>A new drawing starts with two layers of its size: the white background and one to draw on.</summary>
    public const int StartingLayers = 2;

    public FileSizeButtons? FileSizeButtons { get; set; }
    public event Action<int, int, bool>? NewRequested;
    public event Action? Cancelled;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public override void Open()
    {
        base.Open();
        FileSizeButtons?.UpdateDimensions();
    }

    /// <summary>Starts the drawing at the typed size, made valid first so that no text can stop it.</summary>
    public void NewClicked()
    {
        if (FileSizeButtons == null) return;
        FileSizeButtons.ValidateWidthHeightInput();
        int w = FileSizeButtons.Width, h = FileSizeButtons.Height;
        Close();
        NewRequested?.Invoke(w, h, true);
    }

    public void CancelClicked()
    {
        Cancelled?.Invoke();
        Close();
    }
}
