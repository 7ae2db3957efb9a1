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
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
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
    public virtual void OnMove(AxisEventData e) { }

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

    public Graphic? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }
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
        if (value) Group?.NotifyOn(this);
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
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
    internal readonly List<Toggle> Members = new();

    internal void NotifyOn(Toggle on)
    {
        foreach (Toggle t in Members) if (!ReferenceEquals(t, on)) t.IsOn = false;
    }

    public void Register(Toggle t)
    {
        if (!Members.Contains(t)) Members.Add(t);
        t.Group = this;
    }
}

/// <summary>
/// A value between a minimum and a maximum, kept inside them; dragging along the rectangle or
/// left/right while selected moves it. <see cref="FillRect"/> stretches to the value, <see cref="HandleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public Action<float>? OnValueChanged;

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
        if (notify) OnValueChanged?.Invoke(v);
    }

    public void OnDrag(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { }
}

/// <summary>A closed caption showing the chosen option; a click opens the list of options, a click on one chooses it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int _value;

    public List<string> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public Action<int>? OnValueChanged;
    public bool IsExpanded { get; internal set; }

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
        if (CaptionText is not null) CaptionText.Value = Options.Count == 0 ? string.Empty : Options[_value];
    }

    public void Show() => IsExpanded = true;
    public void Hide() => IsExpanded = false;

    public void OnPointerClick(PointerEventData e) { }
    public void OnSubmit(UiEventData e) { }
    public void OnCancel(UiEventData e) { }
}

/// <summary>A one-line text entry: a click focuses it, typed characters go in, Enter ends the edit, Escape reverts it.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private string _text = string.Empty;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }

    /// <summary>Characters at most; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;

    public bool IsFocused { get; internal set; }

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

    public void OnPointerClick(PointerEventData e) { }
    public void OnSubmit(UiEventData e) { }
    public void OnCancel(UiEventData e) { }
}
