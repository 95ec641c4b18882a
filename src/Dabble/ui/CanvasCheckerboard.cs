using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// The transparent background of a canvas: white and grey cells drawn by a program over the canvas's
/// rectangle at any zoom, the cell at the bottom-left corner white. Cells are square in canvas pixels.
/// As a widget it fills its own rectangle (the navigator's picture).
/// </summary>
public sealed class CanvasCheckerboard : Graphic
{
    static Material? material;

    public int CanvasWidth { get; set; } = 1;
    public int CanvasHeight { get; set; } = 1;
    public int CellSize { get; set; } = 1;

    public CanvasCheckerboard() => RaycastTarget = false;

    /// <summary>Cells scale with the canvas: a 1000 × 600 canvas gets 16-pixel cells.</summary>
    public static int CellSizeFor(int canvasWidth, int canvasHeight) => (int)((canvasWidth + canvasHeight) * 0.5f / 50);

    protected override void Draw(float groupAlpha) => Draw(Rect.ScreenRect, CanvasWidth, CanvasHeight, CellSize);

    /// <summary>Cells of <paramref name="cellSize"/> canvas pixels over <paramref name="onScreen"/>, where a canvas of the given size is shown; below 1, one-pixel cells of the screen.</summary>
    public static void Draw(Rect onScreen, int canvasWidth, int canvasHeight, int cellSize)
    {
        if (onScreen.Width <= 0 || onScreen.Height <= 0) return;
        material ??= new Material("Custom/CheckerboardShader");
        material.SetFloat("cell_size_x", (float)cellSize / Math.Max(1, canvasWidth));
        material.SetFloat("cell_size_y", (float)cellSize / Math.Max(1, canvasHeight));
        material.SetColor("color0", new Color(1, 1, 1, 1));
        material.SetColor("color1", new Color(0.6f, 0.6f, 0.6f, 1));
        Gui.FillRect(onScreen, material);
    }
}
