using Dabble.layers;
using Dabble.online;
using Dabble.paint;
using Dabble.storage;
using Dabble.tools;
using Dabble.ui;
using Dabble.view;

namespace Dabble.scene;

/// <summary>Everything the drawing scene is made of, built once by <see cref="DrawingSceneRoot"/>.</summary>
public sealed record DrawingParts(
    DrawingScreen Screen,
    DialogParts Dialogs,
    ToolParts Tools,
    LayerParts Layers,
    ProjectParts Projects,
    OnlineParts Online,
    History History,
    LayerCompositor Compositor,
    PointerInput Pointer,
    Cursor Cursor,
    ZoomDisplay ZoomDisplay,
    ProjectStore ProjectStore);
