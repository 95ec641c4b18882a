using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The saturation-and-brightness square for one hue, drawn on the GPU by its shader: saturation
/// grows to the right, brightness upward. Pressing or dragging moves the marker and reports both.
/// </summary>
public sealed class BrightnessSaturationBox : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public delegate void OnBrightSatChanged(float brightness, float saturation);

    public const string SHADER = "Custom/SaturationBrightnessBox";
    const int TEX_SIZE = 256;

    public SceneObject BrightSatSelectorIcon = null!;
    public float hue, brightness, saturation;
    public readonly List<OnBrightSatChanged> brightSatChangedDelegate = new();
    public float min_x, max_x = 168, width = 168, min_y, max_y = 168, height = 168;
    public bool down;
    public RenderTarget? render_tex;
    public Material? material;

    /// <summary>Takes the marker and makes the GPU image; without the shader the square stays empty.</summary>
    public void Init(SceneObject marker)
    {
        BrightSatSelectorIcon = marker;
        max_x = Rect.SizeDelta.X;
        max_y = Rect.SizeDelta.Y;
        width = max_x - min_x;
        height = max_y - min_y;
        try { material = new Material(SHADER); }
        catch (Exception e) when (e is FileNotFoundException or InvalidOperationException)
        {
            Log.Error("Colour square without its shader: " + e.Message);
            return;
        }
        render_tex = RenderTarget.Create(TEX_SIZE, TEX_SIZE, FilterMode.Bilinear, "saturation-brightness square");
        GetComponent<Image>()!.Texture = render_tex;
        DrawTexture();
    }

    public void AddBrightSatChangedDelegate(OnBrightSatChanged d) => brightSatChangedDelegate.Add(d);
    public void RemoveBrightSatChangedDelegate(OnBrightSatChanged d) => brightSatChangedDelegate.Remove(d);

    public void DrawTexture()
    {
        if (material == null || render_tex == null) return;
        material.SetFloat("_hue", hue);
        Graphics.Blit(null, render_tex, material);
    }

    /// <summary>Small hue steps are not worth a redraw.</summary>
    public void HueChanged(float hue)
    {
        if (MathF.Abs(hue - this.hue) <= 0.01f) return;
        this.hue = hue;
        DrawTexture();
    }

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        MoveMarker(e.Position);
        down = true;
    }

    public void OnDrag(PointerEventData e) => MoveMarker(e.Position);

    public void OnPointerUp(PointerEventData e) => down = false;

    void MoveMarker(Vector2 pointer)
    {
        var r = Rect.ScreenRect;
        float scale = Rect.WorldScale;
        float x = Math.Clamp((pointer.X - r.X) / scale, min_x, max_x);
        float y = Math.Clamp((r.YMax - pointer.Y) / scale, min_y, max_y);
        PlaceMarker(x, y);
        brightness = (y - min_y) / height;
        saturation = (x - min_x) / width;
        foreach (var d in brightSatChangedDelegate.ToArray()) d(brightness, saturation);
    }

    public void ColorChangedExternallyUpdateUI(float hue, float sat, float bright)
    {
        this.hue = hue;
        saturation = sat;
        brightness = bright;
        PlaceMarker(width * sat, height * bright);
        DrawTexture();
    }

    /// <summary>Local x from the left edge, local y up from the bottom edge.</summary>
    void PlaceMarker(float x, float y)
    {
        var r = BrightSatSelectorIcon.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(x, -y);
    }

    protected override void OnDestroy() => render_tex?.Release();
}
