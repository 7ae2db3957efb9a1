/*
 * Lays children out in equal cells, ignoring their own sizes. The base class calls Content to
 * measure and Place to position; both go through Columns and Block, so the measured size and the
 * placed cells agree.
 */
using System.Numerics;

namespace Countersteer.Engine.Ui;

/// <summary>Cells of one size in rows (or a fixed number of columns), left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }

    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    internal override int MainAxis => 1;

    private protected override bool NeedsChildSizes => false;

    private int Columns(int n, float innerWidth)
    {
        if (ColumnCount > 0) return ColumnCount;
        // Adding one spacing to the width offsets the gap the last column lacks: width 320, cells
        // 100, spacing 10 gives 330 / 110 = 3.
        int fit = (int)MathF.Floor((innerWidth + CellSpacing.X) / MathF.Max(1e-3f, CellSize.X + CellSpacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, n));
    }

    private Vector2 Block(int n, float innerWidth)
    {
        if (n == 0) return Vector2.Zero;
        // Capped at n so a part-filled single row is aligned by the width it uses.
        int cols = Math.Min(Columns(n, innerWidth), n);
        // Rounds up: 7 children in 3 columns take 3 rows.
        int rows = (n + cols - 1) / cols;
        return new Vector2(cols * CellSize.X + (cols - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
    }

    private protected override Vector2 Content(int n, Vector2 sum, Vector2 max, Vector2 inner)
    {
        Vector2 b = Block(n, inner.X);
        return new Vector2(Padding.Left + Padding.Right + b.X, Padding.Top + Padding.Bottom + b.Y);
    }

    private protected override void AddSettings(ref HashCode h)
    {
        // Arrange skips Place while the hash is unchanged, so any setting that moves cells must be
        // added here.
        h.Add(CellSize);
        h.Add(CellSpacing);
        h.Add(ColumnCount);
    }

    private protected override void Place(int n, Vector2 inner)
    {
        if (n == 0) return;
        int cols = Columns(n, inner.X);
        Vector2 block = Block(n, inner.X);
        Vector2 align = AlignFactor();
        // A block larger than the inner area makes the difference negative, so centred cells
        // overflow both sides equally.
        Vector2 origin = new(Padding.Left + (inner.X - block.X) * align.X, Padding.Top + (inner.Y - block.Y) * align.Y);
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            Vector2 at = origin + new Vector2(c * (CellSize.X + CellSpacing.X), r * (CellSize.Y + CellSpacing.Y));
            Rects[i].SetDriven(this, new UiRectF(at.X, at.Y, CellSize.X, CellSize.Y));
        }
    }
}
