using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// A closed caption showing the chosen option; a click opens the list of options, a click on one chooses it.
/// </summary>
/// <remarks>
/// The open list is made of run-time objects on top of the dropdown's canvas: a transparent blocker
/// over the whole canvas (a click on it closes the list) and below the caption (above it when there
/// is no room) a panel with one row per option. The chosen row is selected, arrows move between the
/// rows, Submit or a click chooses, Cancel closes. Closing destroys the objects.
/// </remarks>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int _value;
    private SceneObject? _list, _blocker;
    private readonly List<DropdownItem> _items = new();

    public List<string> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public Action<int>? OnValueChanged;
    public bool IsExpanded { get; internal set; }

    /// <summary>Row height in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;
    public float ItemFontSize { get; set; } = 22f;
    public Color ListColor { get; set; } = new(0.12f, 0.13f, 0.16f, 0.97f);
    public Color ItemColor { get; set; } = new(0.2f, 0.22f, 0.26f);
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>The row of the option chosen now, and the bar along its left edge that marks it.</summary>
    public Color CurrentItemColor { get; set; } = new(0.28f, 0.3f, 0.36f);
    public Color CurrentMarkColor { get; set; } = Color.White;

    /// <summary>Name of the bar that marks the chosen option's row in the open list.</summary>
    public const string CurrentMarkName = "Current";

    /// <summary>The open list's panel, or null while closed.</summary>
    public SceneObject? ListObject => _list;

    /// <summary>The open list's rows (empty while closed).</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged?.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = Options.Count == 0 ? string.Empty : Options[Math.Clamp(_value, 0, Options.Count - 1)];
    }

    /// <summary>Opens the list (see the remarks).</summary>
    public void Show()
    {
        if (IsExpanded) return;
        IsExpanded = true;
        UiCanvas? canvas = GetComponentInParent<UiCanvas>();
        UiRect? root = canvas?.GetComponent<UiRect>(), own = GetComponent<UiRect>();
        if (canvas is null || root is null || own is null) return;

        // The caption's place in canvas units (the canvas root maps canvas units to pixels).
        UiRectF sr = own.ScreenRect;
        Vector2 tl = root.ScreenToLocalPoint(sr.Min), br = root.ScreenToLocalPoint(sr.Max);
        float width = MathF.Max(1f, br.X - tl.X), height = ItemHeight * Options.Count;
        float y = br.Y + height <= canvas.Size.Y || tl.Y - height < 0f ? br.Y : tl.Y - height;

        _blocker = NewObject("Dropdown Blocker", root.Transform);
        _blocker.AddComponent<UiRect>().Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Dropdown = this;

        _list = NewObject("Dropdown List", root.Transform);
        _list.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(width, height), new Vector2(tl.X, y), Vector2.Zero);
        _list.AddComponent<Image>().Color = ListColor;

        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            SceneObject row = NewObject("Item " + i + ": " + Options[i], _list.Transform);
            row.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(width, ItemHeight), new Vector2(0f, i * ItemHeight), Vector2.Zero);
            Image bg = row.AddComponent<Image>();
            bool current = i == _value;
            bg.Color = current ? CurrentItemColor : ItemColor;
            DropdownItem item = row.AddComponent<DropdownItem>();
            item.Dropdown = this;
            item.Index = i;
            item.TargetGraphic = bg;
            item.Navigation = NavigationMode.Explicit;
            SceneObject label = NewObject("Label", row.Transform);
            UiRect labelRect = label.AddComponent<UiRect>().Stretch(0f);
            // In from the left past the chosen option's bar.
            labelRect.SizeDelta = new Vector2(-28f, 0f);
            labelRect.AnchoredPosition = new Vector2(4f, 0f);
            Text t = label.AddComponent<Text>();
            t.Value = Options[i];
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Wrap = false;
            if (current)
            {
                // The chosen option reads as chosen, not only as the one the focus starts on.
                SceneObject mark = NewObject(CurrentMarkName, row.Transform);
                mark.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(5f, ItemHeight * 0.6f), new Vector2(4f, 0f), new Vector2(0f, 0.5f));
                Image bar = mark.AddComponent<Image>();
                bar.Color = CurrentMarkColor;
                bar.CornerRadius = 2f;
                bar.RaycastTarget = false;
            }
            _items.Add(item);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].SelectOnUp = i > 0 ? _items[i - 1] : null;
            _items[i].SelectOnDown = i + 1 < _items.Count ? _items[i + 1] : null;
        }
        if (_items.Count > 0) _items[Math.Clamp(_value, 0, _items.Count - 1)].Select();
    }

    private SceneObject NewObject(string name, Transform parent)
    {
        var o = new SceneObject(World, name, parent.SceneObject.Scene, isTemplate: false);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Closes the list, destroying its objects.</summary>
    public void Hide()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        bool hadSelection = false;
        UiSystem ui = UiSystem.Of(World);
        foreach (DropdownItem it in _items) hadSelection |= ReferenceEquals(ui.Selected, it);
        _items.Clear();
        Drop(ref _list);
        Drop(ref _blocker);
        // Keys carry on from the dropdown itself.
        if (hadSelection && IsActiveAndEnabled) Select();
    }

    private static void Drop(ref SceneObject? o)
    {
        if (o is not null && !o.IsDestroyed)
        {
            o.SetActive(false);
            Destroy(o);
        }
        o = null;
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
        if (IsActiveAndEnabled) Select();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        e.Use();
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        e.Use();
        if (IsExpanded) Hide(); else Show();
    }

    public void OnCancel(UiEventData e)
    {
        if (!IsExpanded) return;
        e.Use();
        Hide();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
