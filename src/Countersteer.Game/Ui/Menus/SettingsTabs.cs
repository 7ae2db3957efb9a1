using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A window card's pages behind a row of tabs (the settings' GAME, AUDIO, DISPLAY): one page shows at a time, the
/// chosen tab lit and underlined. The pages sit in one area as tall as the tallest page's shown rows, so the card
/// (fitted to its content) keeps one height whichever tab is chosen, and a row hidden on every page (the nickname
/// in a race) leaves no band. A page is a column of rows placed from its top: <see cref="AddPage"/>, then
/// <see cref="Row"/> for each, which also gives the caption column and the control's place.
/// </summary>
public sealed class SettingsTabs : Component
{
    public const float Margin = 40f, TabsTop = 110f, TabHeight = 46f, TabWidth = 132f, TabGap = 8f, PageTop = 184f;
    public const float RowHeight = 50f, RowGap = 14f, CaptionWidth = 200f;

    public readonly List<Button> Tabs = new();
    public readonly List<UiRect> Pages = new();
    public UiRect? PageArea, Highlight;

    /// <summary>The page shown.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Raised with the page's index when another tab is chosen.</summary>
    public Action<int>? Changed;

    private float _areaHeight = -1f;

    /// <summary>The tab row and the page area on <paramref name="card"/> (<paramref name="width"/> canvas units wide).</summary>
    public static SettingsTabs Create(Transform card, float width)
    {
        SettingsTabs tabs = card.SceneObject.AddComponent<SettingsTabs>();
        Image divider = UiKit.Panel(card, "TabsDivider", UiColors.PanelLight, radius: 1f);
        divider.RaycastTarget = false;
        divider.Rect!.Place(new Vector2(0f, 0f), new Vector2(width - 2f * Margin, 2f), new Vector2(Margin, TabsTop + TabHeight + 4f), new Vector2(0f, 0f));
        Image highlight = UiKit.Panel(card, "TabHighlight", UiColors.Accent, radius: 2f);
        highlight.RaycastTarget = false;
        highlight.Rect!.Place(new Vector2(0f, 0f), new Vector2(TabWidth - 24f, 4f), new Vector2(Margin + 12f, TabsTop + TabHeight + 3f), new Vector2(0f, 0f));
        tabs.Highlight = highlight.Rect;
        UiRect area = UiKit.Node(card, "Pages");
        area.Place(new Vector2(0f, 0f), new Vector2(width - 2f * Margin, 0f), new Vector2(Margin, PageTop), new Vector2(0f, 0f));
        tabs.PageArea = area;
        return tabs;
    }

    /// <summary>A new page behind a tab named <paramref name="caption"/>, after the others; rows go under it.</summary>
    public Transform AddPage(string name, string caption)
    {
        int index = Pages.Count;
        UiRect page = UiKit.Node(PageArea!.Transform, name);
        page.SceneObject.SetActive(false);
        Pages.Add(page);
        Button tab = UiKit.Button(Transform, name + "Tab", caption, () => Show(index), UiColors.PanelLight, 20f);
        tab.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(TabWidth, TabHeight), new Vector2(Margin + index * (TabWidth + TabGap), TabsTop),
            new Vector2(0f, 0f));
        // The chosen tab cannot be pressed and stays fully lit.
        tab.Colors = new ColorBlock(Color.White, new Color(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.85f, 0.85f), new Color(1.15f, 1.15f, 1.15f), Color.White);
        Tabs.Add(tab);
        if (Current < 0) Show(0);
        else Paint();
        return page.Transform;
    }

    /// <summary>Shows page <paramref name="index"/> and lights its tab.</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= Pages.Count) return;
        bool changed = index != Current;
        Current = index;
        for (int i = 0; i < Pages.Count; i++) Pages[i].SceneObject.SetActive(i == index);
        Paint();
        if (changed) Changed?.Invoke(index);
    }

    private void Paint()
    {
        for (int i = 0; i < Tabs.Count; i++)
        {
            bool on = i == Current;
            Tabs[i].Interactable = !on;
            Tabs[i].TargetGraphic!.Color = on ? UiColors.ButtonNeutral : new Color(0.12f, 0.13f, 0.17f, 0.9f);
            if (UiKit.Caption(Tabs[i]) is { } t) t.Color = on ? UiColors.Text : UiColors.TextMuted;
        }
        if (Highlight is not null && Current >= 0)
            Highlight.AnchoredPosition = new Vector2(Margin + Current * (TabWidth + TabGap) + 12f, Highlight.AnchoredPosition.Y);
    }

    /// <summary>The height a page's shown rows take, from its top.</summary>
    public static float ContentHeight(UiRect page)
    {
        float bottom = 0f;
        Transform t = page.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UiRect>() is not { } r) continue;
            bottom = MathF.Max(bottom, r.AnchoredPosition.Y + (1f - r.Pivot.Y) * r.SizeDelta.Y);
        }
        return bottom;
    }

    // The area holds the tallest page as shown; the card's own fit follows the area.
    protected override void LateUpdate()
    {
        if (PageArea is null) return;
        float h = 0f;
        foreach (UiRect page in Pages) h = MathF.Max(h, ContentHeight(page));
        if (h == _areaHeight) return;
        _areaHeight = h;
        PageArea.SizeDelta = new Vector2(PageArea.SizeDelta.X, h);
    }

    /// <summary>
    /// A row under <paramref name="page"/> at <paramref name="y"/> (which moves on past it), across the page:
    /// with <paramref name="caption"/> its text on the left, the control goes right of it (<see cref="ControlPart"/>).
    /// </summary>
    public static UiRect Row(Transform page, string name, string? caption, ref float y, float height = RowHeight)
    {
        UiRect row = UiKit.Node(page, name);
        row.AnchorMin = new Vector2(0f, 0f);
        row.AnchorMax = new Vector2(1f, 0f);
        row.Pivot = new Vector2(0f, 0f);
        row.SizeDelta = new Vector2(0f, height);
        row.AnchoredPosition = new Vector2(0f, y);
        if (caption is not null)
        {
            Text t = UiKit.Label(row.Transform, "Caption", caption, 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            t.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(CaptionWidth - 12f, height), Vector2.Zero, new Vector2(0f, 0.5f));
            // One line, made smaller to fit rather than wrapped.
            t.Wrap = false;
            t.BestFit = true;
        }
        y += height + RowGap;
        return row;
    }

    /// <summary>Sets <paramref name="r"/> over the part of its row right of the caption column, <paramref name="rightInset"/> short of its end.</summary>
    public static void ControlPart(UiRect r, float height = RowHeight, float rightInset = 0f)
    {
        r.AnchorMin = new Vector2(0f, 0.5f);
        r.AnchorMax = new Vector2(1f, 0.5f);
        r.Pivot = new Vector2(0f, 0.5f);
        r.SizeDelta = new Vector2(-CaptionWidth - rightInset, height);
        r.AnchoredPosition = new Vector2(CaptionWidth, 0f);
    }
}
