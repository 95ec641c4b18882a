using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// The current brush, and the stroke capture that turns pointer samples in a layer's own pixels
/// into dabs on a surface: spaced a share of the brush size apart along the pointer's path, held to
/// the press's row or column by the axis locks. The path goes on past the surface's edge as if the
/// surface did: dabs that miss it are left out, the rest are drawn (and clipped by the surface), so a
/// stroke may start outside and come in, or leave fast, and is never cut short.
/// </summary>
public sealed class StrokeCapture
{
    // The brush and the eraser each keep their own size.
    int brushSizeBrush = 10;
    int brushSizeEraser = 10;
    IDabSurface? surface;
    // Dabs and their spacing keep the brush of the press: the size keys work while a stroke is
    // drawn, and spacing from another size would break the line into dots.
    Brush strokeBrush;
    // True once a dab of this press reached the surface: the surface's stroke is open.
    bool strokeOpen;
    Vector2 anchor;
    Vector2? lastDab;
    Vector2 lastSample;
    // The pen's pressure at the last dab and at the pointer; dabs between take it in proportion.
    float lastDabPressure, pressure;
    // Not reset when a stroke ends, so a stroke's first move starts from what the last one left.
    float travelled;
    // Kept between samples: a fast pointer sends thousands a second. Surfaces copy what they are given.
    readonly List<Vector2> centres = new();
    readonly List<float> pressures = new();
    readonly List<Dab> dabs = new();
    // With smoothing, the point the line has reached, trailing the pointer, and the pointer itself.
    Vector2 steadied, pointer;

    /// <summary>
    /// How much the line lags behind the pointer, 0 (off) to <see cref="MaxSmoothing"/>: each sample
    /// moves the line this share less than the whole way to the pointer, which steadies a shaky hand.
    /// </summary>
    public float Smoothing
    {
        get => smoothing;
        set => smoothing = float.IsFinite(value) ? Math.Clamp(value, 0, MaxSmoothing) : 0;
    }
    float smoothing;

    /// <summary>Beyond this the line would crawl after the pointer.</summary>
    public const float MaxSmoothing = 0.95f;

    public Brush Brush { get; set; } = Brush.Default;

    /// <summary>True from a press until its release: the pointer is followed, inside the surface or not.</summary>
    public bool Drawing { get; private set; }

    /// <summary>Told just before the first dab of a stroke reaches its surface, so a snapshot taken then holds none of it.</summary>
    public event Action? StrokeStarting;

    public bool LockX
    {
        get => Brush.LockX;
        set => Brush = Brush with { LockX = value };
    }

    public bool LockY
    {
        get => Brush.LockY;
        set => Brush = Brush with { LockY = value };
    }

    public float SpacingPx => Brush.StepDistance;

    public void SetBrushSize(int size) => Brush = Brush with { Size = size };

    public void SetBrushType(BrushTip brushType)
    {
        Brush = Brush with { Tip = brushType };
        Log.Debug("Changed to brush type: " + brushType);
    }

    public void SetBrushHardness(float hardness) => Brush = Brush with { Hardness = hardness };

    public void SetBrushColor(Color c)
    {
        Brush = Brush with { Color = c };
        Log.Debug("Brush colour: " + c);
    }

    /// <summary>Switches between painting brush and eraser; each keeps its own size.</summary>
    public void SetUsingEraser(bool on)
    {
        if (Brush.Eraser != on)
        {
            if (Brush.Eraser) brushSizeEraser = Brush.Size;
            else brushSizeBrush = Brush.Size;
        }
        Brush = Brush with { Eraser = on, Size = on ? brushSizeEraser : brushSizeBrush };
    }

    public Color GetBrushColor() => Brush.Color;
    public int GetBrushSize() => Brush.Size;
    public BrushTip GetBrushType() => Brush.Tip;
    public float GetBrushHardness() => Brush.Hardness;

    /// <summary>True when a dab of the brush centred at <paramref name="point"/> overlaps the surface.</summary>
    public bool Reaches(IDabSurface target, Vector2 point) => Overlaps(target, point, Brush.Size);

    static bool Overlaps(IDabSurface target, Vector2 point, int size)
    {
        float half = size / 2f;
        return point.X > -half && point.Y > -half && point.X < half + target.Width && point.Y < half + target.Height;
    }

    /// <summary>
    /// The press, on the surface or off it: the stroke follows the pointer from here, the axis locks
    /// hold it to this point's row or column, and the surface's stroke opens with the first dab that
    /// reaches it.
    /// </summary>
    /// <returns>The surface pixels this sample's dabs change; empty for none.</returns>
    public PixelRect Press(Vector2 point, IDabSurface surface, float pressure = 1)
    {
        Release();
        this.surface = surface;
        anchor = point;
        steadied = pointer = point;
        strokeBrush = Brush;
        Drawing = true;
        this.pressure = pressure;
        return Sample(point);
    }

    /// <summary>A pointer sample after the press; nothing unless a stroke is being drawn.</summary>
    /// <returns>The surface pixels this sample's dabs change; empty for none.</returns>
    public PixelRect Move(Vector2 point, float pressure = 1)
    {
        if (!Drawing) return default;
        pointer = point;
        this.pressure = pressure;
        if (smoothing <= 0) return Sample(point);
        steadied += (point - steadied) * (1 - smoothing);
        return Sample(steadied);
    }

    /// <summary>The pointer let go. True when it ended a stroke; a smoothed line first catches up with the pointer.</summary>
    public bool Release()
    {
        if (!Drawing) return false;
        if (smoothing > 0 && steadied != pointer) Sample(pointer, catchUp: true);
        Drawing = false;
        lastDab = null;
        if (!strokeOpen) return false;
        strokeOpen = false;
        surface!.EndStroke();
        return true;
    }

    PixelRect Sample(Vector2 point, bool catchUp = false)
    {
        var target = surface!;
        var p = new Vector2(Brush.LockY ? anchor.X : point.X, Brush.LockX ? anchor.Y : point.Y);
        NextCentres(p, catchUp);
        dabs.Clear();
        for (int i = 0; i < centres.Count; i++)
        {
            var c = centres[i];
            if (Overlaps(target, c, strokeBrush.Size)) dabs.Add(strokeBrush.DabAt(c, target.TransparentPixelsLocked, pressures[i]));
        }
        if (dabs.Count == 0) return default;
        if (!strokeOpen)
        {
            StrokeStarting?.Invoke();
            target.BeginStroke();
            strokeOpen = true;
        }
        target.BeginAtomic();
        target.DrawDabs(dabs);
        return target.EndAtomic();
    }

    /// <summary>
    /// The first sample of a stroke is a dab; later ones add dabs every spacing from the last dab once
    /// the pointer has travelled further than the step distance.
    /// </summary>
    void NextCentres(Vector2 p, bool catchUp)
    {
        centres.Clear();
        pressures.Clear();
        if (lastDab is not { } last)
        {
            lastDab = lastSample = p;
            lastDabPressure = pressure;
            centres.Add(p);
            pressures.Add(pressure);
            return;
        }
        // Spaced for the smaller dab at either end, so dabs that shrink with the pressure still join.
        var spacingBrush = strokeBrush with { Size = Math.Min(strokeBrush.SizeAt(lastDabPressure), strokeBrush.SizeAt(pressure)) };
        travelled += Vector2.Distance(lastSample, p);
        lastSample = p;
        if (travelled <= spacingBrush.StepDistance && !catchUp) return;
        travelled = 0;
        DabSpacing.AddPoints(last, p, spacingBrush.Spacing, centres);
        // The last stretch of a smoothed line ends on the pointer, however short it is.
        if (catchUp && centres[^1] != p) centres.Add(p);
        float length = Vector2.Distance(last, p);
        foreach (var c in centres)
            pressures.Add(length > 0 ? lastDabPressure + (pressure - lastDabPressure) * Vector2.Distance(last, c) / length : pressure);
        lastDab = centres[^1];
        lastDabPressure = pressures[^1];
    }
}
