using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.online;
using Dabble.paint;
using Dabble.scene;
using Dabble.Testing;

namespace Dabble.Tests;

/// <summary>A drawing scene driven through the real frame loop with test input; GPU thread only.</summary>
public sealed class Painter
{
    public TestInput Input { get; } = TestInput.Install();
    public DrawingScene Scene { get; }
    /// <summary>The account of this run, read from the preferences as the app does at start-up.</summary>
    public Account Account { get; } = new(Standing.Client);

    /// <summary>A drawing scene opened for the request: by default a new canvas of the default size, no game.</summary>
    public Painter(DrawingRequest? request = null)
    {
        Scenes.RegisterAll(Account);
        DrawingSceneRoot.OpenNow(request ?? DrawingRequest.Default, Account);
        Frames.Run(2);
        Scene = Current.Scene!;
    }

    public LayerSurface Top => Scene.Layers.GetLayers()[^1];
    public LayerSurface Background => Scene.Layers.GetLayers()[0];

    /// <summary>The window pixel (y down) whose centre shows a canvas point (y up).</summary>
    public Vector2 Gui(float cx, float cy)
    {
        var v = Scene.CanvasView;
        return new Vector2(v.TexOffset.X + cx * v.TexScale, v.TexOffset.Y + (Scene.Height - cy) * v.TexScale) - new Vector2(0.5f);
    }

    /// <summary>
    /// The visible layers flattened at the canvas size by the scene's compositor, asked for while it is
    /// idle: a waiting request would give way to the scene's own next one.
    /// </summary>
    public CpuImage Flatten()
    {
        CpuImage? flat = null;
        var compositor = Scene.Compositor;
        for (int i = 0; i < 40 && flat == null; i++)
        {
            if (!compositor.Running) compositor.Composite(Scene.Layers.GetLayers(), Scene.Layers.Width, Scene.Layers.Height, c => flat ??= Graphics.ReadPixels(c));
            Frames.Run(1);
        }
        return flat ?? throw new Xunit.Sdk.XunitException("the compositor gave no picture");
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 20)
    {
        Input.Mouse = from;
        Input.Left = true;
        Frames.Run(1);
        // Between the pixels' centres, which the view reads, so every step lands on the canvas point
        // the line between the two ends passes, to the last bit.
        var centre = new Vector2(0.5f);
        for (int i = 1; i <= steps; i++)
        {
            Input.Mouse = Vector2.Lerp(from + centre, to + centre, (float)i / steps) - centre;
            Frames.Run(1);
        }
        Input.Left = false;
        Frames.Run(4);
    }

    /// <summary>
    /// Queues a row of small black dabs on the layer, from x0 to x1 along canvas row y, as a stroke
    /// gives them, without running a frame: a command that follows in the same frame finds them still waiting.
    /// </summary>
    public static void QueueRow(LayerSurface layer, int x0, int x1, int y) =>
        layer.Stroke.DrawDabs(Enumerable.Range(x0, x1 - x0 + 1).Select(x => new Dab(new Vector2(x, y), 4, new Color(0, 0, 0, 1), 1, BrushTip.Square, false, false)).ToArray());

    public static float AlphaAt(LayerSurface layer, int x, int y) => layer.GetTexture2d().GetPixel(x, y).A;

    /// <summary>A horizontal stroke across the canvas at canvas row y.</summary>
    public void StrokeAt(float y) => Drag(Gui(60, y), Gui(450, y), 10);

    public void Key(Raylib_cs.KeyboardKey key, bool ctrl = false)
    {
        Input.Keys.Add(key);
        if (ctrl) Input.Keys.Add(Raylib_cs.KeyboardKey.LeftControl);
        Frames.Run(1);
        Input.Keys.Clear();
        Frames.Run(1);
    }
}
