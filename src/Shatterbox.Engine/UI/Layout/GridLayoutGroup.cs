using System.Numerics;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>Puts the children into cells of <see cref="cellSize"/>, filling rows left to right from the top,
/// in sibling order; each child is sized to its cell. The block of cells is aligned by
/// <see cref="LayoutGroup.childAlignment"/> inside the padded rectangle.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);

    public Vector2 spacing;

    public GridConstraint constraint = GridConstraint.Flexible;

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int constraintCount = 2;

    /// <summary>The number of columns for <paramref name="childCount"/> children in a rectangle of
    /// <paramref name="width"/> canvas units.</summary>
    public int ColumnCount(int childCount, float width)
    {
        int fixedCount = Math.Max(1, constraintCount);
        return constraint switch
        {
            GridConstraint.FixedColumnCount => fixedCount,
            GridConstraint.FixedRowCount => Math.Max(1, (childCount + fixedCount - 1) / fixedCount),
            _ => Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / Math.Max(0.001f, cellSize.X + spacing.X))),
        };
    }

    internal override void Arrange(UIRect self, List<UIRect> children)
    {
        if (children.Count == 0) return;
        var size = self.size;
        int columns = Math.Min(ColumnCount(children.Count, size.X), children.Count);
        int rows = (children.Count + columns - 1) / columns;
        var block = new Vector2(columns * cellSize.X + (columns - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var inner = new Vector2(size.X - padding.horizontal, size.Y - padding.vertical);
        var f = UiMath.Fraction(childAlignment);
        var origin = new Vector2(padding.left, padding.top) + (inner - block) * f;
        for (int i = 0; i < children.Count; i++)
        {
            int column = i % columns, row = i / columns;
            var topLeft = origin + new Vector2(column * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y));
            SetChild(children[i], topLeft, cellSize);
        }
    }
}
