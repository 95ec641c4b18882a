using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The hue strip: every hue from 0 at the bottom to 1 at the top; pressing or dragging moves its
/// marker to the pointer's height and reports the hue there.
/// </summary>
public sealed class HueBox : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public delegate void OnHueChanged(float hue);

    public CpuImage tex = null!;
    public SceneObject HueSelectorIcon = null!;
    public float min_y;
    public float max_y = 168;
    public float height = 168;
    public float hue;
    public bool down;
    public readonly List<OnHueChanged> hueChangedDelegate = new();

    /// <summary>Makes the strip image and takes the marker; the widget's image shows the strip.</summary>
    public void Init(SceneObject marker)
    {
        HueSelectorIcon = marker;
        max_y = Rect.SizeDelta.Y;
        height = max_y - min_y;
        DrawHueTexture();
    }

    public void AddHueChangedDelegate(OnHueChanged d) => hueChangedDelegate.Add(d);

    /// <summary>A 16 × 256 image whose row i from the bottom has hue i / 256.</summary>
    public void DrawHueTexture()
    {
        tex?.Destroy();
        tex = new CpuImage(16, 256) { Filter = FilterMode.Bilinear, Name = "hue strip" };
        for (int y = 0; y < 256; y++)
        {
            var c = ColorMath.HSBToRGB(y / 256f, 1, 1);
            for (int x = 0; x < 16; x++) tex.SetPixel(x, y, c);
        }
        GetComponent<Image>()!.Texture = tex.Upload();
    }

    public void OnPointerDown(PointerEventData e)
    {
        e.UseDragThreshold = false;
        MoveMarker(e.Position);
        down = true;
    }

    public void OnDrag(PointerEventData e) => MoveMarker(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        Log.Info("On Pointer Up!: " + e.Position);
        down = false;
    }

    void MoveMarker(Vector2 pointer)
    {
        var r = Rect.ScreenRect;
        float local_y = Math.Clamp((r.YMax - pointer.Y) / Rect.WorldScale, min_y, max_y);
        PlaceMarker(local_y);
        hue = (local_y - min_y) / (max_y - min_y);
        foreach (var d in hueChangedDelegate.ToArray()) d(hue);
    }

    public void ColorChangedExternallyUpdateUI(float hue)
    {
        this.hue = hue;
        PlaceMarker(height * hue);
    }

    /// <summary>Local y counts up from the strip's bottom edge.</summary>
    void PlaceMarker(float local_y)
    {
        var r = HueSelectorIcon.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(0, -local_y);
    }

    protected override void OnDestroy() => tex?.Destroy();
}
