using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.tools;

/// <summary>Presses, drags and types on the drawing screen's widgets as a user would; GPU thread only.</summary>
public static class ToolDriver
{
    public static SceneObject Widget(string name) =>
        UiSystem.FindShown(name) ?? throw new Xunit.Sdk.XunitException($"no shown widget named {name}");

    /// <summary>A point of a shown widget: (0, 0) is its top-left corner, (1, 1) its bottom-right.</summary>
    public static Vector2 At(string name, float fx = 0.5f, float fy = 0.5f)
    {
        var r = Widget(name).Rect.ScreenRect;
        return new Vector2(r.X + fx * (r.Width - 1), r.Y + fy * (r.Height - 1));
    }

    public static void Click(this Painter p, string name, float fx = 0.5f, float fy = 0.5f) => p.Tap(At(name, fx, fy));

    public static void Tap(this Painter p, Vector2 at)
    {
        p.Input.Mouse = at;
        Frames.Run(1);
        p.Input.Left = true;
        Frames.Run(1);
        p.Input.Left = false;
        Frames.Run(2);
    }

    /// <summary>Gives a field the keyboard, replaces its text and presses Enter.</summary>
    public static void TypeInto(this Painter p, string field, string text)
    {
        p.Click(field);
        p.Input.Text = text;
        Frames.Run(1);
        p.Input.Keys.Add(Raylib_cs.KeyboardKey.Enter);
        Frames.Run(1);
        p.Input.Keys.Clear();
        Frames.Run(2);
    }

    public static bool Shown(string name) => UiSystem.FindShown(name) != null;

    public static string Text(string name) => Widget(name).GetComponentInChildren<Label>()!.Text;

    public static void AssertColor(Color expected, Color actual, float tolerance = 1.5f / 255)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
