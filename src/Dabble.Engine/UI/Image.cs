using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
namespace Dabble.Engine.UI;

/// <summary>
/// A texture stretched into the rectangle under the colour tint, or, without a texture, a filled
/// rectangle (with rounded corners when <see cref="CornerRadius"/> is set).
/// </summary>
public class Image : Graphic
{
    public GpuTexture? Texture { get; set; }
    /// <summary>Fit the texture inside the rectangle keeping its width-to-height ratio, centred.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in pixels for the untextured fill.</summary>
    public float CornerRadius { get; set; }
    /// <summary>When above 0, only an outline this many pixels thick is drawn instead of the fill.</summary>
    public float OutlineThickness { get; set; }

    protected internal override void Draw(float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = Rect.ScreenRect;
        float rotation = Rect.Rotation;
        if (Texture != null && !Texture.Released)
        {
            if (PreserveAspect) rect = FitInside(rect, Texture.Width, Texture.Height);
            if (rotation != 0) Gui.DrawTextureRotated(rect, Texture, rotation, color);
            else Gui.DrawTexture(rect, Texture, color);
        }
        else if (OutlineThickness > 0) Gui.DrawRoundedRectOutline(rect, CornerRadius, OutlineThickness, color);
        else if (rotation != 0) Gui.FillRectRotated(rect, rotation, color);
        else if (CornerRadius > 0) Gui.FillRoundedRect(rect, CornerRadius, color);
        else Gui.FillRect(rect, color);
    }

    /// <summary>The largest rectangle with the given aspect that fits inside <paramref name="r"/>, centred.</summary>
    public static Rect FitInside(Rect r, float width, float height)
    {
        if (width <= 0 || height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float scale = MathF.Min(r.Width / width, r.Height / height);
        float w = width * scale, h = height * scale;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
