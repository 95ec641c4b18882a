using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.paint;

/// <summary>
/// One dab as a brush lays it: its centre in the layer's own pixels (origin bottom-left, y up) and
/// all a surface needs to draw it, so a dab still queued keeps the look of its own stroke.
/// <see cref="Strength"/> scales its coverage (a light pen press), 0 to 1; the colour's alpha stays
/// the stroke's opacity, applied once over the whole stroke.
/// </summary>
public readonly record struct Dab(Vector2 Position, int Size, Color Color, float Hardness, BrushTip Tip, bool Eraser, bool LockTransparency, float Strength = 1);
