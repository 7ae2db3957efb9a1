using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>Tints for a selectable's states, multiplied into its target graphic's colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How keyboard and gamepad selection leaves an element: automatic picks the nearest in that direction.</summary>
public enum NavigationMode { None, Automatic, Explicit }

/// <summary>
/// Base of everything a player can press or move: its state (normal, highlighted under the pointer,
/// pressed, selected by keyboard or gamepad, disabled) tints <see cref="TargetGraphic"/>. Not
/// interactable (itself or through a canvas group) means disabled: no clicks, no selection.
/// </summary>
/// <remarks>
/// The tint fades over <see cref="ColorBlock.FadeDuration"/> of real time; with no target graphic set
/// the first graphic on the same object is tinted. The selected tint shows only while the selection
/// is shown (keyboard or pad in use), so a button clicked with the mouse does not stay lit. A press
/// selects the element (unless its navigation is <see cref="NavigationMode.None"/>), so keys carry on
/// from where the mouse was. HUD controls that arrows must never reach (the arrows steer there)
/// set <see cref="Navigation"/> to None: then neither the first arrow press nor a neighbour's search
/// picks them.
/// </remarks>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintTime;
    private bool _tintStarted;
    private Graphic? _tinted;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    public Action? OnPointerDownAction;
    public Action? OnPointerUpAction;

    public bool IsPointerInside { get; internal set; }
    public bool IsPointerDown { get; internal set; }
    public bool IsSelected { get; internal set; }

    /// <summary>Interactable here and in every canvas group above (from the last UI update).</summary>
    public bool IsInteractable() => Interactable && GroupsAllowInteraction;

    internal bool GroupsAllowInteraction { get; set; } = true;

    /// <summary>The navigation scope the latest layout pass found this in (null: none), kept while it is not reached.</summary>
    internal INavigationScope? PassScope { get; set; }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Makes this the selected element (keyboard and gamepad focus).</summary>
    public void Select() => UiSystem.Of(World).SetSelected(this);

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        IsPointerDown = true;
        e.Use();
        if (Navigation != NavigationMode.None) Select();
        OnPointerDownAction?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        OnPointerUpAction?.Invoke();
    }

    public virtual void OnSelect(UiEventData e) => IsSelected = true;
    public virtual void OnDeselect(UiEventData e) => IsSelected = false;

    /// <summary>Moves the selection to the neighbour in that direction (explicit, else the nearest).</summary>
    public virtual void OnMove(AxisEventData e)
    {
        Selectable? next = FindSelectable(e.Direction);
        if (next is null) return;
        next.Select();
        e.Use();
    }

    /// <summary>
    /// The element keys would move to: the explicit neighbour (when it is active and interactable),
    /// else for automatic navigation the nearest navigable one strictly in that direction, centre to
    /// centre; null with navigation None or when nothing lies that way.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        switch (Navigation)
        {
            case NavigationMode.Explicit:
                Selectable? n = direction switch
                {
                    MoveDirection.Up => SelectOnUp,
                    MoveDirection.Down => SelectOnDown,
                    MoveDirection.Left => SelectOnLeft,
                    MoveDirection.Right => SelectOnRight,
                    _ => null,
                };
                return n is not null && n.IsActiveAndEnabled && n.IsInteractable() ? n : null;
            case NavigationMode.Automatic:
                return UiSystem.Of(World).FindNearest(this, direction);
            default:
                return null;
        }
    }

    /// <summary>Once a frame after the events (real time): the state's tint, and what a widget shows of its value.</summary>
    internal virtual void UpdateVisuals(float dt, bool showSelection)
    {
        Graphic? g = TargetGraphic ?? UiNode.Of(SceneObject).FirstGraphic;
        if (g is null) return;
        SelectionState st = State;
        if (st == SelectionState.Selected && !showSelection) st = SelectionState.Normal;
        ColorBlock cb = Colors;
        Color target = st switch
        {
            SelectionState.Highlighted => cb.Highlighted,
            SelectionState.Pressed => cb.Pressed,
            SelectionState.Selected => cb.Selected,
            SelectionState.Disabled => cb.Disabled,
            _ => cb.Normal,
        };
        if (!_tintStarted || !ReferenceEquals(g, _tinted))
        {
            // The first look shows the state at once, without a fade from white.
            _tintStarted = true;
            _tinted = g;
            _tintFrom = _tintTo = target;
            g.TintColor = target;
            return;
        }
        if (target != _tintTo)
        {
            _tintFrom = g.TintColor;
            _tintTo = target;
            _tintTime = 0f;
        }
        if (g.TintColor == _tintTo) return;
        _tintTime += dt;
        g.TintColor = cb.FadeDuration <= 0f || _tintTime >= cb.FadeDuration ? _tintTo : Color.Lerp(_tintFrom, _tintTo, _tintTime / cb.FadeDuration);
    }

    protected internal override void OnEnable() => UiSystem.Of(World).AddSelectable(this);

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = false;
        UiSystem.Of(World).RemoveSelectable(this);
    }
}

/// <summary>A push button: a click (press and release over it, without a drag) or Submit while selected raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Action? OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        e.Use();
        Press();
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        e.Use();
        Press();
    }

    /// <summary>What a click does; tools and tests press through this too.</summary>
    public void Press() => OnClick?.Invoke();
}

/// <summary>An on/off switch: a click flips it; <see cref="Graphic"/> (the check mark) shows while on. In a group, one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic { get; set; }

    /// <summary>Setting it joins that group (and leaves the old one).</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Members.Remove(this);
            _group = value;
            if (value is not null)
            {
                if (!value.Members.Contains(this)) value.Members.Add(this);
                if (_isOn) value.NotifyOn(this);
            }
        }
    }

    public Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (for reflecting stored state).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (Graphic is not null) Graphic.Enabled = value;
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged?.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        e.Use();
        Flip();
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        e.Use();
        Flip();
    }

    private void Flip()
    {
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    internal override void UpdateVisuals(float dt, bool showSelection)
    {
        base.UpdateVisuals(dt, showSelection);
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    protected internal override void OnDestroy() => Group = null;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
    internal readonly List<Toggle> Members = new();

    public IReadOnlyList<Toggle> Toggles => Members;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (Toggle t in Members) if (t.IsOn) return t;
            return null;
        }
    }

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < Members.Count; i++)
            if (!ReferenceEquals(Members[i], on)) Members[i].IsOn = false;
    }

    public void Register(Toggle t)
    {
        if (!Members.Contains(t)) Members.Add(t);
        t.Group = this;
    }

    public void Unregister(Toggle t)
    {
        if (ReferenceEquals(t.Group, this)) t.Group = null;
        Members.Remove(t);
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, kept inside them; dragging along the rectangle or
/// left/right while selected moves it. <see cref="FillRect"/> stretches to the value, <see cref="HandleRect"/> sits at it.
/// </summary>
/// <remarks>
/// A press sets the value at the pointer and the drag follows it from the first movement (no drag
/// threshold). The pointer is measured along the handle's parent rectangle (else the fill's parent,
/// else the slider's own). Only the anchors of the fill and the handle are set: the fill spans
/// 0..value, the handle's anchors sit at the value, and their size deltas and offsets stay the
/// builder's. Arrows along the slider's axis step the value (<see cref="KeyStep"/>); the other
/// arrows navigate.
/// </remarks>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler, IInitializePotentialDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public Action<float>? OnValueChanged;

    public SliderDirection Direction { get; set; }

    /// <summary>Value change per arrow press; 0 steps a tenth of the range (1 for whole numbers).</summary>
    public float KeyStep { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        PlaceVisuals();
        if (notify) OnValueChanged?.Invoke(v);
    }

    private bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        SetFromPointer(e.Position);
        e.Use();
    }

    /// <summary>The value was set by the press already; the click only stops here.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && e.Button == PointerButton.Left) e.Use();
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsInteractable())
        {
            base.OnMove(e);
            return;
        }
        float step = KeyStep > 0f ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        float sign = (IsHorizontal, e.Direction) switch
        {
            (true, MoveDirection.Right) => 1f,
            (true, MoveDirection.Left) => -1f,
            (false, MoveDirection.Up) => 1f,
            (false, MoveDirection.Down) => -1f,
            _ => 0f,
        };
        if (sign == 0f)
        {
            base.OnMove(e);
            return;
        }
        if (IsReversed) sign = -sign;
        Value = _value + sign * step;
        e.Use();
    }

    private UiRect? Track =>
        HandleRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>()
        ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<UiRect>()
        ?? GetComponent<UiRect>();

    private void SetFromPointer(Vector2 screen)
    {
        UiRect? track = Track;
        if (track is null) return;
        Vector2 local = track.ScreenToLocalPoint(screen);
        Vector2 size = track.Size;
        float t = IsHorizontal ? (size.X > 0 ? local.X / size.X : 0f) : (size.Y > 0 ? 1f - local.Y / size.Y : 0f);
        if (IsReversed) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void PlaceVisuals()
    {
        float n = NormalizedValue;
        if (IsReversed) n = 1f - n;
        // Screen Y grows down: "bottom to top" fills from the bottom edge (fraction 1).
        if (FillRect is not null)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: FillRect.AnchorMin = Vector2.Zero; FillRect.AnchorMax = new Vector2(n, 1f); break;
                case SliderDirection.RightToLeft: FillRect.AnchorMin = new Vector2(n, 0f); FillRect.AnchorMax = Vector2.One; break;
                case SliderDirection.BottomToTop: FillRect.AnchorMin = new Vector2(0f, 1f - n); FillRect.AnchorMax = Vector2.One; break;
                case SliderDirection.TopToBottom: FillRect.AnchorMin = Vector2.Zero; FillRect.AnchorMax = new Vector2(1f, 1f - n); break;
            }
        }
        if (HandleRect is not null)
        {
            if (IsHorizontal)
            {
                HandleRect.AnchorMin = new Vector2(n, 0f);
                HandleRect.AnchorMax = new Vector2(n, 1f);
            }
            else
            {
                HandleRect.AnchorMin = new Vector2(0f, 1f - n);
                HandleRect.AnchorMax = new Vector2(1f, 1f - n);
            }
        }
    }

    internal override void UpdateVisuals(float dt, bool showSelection)
    {
        base.UpdateVisuals(dt, showSelection);
        PlaceVisuals();
    }
}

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

/// <summary>One row of an open <see cref="Dropdown"/>'s list: a click or Submit chooses it, Cancel closes the list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public Dropdown? Dropdown { get; internal set; }
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left || Dropdown is null) return;
        e.Use();
        Dropdown.Choose(Index);
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable() || Dropdown is null) return;
        e.Use();
        Dropdown.Choose(Index);
    }

    public void OnCancel(UiEventData e)
    {
        if (Dropdown is null) return;
        e.Use();
        Dropdown.Hide();
    }
}

// Behind an open dropdown list: a click anywhere else closes it.
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? Dropdown;

    public void OnPointerClick(PointerEventData e)
    {
        e.Use();
        Dropdown?.Hide();
    }
}

/// <summary>A one-line text entry: a click focuses it, typed characters go in, Enter ends the edit, Escape reverts it.</summary>
/// <remarks>
/// A click or Submit focuses the field (a pad's Submit runs <see cref="OnPadSubmit"/> when set); while focused every key belongs to it (the game sees none,
/// arrows do not navigate): typed characters are appended up to <see cref="CharacterLimit"/>,
/// Backspace deletes the last one, Enter (or selecting anything else) ends the edit and raises
/// <see cref="OnEndEdit"/>, Escape puts back the text from before the edit without raising it. A
/// caret (a thin image made under <see cref="TextComponent"/> on first focus) blinks after the last
/// character; the <see cref="Placeholder"/> shows while the text is empty.
/// </remarks>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private string _text = string.Empty;
    private string _original = string.Empty;
    private float _blink;
    private UiRect? _caret;
    private Image? _caretImage;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }

    /// <summary>Characters at most; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;

    /// <summary>
    /// What a pad's Submit on the field does instead of taking the keyboard's typing, which a pad cannot give (the
    /// game opens its keyboard on screen); unset, a pad's Submit focuses the field as Enter does.
    /// </summary>
    public Action<InputField>? OnPadSubmit;

    public bool IsFocused { get; internal set; }

    public Color CaretColor { get; set; } = Color.White;

    /// <summary>Canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second (on and off once); 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret is drawn this frame.</summary>
    public bool CaretVisible => _caretImage is { Enabled: true };

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    private void Set(string value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        if (TextComponent is not null) TextComponent.Value = value;
        if (notify) OnValueChanged?.Invoke(value);
    }

    /// <summary>Starts editing: keys go to the field until Enter, Escape or another selection.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        Select();
        UiSystem ui = UiSystem.Of(World);
        if (ui.FocusedField is { } other && !ReferenceEquals(other, this)) other.EndEdit(commit: true);
        IsFocused = true;
        _original = _text;
        _blink = 0f;
        ui.FocusedField = this;
    }

    /// <summary>Ends editing and keeps the text (raises <see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField() => EndEdit(commit: true);

    internal void EndEdit(bool commit)
    {
        if (!IsFocused) return;
        IsFocused = false;
        UiSystem ui = UiSystem.Of(World);
        if (ReferenceEquals(ui.FocusedField, this)) ui.FocusedField = null;
        if (commit) OnEndEdit?.Invoke(_text);
        else Text = _original;
    }

    internal void ProcessTyping(Input.InputState input)
    {
        List<char> typed = input.RawCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            Text = _text + c;
            _blink = 0f;
        }
        if (input.RawKeyDown(Input.Key.Backspace) && _text.Length > 0)
        {
            Text = _text[..^1];
            _blink = 0f;
        }
        if (input.RawKeyDown(Input.Key.Enter)) EndEdit(commit: true);
        else if (input.RawKeyDown(Input.Key.Escape)) EndEdit(commit: false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        e.Use();
        ActivateInputField();
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        e.Use();
        if (e.FromGamepad && OnPadSubmit is { } pad) pad(this);
        else ActivateInputField();
    }

    /// <summary>Escape while editing is the field's own (it reverts); unfocused, Cancel is left to others.</summary>
    public void OnCancel(UiEventData e) { }

    public override void OnDeselect(UiEventData e)
    {
        base.OnDeselect(e);
        EndEdit(commit: true);
    }

    protected internal override void OnDisable()
    {
        EndEdit(commit: true);
        base.OnDisable();
    }

    internal override void UpdateVisuals(float dt, bool showSelection)
    {
        base.UpdateVisuals(dt, showSelection);
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        if (IsFocused && TextComponent is not null && _caret is null) MakeCaret(TextComponent);
        if (_caretImage is null || _caret is null) return;
        _blink += dt;
        bool on = IsFocused && (CaretBlinkRate <= 0f || (_blink * CaretBlinkRate) % 1f < 0.5f);
        _caretImage.Enabled = on;
        _caretImage.Color = CaretColor;
        if (on && TextComponent is not null) PlaceCaret(TextComponent);
    }

    private void MakeCaret(Text text)
    {
        var o = new SceneObject(World, "Caret", text.SceneObject.Scene, isTemplate: false);
        o.Transform.SetParent(text.Transform, false);
        _caret = o.AddComponent<UiRect>();
        _caret.Place(Vector2.Zero, new Vector2(CaretWidth, text.FontSize), Vector2.Zero, Vector2.Zero);
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        _caretImage = o.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        _caretImage.Enabled = false;
    }

    // After the last character of the last line, where the renderer puts that line for the alignment.
    private void PlaceCaret(Text text)
    {
        UiRect? tr = text.GetComponent<UiRect>();
        if (tr is null || _caret is null) return;
        Vector2 size = tr.Size;
        TextLayout.Ensure(text, size.X, size.Y, UiSystem.Of(World).TextMeasurer);
        TextLines lines = text.Lines;
        float ax = (int)text.Alignment % 3 * 0.5f, ay = (int)text.Alignment / 3 * 0.5f;
        float lineH = lines.LineHeight > 0f ? lines.LineHeight : text.FontSize * text.LineSpacing;
        int n = lines.Count;
        float lastW = n > 0 ? lines.Items[n - 1].Width : 0f;
        float blockH = MathF.Max(1, n) * lineH;
        float x = (size.X - lastW) * ax + lastW;
        float y = (size.Y - blockH) * ay + MathF.Max(0, n - 1) * lineH + (lineH - text.FontSize) * 0.5f;
        _caret.SizeDelta = new Vector2(CaretWidth, lines.FontSize > 0f ? lines.FontSize : text.FontSize);
        _caret.AnchoredPosition = new Vector2(x, y);
    }
}
