/*
 * Sizes and places children in a grid of equal cells. Columns settles the column count from the
 * constraint or the available width, and Preferred and Arrange cap it by the child count.
 * Preferred turns a count into a size along one axis, while Arrange turns it into positions
 * measured from the top-left.
 */
namespace Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Equal cells, filled row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    private int Columns(RectTransform self, int n)
    {
        if (n == 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            // Rounds up, so 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float w = self.rect.width - padding.horizontal;
                // A row has one gap fewer than columns, hence the extra spacing: width 320, cells
                // 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps float error from losing a
                // column that just fits.
                return Math.Max(1, (int)MathF.Floor((w + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
        }
    }

    internal override float Preferred(RectTransform self, List<RectTransform> children, int axis, bool min)
    {
        int n = children.Count;
        int cols = Math.Min(Columns(self, n), Math.Max(1, n));
        if (axis == 0)
        {
            // Aims at a near-square grid whatever the current width: 7 children give 3 columns.
            if (constraint == GridConstraint.Flexible && !min) cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            return padding.horizontal + cols * cellSize.x + (cols - 1) * spacing.x;
        }
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = Math.Min(Columns(self, n), n);
        int rows = (n + cols - 1) / cols;
        var r = self.rect;
        float usedW = cols * cellSize.x + (cols - 1) * spacing.x;
        float usedH = rows * cellSize.y + (rows - 1) * spacing.y;
        // An overfull grid has no spare space, so it starts at the padding whatever the alignment.
        float x0 = padding.left + MathF.Max(0, r.width - padding.horizontal - usedW) * AlignFactor(childAlignment, 0);
        float y0 = padding.top + MathF.Max(0, r.height - padding.vertical - usedH) * AlignFactor(childAlignment, 1);
        for (int i = 0; i < n; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(children[i], x0 + cx * (cellSize.x + spacing.x), y0 + cy * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}
