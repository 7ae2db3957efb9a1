using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
