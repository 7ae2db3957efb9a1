/*
 * Checks the geometry, draw order and text wrapping that the UI computes. Each test builds a small
 * tree with UiFixture, sets anchors, groups or text, calls Ui.Layout or Ui.BuildDrawList, and then
 * reads results such as Rect, ScreenRect, Stamp or Lines. Setting a property does not refresh
 * those results by itself, so a new pass follows each change before the next check. Rect is
 * relative to the parent, while ScreenRect is in screen pixels. Expected numbers are worked out by
 * hand from the sizes given in the test.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiLayoutTests
{
    // Parent 400 × 200 at (100, 50) on a 1280 × 720 canvas (scale 1).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 40f, 0f, 0f, 150f, 80f, 100f, 40f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 40f, 10f, 20f, 10f, 20f, 100f, 40f)]             // top-left corner, offset down-right
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 40f, -10f, -10f, 290f, 150f, 100f, 40f)]         // bottom-right corner
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 100f, 40f, 0f, 0f, 400f, 0f, 100f, 40f)]               // anchored right, pivot left: hangs out
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -20f, 0f, 0f, 10f, 10f, 380f, 180f)]         // stretched with a 10 inset
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 30f, 0f, 0f, 0f, 170f, 400f, 30f)]               // a strip stretched along the bottom edge
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 0f, 0f, 5f, 0f, 105f, 0f, 200f, 200f)]           // middle half, pivot left, moved 5
    public void Anchors_pivot_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float sdX, float sdY, float posX, float posY,
        float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect parent = UiFixture.Box("Parent", c, 100, 50, 400, 200);
        var o = new SceneObject("Child");
        o.Transform.SetParent(parent.Transform, false);
        UiRect r = o.AddComponent<UiRect>();
        // The size is the anchor span times the parent size plus SizeDelta, and the pivot sits at
        // the matching point of the span plus AnchoredPosition. For the inset case the width is
        // 400 - 20 = 380 and the pivot lies at x 200, so the left edge is 200 - 0.5 × 380 = 10.
        r.AnchorMin = new(aMinX, aMinY);
        r.AnchorMax = new(aMaxX, aMaxY);
        r.Pivot = new(pivX, pivY);
        r.SizeDelta = new(sdX, sdY);
        r.AnchoredPosition = new(posX, posY);
        f.Ui.Layout();

        Assert.Equal(new UiRectF(x, y, w, h), r.Rect);
        // The canvas scale is 1 here, so the screen rectangle is the local one moved by the
        // parent's (100, 50).
        Assert.Equal(new UiRectF(100 + x, 50 + y, w, h), r.ScreenRect);
    }

    [Fact]
    public void Rotation_and_scale_turn_the_hit_area_about_the_pivot()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect r = UiFixture.Box("Diamond", c, 0, 0, 100, 100);
        r.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        r.Rotation = 45f;
        f.Ui.Layout();
        // Centre at (300, 300); the turned square reaches 70.7 px along the axes but not into its old corners.
        Assert.True(r.ContainsScreenPoint(new Vector2(300 + 68, 300)));
        // On the diagonal the turned square reaches only as far as |dx| + |dy| = 70.7, and 48 + 48
        // = 96 lies outside, although the unturned square would contain the point.
        Assert.False(r.ContainsScreenPoint(new Vector2(300 + 48, 300 + 48)));
        // ScreenRect is the upright box around the turned shape, so its width is the diagonal, 100
        // × √2.
        Assert.Equal(141.42f, r.ScreenRect.Width, 1);

        r.Rotation = 0f;
        r.Scale = new Vector2(2f, 0.5f);
        f.Ui.Layout();
        // Scaling about the centre gives half extents of 100 across and 25 down, so 95 to the
        // right is a hit and 30 below is a miss.
        Assert.True(r.ContainsScreenPoint(new Vector2(300 + 95, 300)));
        Assert.False(r.ContainsScreenPoint(new Vector2(300, 300 + 30)));
        Assert.Equal(new UiRectF(200, 275, 200, 50), r.ScreenRect);

        // A child turns and scales with its parent.
        r.Scale = new Vector2(2f, 2f);
        UiRect child = UiFixture.Box("Child", r, 0, 0, 10, 10);
        f.Ui.Layout();
        // The parent now covers 200 to 400 on both axes, so a child at its corner starts at (200,
        // 200) and its 10 units become 20 pixels.
        Assert.Equal(new UiRectF(200, 200, 20, 20), child.ScreenRect);
    }

    // Reference 1280 × 720, matching width and height equally.
    [Theory]
    [InlineData(1920, 1080, 1.5f)]        // 16:9
    [InlineData(1280, 800, 1.05409f)]     // 16:10
    [InlineData(1024, 768, 0.92376f)]     // 4:3
    [InlineData(2560, 1080, 1.73205f)]    // 21:9
    [InlineData(1280, 720, 1f)]
    public void The_canvas_scales_with_the_screen_and_corners_stay_at_the_corners(int sw, int sh, float factor)
    {
        using var f = new UiFixture(sw, sh);
        UiCanvas c = f.Canvas();
        UiRect topRight = UiFixture.Box("TopRight", c, 0, 0, 100, 50);
        topRight.Place(new Vector2(1, 0), new Vector2(100, 50));
        UiRect bottomLeft = UiFixture.Box("BottomLeft", c, 0, 0, 100, 50);
        bottomLeft.Place(new Vector2(0, 1), new Vector2(100, 50));
        f.Ui.Layout();

        // The factor is the geometric mean of the two ratios: 2560 × 1080 gives √(2 × 1.5) =
        // 1.73205.
        Assert.Equal(factor, c.ScaleFactor, 3);
        // Compared to whole units because the expected factor is itself rounded to five decimals.
        Assert.Equal(sw / factor, c.Size.X, 0);
        Assert.Equal(sh / factor, c.Size.Y, 0);
        // Place is given no offset or pivot here and must leave the box flush with its anchor
        // corner: its right edge on the screen's right edge, its top at 0.
        Assert.Equal(sw, topRight.ScreenRect.Max.X, 2);
        Assert.Equal(0f, topRight.ScreenRect.Y, 2);
        Assert.Equal(100 * factor, topRight.ScreenRect.Width, 1);
        Assert.Equal(sh, bottomLeft.ScreenRect.Max.Y, 2);
    }

    [Fact]
    public void A_steady_tree_keeps_its_matrices_and_a_change_recomputes_only_below_it()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect a = UiFixture.Box("A", c, 0, 0, 100, 100);
        UiRect a1 = UiFixture.Box("A1", a, 10, 10, 20, 20);
        UiRect b = UiFixture.Box("B", c, 200, 0, 100, 100);
        f.Ui.Layout();
        // A stamp goes up by one when a rectangle is recomputed, so comparing stamps shows which
        // elements a layout pass touched.
        int sa = a.Stamp, sa1 = a1.Stamp, sb = b.Stamp;

        f.Ui.Layout();
        Assert.Equal((sa, sa1, sb), (a.Stamp, a1.Stamp, b.Stamp));

        a.AnchoredPosition = new Vector2(5, 0);
        a.SizeDelta = a.SizeDelta; // the same value again is no change
        f.Ui.Layout();
        Assert.Equal(sa + 1, a.Stamp);
        // A1 was not changed itself, but it hangs below A and so must be recomputed; B is a
        // sibling and keeps its stamp.
        Assert.Equal(sa1 + 1, a1.Stamp);
        Assert.Equal(sb, b.Stamp);
        // A's new offset of 5 plus A1's own 10.
        Assert.Equal(15f, a1.ScreenRect.X);

        // A new screen size reaches everything.
        f.Screen.Width = 1920;
        f.Screen.Height = 1080;
        f.Ui.Layout();
        Assert.Equal(sb + 1, b.Stamp);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_told_to_ignore_parents()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect outer = UiFixture.Box("Outer", c, 0, 0, 500, 500);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image inner = UiFixture.Panel("Inner", outer, 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 1, 1, 0.8f);
        Image fresh = UiFixture.Panel("Fresh", outer, 0, 0, 100, 100);
        CanvasGroup fg = fresh.AddComponent<CanvasGroup>();
        fg.Alpha = 0.9f;
        fg.IgnoreParentGroups = true;

        UiDrawList list = f.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        // The group alphas multiply, 0.5 × 0.5 = 0.25, and the image's own 0.8 then brings the
        // drawn alpha to 0.2.
        Assert.Equal(0.25f, inner.EffectiveAlpha, 4);
        Assert.Equal(0.2f, list[0].Color.A, 4);
        // Fresh ignores the 0.5 above it, so only its own 0.9 counts.
        Assert.Equal(0.9f, list[1].Color.A, 4);

        // Faded out entirely: nothing is drawn.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0f;
        // Without this, Fresh would ignore the faded parent and still be drawn.
        fg.IgnoreParentGroups = false;
        Assert.Equal(0, f.Ui.BuildDrawList().Count);
    }

    [Fact]
    public void Draw_order_is_canvases_by_sort_order_then_parents_before_children_in_sibling_order()
    {
        using var f = new UiFixture();
        // Created first but with the higher sort order, so creation order alone would give the
        // wrong result.
        UiCanvas top = f.Canvas("Top", sortOrder: 5);
        UiCanvas bottom = f.Canvas("Bottom", sortOrder: -1);
        Image t = UiFixture.Panel("T", top, 0, 0, 10, 10);
        Image p = UiFixture.Panel("P", bottom, 0, 0, 10, 10);
        Image p1 = UiFixture.Panel("P1", p, 0, 0, 10, 10);
        Image q = UiFixture.Panel("Q", bottom, 0, 0, 10, 10);
        UiDrawList list = f.Ui.BuildDrawList();
        var order = new List<Graphic>();
        for (int i = 0; i < list.Count; i++) order.Add(list[i].Graphic);
        Assert.Equal(new Graphic[] { p, p1, q, t }, order);
        // All four panels cover (5, 5), and the hit goes to the one drawn last, which is the one
        // on top.
        Assert.Same(t, f.Ui.Raycast(new Vector2(5, 5)));
    }

    /// <summary>
    /// Adds a LayoutElement only if a layout value is given. Without one a group takes the authored
    /// width and height as the preferred size, which several tests rely on; -1 leaves the preferred
    /// height unset.
    /// </summary>
    private static UiRect Child(Component parent, string name, float w, float h, float prefH = -1, float flexH = 0, float flexW = 0)
    {
        UiRect r = UiFixture.Box(name, parent, 0, 0, w, h);
        if (prefH >= 0 || flexH > 0 || flexW > 0)
        {
            LayoutElement le = r.AddComponent<LayoutElement>();
            le.PreferredHeight = prefH;
            le.FlexibleHeight = flexH;
            le.FlexibleWidth = flexW;
        }
        return r;
    }

    [Fact]
    public void A_vertical_group_stacks_preferred_sizes_shares_the_rest_by_weight_and_skips_inactive_and_ignored_children()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect box = UiFixture.Box("List", c, 0, 0, 300, 400);
        VerticalLayoutGroup g = box.AddComponent<VerticalLayoutGroup>();
        g.Padding = new UiPadding(10, 20, 10, 20);
        g.Spacing = 5;
        UiRect a = Child(box, "A", 50, 40);
        UiRect b = Child(box, "B", 50, 40, prefH: 60, flexH: 1);
        UiRect hidden = Child(box, "Hidden", 50, 40);
        hidden.SceneObject.SetActive(false);
        UiRect d = Child(box, "D", 50, 40, prefH: 20, flexH: 3);
        UiRect free = Child(box, "Free", 50, 40);
        // An ignored child takes no space and no spacing, so it is missing from the sums below and
        // keeps its authored rectangle.
        free.AddComponent<LayoutElement>().IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(7, 7);
        f.Ui.Layout();

        // Inner 280 × 360; 40 + 60 + 20 + 2 × 5 = 130 used, 230 spare shared 1 : 3.
        Assert.Equal(new UiRectF(10, 20, 280, 40), a.Rect);
        // B starts at 20 + 40 + 5 = 65 and gets 60 plus a quarter of 230, so 117.5. D gets 20 plus
        // three quarters, 192.5, and ends at 380, just where the bottom padding begins.
        Assert.Equal(new UiRectF(10, 65, 280, 117.5f), b.Rect);
        Assert.Equal(new UiRectF(10, 187.5f, 280, 192.5f), d.Rect);
        Assert.Equal(new UiRectF(7, 7, 50, 40), free.Rect);

        // Turning a child on re-arranges (its authored height is its preferred height): 175 used, 185 spare.
        hidden.SceneObject.SetActive(true);
        f.Ui.Layout();
        // The hidden child sits between B and D in sibling order. It adds 40 and one more gap of
        // 5, so B's quarter of the spare space falls to 46.25.
        Assert.Equal(new UiRectF(10, 65, 280, 60 + 46.25f), b.Rect);
        Assert.Equal(new UiRectF(10, 176.25f, 280, 40), hidden.Rect);

        // Leaving the group gives a child its own anchors back.
        b.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        f.Ui.Layout();
        // The group's placement must not overwrite the authored anchors and size, or the 50 × 40
        // box at the origin could not come back.
        Assert.Equal(new UiRectF(0, 0, 50, 40), b.Rect);
    }

    [Fact]
    public void A_horizontal_group_aligns_a_short_row_and_centres_children_it_does_not_stretch()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect box = UiFixture.Box("Row", c, 0, 0, 500, 100);
        HorizontalLayoutGroup g = box.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        // With cross expansion off each child keeps its own height and is centred in the 100 high
        // row: (100 - 40) / 2 = 30 for A and 20 for B.
        g.ChildForceExpandCross = false;
        UiRect a = Child(box, "A", 100, 40);
        UiRect b = Child(box, "B", 150, 60);
        f.Ui.Layout();
        // 260 wide row in 500: starts at 120; heights kept and centred.
        Assert.Equal(new UiRectF(120, 30, 100, 40), a.Rect);
        Assert.Equal(new UiRectF(230, 20, 150, 60), b.Rect);

        b.AddComponent<LayoutElement>().FlexibleWidth = 1;
        f.Ui.Layout();
        Assert.Equal(new UiRectF(0, 30, 100, 40), a.Rect);
        // The flexible child takes all 240 spare units, 150 + 240 = 390, so the row fills the box
        // and alignment has nothing left to shift.
        Assert.Equal(new UiRectF(110, 20, 390, 60), b.Rect);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_and_a_fitting_list_grows_with_its_children()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect box = UiFixture.Box("Grid", c, 0, 0, 330, 500);
        GridLayoutGroup g = box.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.CellSpacing = new Vector2(10, 5);
        g.FitContent = true;
        var cells = new List<UiRect>();
        // The authored 1 × 1 size must not matter, since the grid gives each cell CellSize.
        for (int i = 0; i < 7; i++) cells.Add(Child(box, "Cell" + i, 1, 1));
        f.Ui.Layout();
        // Three columns fit 330; 7 cells make 3 rows.
        Assert.Equal(new UiRectF(0, 0, 100, 50), cells[0].Rect);
        Assert.Equal(new UiRectF(220, 0, 100, 50), cells[2].Rect);
        Assert.Equal(new UiRectF(110, 55, 100, 50), cells[4].Rect);
        Assert.Equal(new UiRectF(0, 110, 100, 50), cells[6].Rect);
        // Fitting replaces the authored height of 500 with 3 × 50 + 2 × 5.
        Assert.Equal(160f, box.Rect.Height);

        g.ColumnCount = 2;
        f.Ui.Layout();
        // A fixed count overrides what would fit: two columns make 4 rows, so cell 6 starts row 3
        // at 3 × 55 = 165 and the height is 4 × 50 + 3 × 5 = 215.
        Assert.Equal(new UiRectF(0, 165, 100, 50), cells[6].Rect);
        Assert.Equal(215f, box.Rect.Height);

        // A vertical list that fits its content: a nested row counts with its own content size.
        UiRect list = UiFixture.Box("List", c, 400, 0, 200, 10);
        VerticalLayoutGroup v = list.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true;
        v.Padding = UiPadding.All(4);
        Child(list, "Item", 10, 30);
        UiRect row = Child(list, "Row", 10, 10);
        row.AddComponent<HorizontalLayoutGroup>();
        Child(row, "Tall", 20, 70);
        f.Ui.Layout();
        Assert.Equal(4 + 30 + 70 + 4, list.Rect.Height);
        // The row's authored height of 10 gives way to the 70 of its tallest child, and its width
        // is the list's 200 less 4 on each side.
        Assert.Equal(new UiRectF(4, 34, 192, 70), row.Rect);
    }

    [Fact]
    public void Text_wraps_at_the_width_breaks_at_newlines_and_best_fit_shrinks_the_font()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        // 10 units a character at size 20 / 0.55 ... use a size that makes each character 10 wide.
        float size = 10f / 0.55f;
        UiRect r = UiFixture.Box("Label", c, 0, 0, 105, 200);
        Text t = r.AddComponent<Text>();
        t.FontSize = size;
        t.Value = "one two three four\nfive";
        f.Ui.Layout();
        // At 10 units a character, 105 holds 10 characters. "one two three" would need 13 and
        // breaks before "three", while "three four" fits with exactly 10.
        Assert.Equal(["one two", "three four", "five"], Lines(t));
        Assert.Equal(100f, t.Lines.Size.X, 3);
        // 70 and not 80: the space at the break does not count towards the line width.
        Assert.Equal(70f, t.Lines.Items[0].Width, 3);

        // A word longer than the line breaks between characters.
        t.Value = "abcdefghijklmno";
        f.Ui.Layout();
        Assert.Equal(["abcdefghij", "klmno"], Lines(t));

        // No wrapping: one line per paragraph whatever the width.
        t.Wrap = false;
        t.Value = "one two three four\nfive";
        f.Ui.Layout();
        Assert.Equal(["one two three four", "five"], Lines(t));

        // Best fit: the font shrinks until the single line fits 105 units (18 characters → at most 5.8 each).
        t.BestFit = true;
        t.Value = "one two three four";
        f.Ui.Layout();
        Assert.Single(t.Lines.Items);
        Assert.InRange(t.Lines.Size.X, 95f, 105f);
        // 105 / 18 is about 5.83 units a character against 10 at full size, so the font must end
        // at roughly 0.58 of its starting size.
        Assert.InRange(t.Lines.FontSize, size * 0.5f, size * 0.6f);
    }

    [Fact]
    public void Text_lines_are_laid_out_again_only_when_the_text_or_its_width_changes()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect r = UiFixture.Box("Label", c, 0, 0, 300, 50);
        Text t = r.AddComponent<Text>();
        var m = new CountingMeasurer();
        // Put in place before the first layout so that every measurement of this text is counted.
        f.Ui.TextMeasurer = m;
        t.Value = "Lap 1";
        f.Ui.Layout();
        int calls = m.Calls;
        Assert.True(calls > 0);
        f.Ui.Layout();
        t.Value = "Lap 1"; // same text
        f.Ui.Layout();
        // Neither an idle pass nor setting an equal string may measure again.
        Assert.Equal(calls, m.Calls);
        t.Value = "Lap 2";
        f.Ui.Layout();
        Assert.True(m.Calls > calls);
        calls = m.Calls;
        // Only the width changes here, which must be enough to lay the lines out anew.
        r.SizeDelta = new Vector2(280, 50);
        f.Ui.Layout();
        Assert.True(m.Calls > calls);
    }

    /// <summary>
    /// Gives each character half the font size as its width; the test looks only at how often it is
    /// called.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;

        public float MeasureWidth(string text, int start, int length, float fontSize)
        {
            Calls++;
            return length * fontSize * 0.5f;
        }
    }

    private static List<string> Lines(Text t)
    {
        var list = new List<string>();
        // Items hold a start and a length into Value rather than strings, so call this after a
        // layout and before the text is changed again.
        foreach ((int s, int n, float _) in t.Lines.Items) list.Add(t.Value.Substring(s, n));
        return list;
    }
}
