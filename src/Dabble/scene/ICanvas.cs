using Dabble.layers;

namespace Dabble.scene;

/// <summary>
/// The canvas as the scene's commands see it: its layers, its size, its history, a fresh
/// navigator picture on demand and a fresh canvas. The layers and the history's steps are replaced with each new canvas,
/// so a command asks for them each time rather than keeping them.
/// </summary>
public interface ICanvas
{
    LayerStack Layers { get; }
    int Width { get; }
    int Height { get; }
    History? History { get; }

    /// <summary>Replaces the canvas with a fresh one of this size; with <paramref name="blankOut"/> a white "Background" and an empty layer above it.</summary>
    void InitDrawing(int canvasSizeX, int canvasSizeY, bool blankOut);

    /// <summary>Shows the flattened picture of the visible layers in the navigator, or none while every layer is hidden.</summary>
    void UpdateThumbnail();
}

/// <summary>A canvas whose size can change under it (the resize tool's Accept, undo and redo).</summary>
public interface ISizedCanvas : ICanvas
{
    /// <summary>The canvas now has this size: the view fits it again and its old flattened picture is dropped.</summary>
    void TakeSize(int width, int height);
}
