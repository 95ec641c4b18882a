using Dabble.Engine.Gpu;

namespace Dabble.storage;

/// <summary>
/// One layer of an OpenRaster file: its pixels and where they sit on the canvas (x right, y down
/// from the canvas's top-left corner), with the look the layer is drawn with: its composite-op as the
/// file spells it, whether it is locked against edits and whether it is the selected layer.
/// </summary>
public sealed record OpenRasterLayer(string Name, CpuImage Image, int X, int Y, float Opacity, bool Visible, bool AlphaPreserve,
    string CompositeOp = OpenRasterLayer.Normal, bool EditLocked = false, bool Selected = false)
{
    /// <summary>The composite-op of a layer that names none.</summary>
    public const string Normal = "svg:src-over";
}

/// <summary>A whole OpenRaster drawing: the canvas size and the layers, bottom first.</summary>
public sealed record OpenRasterDrawing(int Width, int Height, IReadOnlyList<OpenRasterLayer> Layers);

/// <summary>A file that is not a usable OpenRaster drawing; the message says why, for the user.</summary>
public sealed class OpenRasterException(string message) : Exception(message);
