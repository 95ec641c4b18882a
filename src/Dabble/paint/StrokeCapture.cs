using System.Numerics;
using Dabble.Engine;

namespace Dabble.paint;

/// <summary>
/// The current brush, and the stroke capture that turns pointer samples in a layer's own pixels
/// into dabs on a surface: spaced a share of the brush size apart, held to the press's row or column
/// by the axis locks, and none for a sample whose dab would miss the surface.
/// </summary>
public sealed class StrokeCapture
{
    // The brush and the eraser each keep their own size.
    int brushSizeBrush = 10;
    int brushSizeEraser = 10;
    IDabSurface? surface;
    // Dabs keep the brush the stroke began with; the spacing and the edge test follow the brush as it
    // is now, since the size keys work while a stroke is drawn.
    Brush strokeBrush;
    Vector2 anchor;
    Vector2? lastDab;
    Vector2 lastSample;
    // Not reset when a stroke ends, so a stroke's first move starts from what the last one left.
    float travelled;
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

    public bool Drawing { get; private set; }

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

    /// <summary>True when a dab of the brush centred at <paramref name="point"/> overlaps the surface: a press there begins a stroke.</summary>
    public bool Reaches(IDabSurface target, Vector2 point)
    {
        float half = Brush.Size / 2f;
        return point.X > -half && point.Y > -half && point.X < half + target.Width && point.Y < half + target.Height;
    }

    /// <summary>
    /// The press: a stroke begins here when <see cref="Reaches"/> says so, and the axis locks hold it
    /// to this point's row or column.
    /// </summary>
    /// <returns>The surface pixels this sample's dabs change; empty for none.</returns>
    public PixelRect Press(Vector2 point, IDabSurface surface)
    {
        Release();
        this.surface = surface;
        anchor = point;
        steadied = pointer = point;
        return Sample(point);
    }

    /// <summary>A pointer sample after the press; nothing unless a stroke is being drawn.</summary>
    /// <returns>The surface pixels this sample's dabs change; empty for none.</returns>
    public PixelRect Move(Vector2 point)
    {
        if (!Drawing) return default;
        pointer = point;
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
        surface!.EndStroke();
        return true;
    }

    PixelRect Sample(Vector2 point, bool catchUp = false)
    {
        var target = surface!;
        var p = new Vector2(Brush.LockY ? anchor.X : point.X, Brush.LockX ? anchor.Y : point.Y);
        if (!Reaches(target, p)) return default;
        if (!Drawing)
        {
            strokeBrush = Brush;
            target.BeginStroke();
            Drawing = true;
        }
        var centres = NextCentres(p, catchUp);
        if (centres.Count == 0) return default;
        var dabs = centres.Select(c => strokeBrush.DabAt(c, target.TransparentPixelsLocked)).ToList();
        target.BeginAtomic();
        target.DrawDabs(dabs);
        return target.EndAtomic();
    }

    /// <summary>
    /// The first sample of a stroke is a dab; later ones add dabs every spacing from the last dab once
    /// the pointer has travelled further than the step distance.
    /// </summary>
    List<Vector2> NextCentres(Vector2 p, bool catchUp)
    {
        if (lastDab is not { } last)
        {
            lastDab = lastSample = p;
            return [p];
        }
        travelled += Vector2.Distance(lastSample, p);
        lastSample = p;
        if (travelled <= Brush.StepDistance && !catchUp) return [];
        travelled = 0;
        var centres = DabSpacing.GetPoints(last, p, Brush.Spacing);
        // The last stretch of a smoothed line ends on the pointer, however short it is.
        if (catchUp && centres[^1] != p) centres.Add(p);
        lastDab = centres[^1];
        return centres;
    }
}
