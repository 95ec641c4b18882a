using System.Numerics;

namespace Dabble.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in cells of one size, filled left to right and top to bottom. With
/// <see cref="GridConstraint.Flexible"/> as many columns as fit the width are used.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;
    /// <summary>
    /// Chooses the column count and cell size from the width inside the padding, at every layout
    /// (with a fixed column count); none keeps them as set.
    /// </summary>
    public Func<float, (int columns, Vector2 cell)>? FitToWidth { get; set; }

    void Fit()
    {
        if (FitToWidth == null) return;
        float inner = InnerSize(0);
        if (inner <= 0) return;
        (ConstraintCount, CellSize) = FitToWidth(inner);
    }

    int Columns(int count)
    {
        if (count == 0) return 1;
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((InnerSize(0) + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
    }

    static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    public override float PreferredSize(int axis)
    {
        Fit();
        int count = LayoutChildren().Count;
        int columns = Columns(count);
        if (axis == 0)
        {
            if (Constraint == GridConstraint.Flexible) return LayoutSizes.OwnSize(SceneObject, 0);
            return Padding.Total(0) + Span(Math.Min(columns, count), CellSize.X, Spacing.X);
        }
        int rows = (int)MathF.Ceiling(count / (float)columns);
        return Padding.Total(1) + Span(rows, CellSize.Y, Spacing.Y);
    }

    public override void SetChildrenAlongAxis(int axis)
    {
        Fit();
        var children = LayoutChildren();
        if (children.Count == 0) return;
        int columns = Columns(children.Count);
        int rows = (int)MathF.Ceiling(children.Count / (float)columns);
        int cells = axis == 0 ? Math.Min(columns, children.Count) : rows;
        float cell = axis == 0 ? CellSize.X : CellSize.Y;
        float spacing = axis == 0 ? Spacing.X : Spacing.Y;
        float start = Padding.Start(axis) + (InnerSize(axis) - Span(cells, cell, spacing)) * ChildAlignment.Fraction(axis);
        for (int i = 0; i < children.Count; i++)
        {
            int index = axis == 0 ? i % columns : i / columns;
            LayoutSizes.SetChildAlongAxis(children[i], axis, start + index * (cell + spacing), cell);
        }
    }
}
