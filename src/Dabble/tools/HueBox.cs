using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The hue strip: every hue from 0 at the bottom to 1 at the top; pressing or dragging moves its
/// marker to the pointer's height and reports the hue there.
/// </summary>
public sealed class HueBox : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public CpuImage Tex { get; set; } = null!;
    public SceneObject HueSelectorIcon { get; set; } = null!;
    public float MinY { get; set; }
    public float MaxY { get; set; } = 168;
    public float Height { get; set; } = 168;
    public float Hue { get; set; }
    public bool Down { get; set; }
    public event Action<float>? HueChanged;

    /// <summary>Makes the strip image and takes the marker; the widget's image shows the strip.</summary>
    public void Init(SceneObject marker)
    {
        HueSelectorIcon = marker;
        MaxY = Rect.SizeDelta.Y;
        Height = MaxY - MinY;
        DrawHueTexture();
    }

    /// <summary>A 16 × 256 image whose row i from the bottom has hue i / 256.</summary>
    public void DrawHueTexture()
    {
        Tex?.Destroy();
        Tex = new CpuImage(16, 256) { Filter = FilterMode.Bilinear, Name = "hue strip" };
        for (int y = 0; y < 256; y++)
        {
            var c = ColorMath.HSBToRGB(y / 256f, 1, 1);
            for (int x = 0; x < 16; x++) Tex.SetPixel(x, y, c);
        }
        GetComponent<Image>()!.Texture = Tex.Upload();
    }

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        MoveMarker(e.Position);
        Down = true;
    }

    public void OnDrag(PointerEventData e) => MoveMarker(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        Log.Debug("On Pointer Up!: " + e.Position);
        Down = false;
    }

    void MoveMarker(Vector2 pointer)
    {
        var r = Rect.ScreenRect;
        float localY = Math.Clamp((r.YMax - pointer.Y) / Rect.WorldScale, MinY, MaxY);
        PlaceMarker(localY);
        Hue = (localY - MinY) / (MaxY - MinY);
        HueChanged?.Invoke(Hue);
    }

    public void ColorChangedExternallyUpdateUI(float hue)
    {
        Hue = hue;
        PlaceMarker(Height * hue);
    }

    /// <summary>Local y counts up from the strip's bottom edge.</summary>
    void PlaceMarker(float localY)
    {
        var r = HueSelectorIcon.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(0, -localY);
    }

    protected override void OnDestroy() => Tex?.Destroy();
}
