using System.Numerics;

namespace Countersteer.Engine.Ui;

/// <summary>
/// A row or a column: children one after another along <see cref="LinearLayoutGroup.MainAxis"/>
/// (0 across, 1 down); spare length goes to the children by their flexible weights on that axis,
/// else the alignment places the line. Across, a child fills the group when forced or flexible.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private protected override Vector2 Content(int n, Vector2 sum, Vector2 max, Vector2 inner)
    {
        int a = MainAxis;
        float main = Along(sum, a) + Spacing * MathF.Max(0, n - 1);
        return Axes(a, main, Along(max, 1 - a)) + new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
    }

    private protected override void Place(int n, Vector2 inner)
    {
        int a = MainAxis, c = 1 - a;
        float sumPref = 0f, sumFlex = 0f;
        for (int i = 0; i < n; i++) { sumPref += Along(Pref[i], a); sumFlex += Along(Flex[i], a); }
        float free = Along(inner, a) - sumPref - Spacing * MathF.Max(0, n - 1);
        Vector2 align = AlignFactor();
        Vector2 start = new(Padding.Left, Padding.Top);
        float pos = Along(start, a) + (free > 0f && sumFlex <= 0f ? free * Along(align, a) : 0f);
        for (int i = 0; i < n; i++)
        {
            float len = Along(Pref[i], a) + (free > 0f && sumFlex > 0f ? free * Along(Flex[i], a) / sumFlex : 0f);
            float cross = ChildForceExpandCross || Along(Flex[i], c) > 0f ? Along(inner, c) : Along(Pref[i], c);
            float crossPos = Along(start, c) + (Along(inner, c) - cross) * Along(align, c);
            Vector2 min = Axes(a, pos, crossPos), size = Axes(a, len, cross);
            Rects[i].SetDriven(this, new UiRectF(min.X, min.Y, size.X, size.Y));
            pos += len + Spacing;
        }
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Axes(int mainAxis, float main, float cross) => mainAxis == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
}
