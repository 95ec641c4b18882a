using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Raylib_cs;
using Color = Dabble.Engine.Core.Color;
using Image = Dabble.Engine.UI.Image;

namespace Dabble.Engine.Tests.UI;

/// <summary>A fresh scene with one widget canvas, driven by real frames and test input; GPU thread only.</summary>
sealed class WidgetScene
{
    public readonly TestInput Input = TestInput.Install();
    public readonly SceneObject Canvas;

    public WidgetScene()
    {
        Fonts.SearchFolder = Path.Combine(RepoPaths.Root, "src", "Dabble", "assets", "fonts");
        SceneManager.CreateEmpty("Widgets");
        Canvas = WidgetFactory.CreateCanvas();
    }

    /// <summary>An image widget at a fixed place on the window.</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = WidgetFactory.CreateImage(parent ?? Canvas, name, Color.White);
        image.Rect.SetTopLeft(x, y, w, h);
        return image;
    }

    public static void Frame(int count = 1) => Frames.Run(count);

    public void MoveTo(Vector2 p) { Input.Mouse = p; Frame(); }

    public void Press(Vector2 p) { Input.Mouse = p; Input.Left = true; Frame(); }

    public void Release() { Input.Left = false; Frame(); }

    public void Click(SceneObject widget)
    {
        Press(widget.Rect.ScreenRect.Center);
        Release();
    }

    /// <summary>Moves the pointer in equal steps, one frame each.</summary>
    public void DragTo(Vector2 to, int steps)
    {
        var from = Input.Mouse;
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
    }

    public void Type(string text) { Input.Text = text; Frame(); }

    public void Key(KeyboardKey key, bool ctrl = false)
    {
        if (ctrl) Input.Keys.Add(KeyboardKey.LeftControl);
        Input.Keys.Add(key);
        Frame();
        Input.Keys.Clear();
        Frame();
    }
}
