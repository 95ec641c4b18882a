using System.Numerics;
using Dabble.Engine.Core;
using Raylib_cs;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.Gpu;

/// <summary>Immediate drawing onto the window during the GUI pass, in GUI pixels (y down).</summary>
public static class Gui
{
    /// <summary>Draws a texture stretched into a rectangle, alpha-blended under the tint.</summary>
    public static void DrawTexture(Rect rect, GpuTexture texture, Color? tint = null)
    {
        if (texture.Released) return;
        // Textures are stored bottom row first; a negative source height draws them upright.
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib.DrawTexturePro(texture.Handle, src, dst, Vector2.Zero, 0, (tint ?? Color.White).ToRaylib());
    }

    /// <summary>
    /// Draws a texture stretched into a rectangle through a material's program, alpha-blended: texture0
    /// is the texture, fragTexCoord (0,0) its bottom-left corner.
    /// </summary>
    public static void DrawTexture(Rect rect, GpuTexture texture, Material material)
    {
        if (texture.Released) return;
        Raylib.BeginShaderMode(material.Shader.Handle);
        material.Apply();
        DrawTexture(rect, texture);
        Raylib.EndShaderMode();
    }

    /// <summary>Fills a rectangle through a material's program; fragTexCoord runs 0..1 across it, (0,0) at its bottom-left.</summary>
    public static void FillRect(Rect rect, Material material)
    {
        Raylib.BeginShaderMode(material.Shader.Handle);
        material.Apply();
        var texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, -1), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, Color.White.ToRaylib());
        Raylib.EndShaderMode();
    }

    /// <summary>Draws a texture rotated about the centre of the rectangle (degrees, clockwise).</summary>
    public static void DrawTextureRotated(Rect rect, GpuTexture texture, float degrees, Color tint)
    {
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dst = new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height);
        Raylib.DrawTexturePro(texture.Handle, src, dst, new Vector2(rect.Width / 2, rect.Height / 2), degrees, tint.ToRaylib());
    }

    public static void FillRect(Rect rect, Color c) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), c.ToRaylib());

    /// <summary>Rectangle with rounded corners; radius in pixels.</summary>
    public static void FillRoundedRect(Rect rect, float radius, Color c)
    {
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortest <= 0) { FillRect(rect, c); return; }
        float roundness = Math.Clamp(2 * radius / shortest, 0, 1);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 8, c.ToRaylib());
    }

    /// <summary>Filled rectangle turned about its centre (degrees, clockwise).</summary>
    public static void FillRectRotated(Rect rect, float degrees, Color c) =>
        Raylib.DrawRectanglePro(new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height),
            new Vector2(rect.Width / 2, rect.Height / 2), degrees, c.ToRaylib());

    /// <summary>Outline of a rectangle with rounded corners; radius in pixels.</summary>
    public static void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color c)
    {
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortest <= 0) { DrawRectOutline(rect, thickness, c); return; }
        float roundness = Math.Clamp(2 * radius / shortest, 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 8, thickness, c.ToRaylib());
    }

    public static void DrawRectOutline(Rect rect, float thickness, Color c) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, c.ToRaylib());

    public static void DrawCircleOutline(Vector2 centre, float radius, Color c) =>
        Raylib.DrawCircleLinesV(centre, radius, c.ToRaylib());

    public static void FillCircle(Vector2 centre, float radius, Color c) =>
        Raylib.DrawCircleV(centre, radius, c.ToRaylib());

    public static void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) =>
        Raylib.DrawLineEx(a, b, thickness, c.ToRaylib());

    /// <summary>Restricts drawing to a rectangle until <see cref="EndClip"/>; nested clips intersect.</summary>
    public static void BeginClip(Rect rect)
    {
        var r = clips.Count > 0 ? Intersect(clips.Peek(), rect) : rect;
        clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    public static void EndClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
        }
    }

    static readonly Stack<Rect> clips = new();

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
