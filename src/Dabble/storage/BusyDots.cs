using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.storage;

/// <summary>Eight dots in a ring; a bright one runs round it with a fading tail while work goes on.</summary>
public sealed class BusyDots : Component
{
    const int Count = 8;
    const float StepsPerSecond = 10;
    readonly List<Image> dots = new();
    float lead;

    /// <summary>Makes the ring of dots in a square of the given diameter, centred in its object.</summary>
    public static BusyDots Create(SceneObject ring, Color color, float diameter)
    {
        var busy = ring.AddComponent<BusyDots>();
        float dot = diameter / 4, radius = (diameter - dot) / 2;
        for (int i = 0; i < Count; i++)
        {
            double angle = i * 2 * Math.PI / Count;
            var image = WidgetFactory.CreateImage(ring, "Dot", color, dot, dot, cornerRadius: dot / 2);
            var at = new Vector2((float)Math.Sin(angle), -(float)Math.Cos(angle)) * radius;
            image.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(dot, dot));
            image.RaycastTarget = false;
            busy.dots.Add(image);
        }
        return busy;
    }

    protected override void Update()
    {
        lead = (lead + StepsPerSecond * Time.DeltaTime) % Count;
        for (int i = 0; i < dots.Count; i++)
        {
            float behind = ((lead - i) % Count + Count) % Count;
            dots[i].Color = dots[i].Color with { A = 1 - 0.85f * behind / Count };
        }
        FrameRequests.Request();
    }
}
