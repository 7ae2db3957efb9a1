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

// Behind an open dropdown list: a click anywhere else closes it.
