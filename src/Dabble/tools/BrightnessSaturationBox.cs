using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The saturation-and-brightness square for one hue, drawn on the GPU by its shader: saturation
/// grows to the right, brightness upward. Pressing or dragging moves the marker and reports both.
/// </summary>
public sealed class BrightnessSaturationBox : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string Shader = "Custom/SaturationBrightnessBox";
    const int TexSize = 256;

    public SceneObject BrightSatSelectorIcon { get; set; } = null!;
    public float Hue { get; set; }
    public float Brightness { get; set; }
    public float Saturation { get; set; }
    public event Action<float, float>? BrightSatChanged;
    public float MinX { get; set; }
    public float MaxX { get; set; } = 168;
    public float Width { get; set; } = 168;
    public float MinY { get; set; }
    public float MaxY { get; set; } = 168;
    public float Height { get; set; } = 168;
    public bool Down { get; set; }
    public RenderTarget? RenderTex { get; set; }
    public Material? Material { get; set; }

    /// <summary>Takes the marker and makes the GPU image; without the shader the square stays empty.</summary>
    public void Init(SceneObject marker)
    {
        BrightSatSelectorIcon = marker;
        // Measured once, here: the rectangle needs its final, non-zero size by now, since
        // MoveMarker divides by Width and Height.
        MaxX = Rect.SizeDelta.X;
        MaxY = Rect.SizeDelta.Y;
        Width = MaxX - MinX;
        Height = MaxY - MinY;
        // On failure Material and RenderTex stay null and DrawTexture does nothing, but the marker
        // still moves and reports.
        try { Material = new Material(Shader); }
        catch (Exception e) when (e is FileNotFoundException or InvalidOperationException)
        {
            Log.Error("Colour square without its shader: " + e.Message);
            return;
        }
        RenderTex = RenderTarget.Create(TexSize, TexSize, FilterMode.Bilinear, "saturation-brightness square");
        GetComponent<Image>()!.Texture = RenderTex;
        DrawTexture();
    }

    public void DrawTexture()
    {
        if (Material == null || RenderTex == null) return;
        Material.SetFloat("_hue", Hue);
        Graphics.Blit(null, RenderTex, Material);
    }

    /// <summary>Small hue steps are not worth a redraw.</summary>
    public void HueChanged(float hue)
    {
        // Compares with the last accepted hue, not the last one offered, so slow changes add up:
        // from 0.500, 0.506 is skipped and 0.512 redraws.
        if (MathF.Abs(hue - Hue) <= 0.01f) return;
        Hue = hue;
        DrawTexture();
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Lets a drag begin with the smallest movement, so fine adjustments are not swallowed.
        e.UseDragThreshold = false;
        MoveMarker(e.Position);
        Down = true;
    }

    public void OnDrag(PointerEventData e) => MoveMarker(e.Position);

    public void OnPointerUp(PointerEventData e) => Down = false;

    void MoveMarker(Vector2 pointer)
    {
        var r = Rect.ScreenRect;
        float scale = Rect.WorldScale;
        float x = Math.Clamp((pointer.X - r.X) / scale, MinX, MaxX);
        float y = Math.Clamp((r.YMax - pointer.Y) / scale, MinY, MaxY);
        PlaceMarker(x, y);
        Brightness = (y - MinY) / Height;
        Saturation = (x - MinX) / Width;
        BrightSatChanged?.Invoke(Brightness, Saturation);
    }

    /// <summary>
    /// Does not call the listeners, so setting a colour from outside cannot echo back as a user
    /// change. It also redraws however small the hue step.
    /// </summary>
    public void ColorChangedExternallyUpdateUI(float hue, float sat, float bright)
    {
        Hue = hue;
        Saturation = sat;
        Brightness = bright;
        PlaceMarker(Width * sat, Height * bright);
        DrawTexture();
    }

    /// <summary>Local x from the left edge, local y up from the bottom edge.</summary>
    void PlaceMarker(float x, float y)
    {
        var r = BrightSatSelectorIcon.Rect;
        // Screen y grows downward here, so the anchor is the bottom-left corner and the upward y
        // is negated.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(x, -y);
    }

    protected override void OnDestroy() => RenderTex?.Release();
}
