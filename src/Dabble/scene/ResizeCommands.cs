using Dabble.Engine;
using Dabble.layers;

namespace Dabble.scene;

/// <summary>
/// The drawing scene's side of the resize tool: its entries (the side menu's Canvas size, the
/// layer options' Move and stretch), a size beyond the limits told in an alert, and a canvas of a
/// new size (accepted, undone or redone) taken in: the scene's size, the view fitted again, the
/// navigator, the checkerboard and the layer name label.
/// </summary>
public sealed class ResizeCommands
{
    readonly DrawingScene scene;

    public ResizeTool Tool { get; }

    public ResizeCommands(DrawingScene scene, ResizeTool tool)
    {
        this.scene = scene;
        Tool = tool;
    }

    /// <summary>Connects the tool to the scene's parts; once, after the scene's Awake.</summary>
    public void Connect()
    {
        Tool.History = scene.Parts.History;
        Tool.View = scene.CanvasView;
        Tool.Refused += message => scene.Parts.Dialogs.Confirmation.Alert(message);
        Tool.CanvasSized += CanvasSized;
        Tool.LayersInUse = () => scene.Projects.Saving;
        Tool.Applied += () =>
        {
            scene.Projects.MarkProjectChanged();
            scene.UpdateThumbnail();
        };
        // Presses on the canvas paint nothing while the tool is up, and Escape only closes it.
        scene.AddPanelToCloseOnPress(() => Tool.Busy);
        var menu = scene.Parts.Projects.Menu;
        if (menu.BtnCanvasSize != null)
        {
            menu.BtnCanvasSize.Clicked += () =>
            {
                scene.CloseAllUI();
                Tool.ToggleCanvas();
            };
            // A game whose topic fixes the canvas size keeps it.
            menu.BtnCanvasSize.SceneObject.SetActive(scene.Round?.ConstraintCanvasSize == null);
        }
        var options = scene.Parts.Layers.Options;
        options.TransformClicked += () =>
        {
            if (options.Layer != null)
            {
                scene.Layers.SetSelectedLayer(options.Layer.Id);
                scene.LayerCommands.LayersPanel?.SelectLayerForce(options.Layer.Id);
            }
            scene.CloseAllUI();
            Tool.ToggleLayer();
        };
    }

    /// <summary>The canvas now has this size: everything sized by it follows, and the view fits it again.</summary>
    public void CanvasSized(int width, int height)
    {
        Log.Info($"Canvas resized to {width} x {height}");
        scene.Width = width;
        scene.Height = height;
        scene.CanvasView.New(width, height);
        scene.LayerCommands.SetUpNavigatorForCanvas();
        scene.LayerCommands.LayersPanel?.UpdateLayerNameAboveCanvas();
    }
}
