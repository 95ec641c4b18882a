namespace Dabble.scene;

/// <summary>The drawing scene's commands, made by <see cref="DrawingSceneRoot"/> on the scene as their canvas.</summary>
public sealed record DrawingCommands(
    LayerCommands Layers,
    ProjectCommands Projects,
    BrushControl Brushes,
    ExportCommands Exports,
    ResizeCommands Resize,
    Autosave Autosave);
