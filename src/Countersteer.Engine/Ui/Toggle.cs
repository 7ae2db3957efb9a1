using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
