using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui;

/// <summary>
/// One of a list of values, shown between a previous and a next arrow: "&lt; 1920 × 1080 &gt;". The arrows (or
/// left and right while it is selected) step to the neighbour; the ends do not wrap, and the arrow that would
/// leave the list is greyed. It may show a value that is not in the list (a window the player sized by hand):
/// stepping then goes to the neighbours given with it. Long lists need no room below it, as a drop-down's do.
/// </summary>
public sealed class OptionStepper : Selectable, IPointerClickHandler
{
    public readonly List<string> Options = new();
    public Text? Caption;
    public Button? Previous, Next;
    public Action<int>? OnValueChanged;

    private int _value;
    private int _below = -1;
    private string? _custom;

    /// <summary>The option shown, or -1 while a value outside the list shows.</summary>
    public int Value => _custom is null ? _value : -1;

    /// <summary>Shows option <paramref name="index"/> (held within the list) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int index)
    {
        _custom = null;
        _value = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        Refresh();
    }

    /// <summary>
    /// Shows <paramref name="caption"/>, a value between the options: <paramref name="below"/> is the index of the
    /// option just before it (-1 when it comes before all of them); the next arrow goes to the one after that.
    /// </summary>
    public void ShowOther(string caption, int below)
    {
        _custom = caption;
        _below = Math.Clamp(below, -1, Options.Count - 1);
        Refresh();
    }

    /// <summary>Steps one option back (-1) or on (+1); nothing past either end.</summary>
    public void Step(int direction)
    {
        if (!IsInteractable() || Options.Count == 0) return;
        int from = _custom is null ? _value : direction > 0 ? _below : _below + 1;
        int to = from + Math.Sign(direction);
        if (to < 0 || to >= Options.Count || (_custom is null && to == _value)) return;
        _custom = null;
        _value = to;
        Refresh();
        OnValueChanged?.Invoke(to);
    }

    private bool CanStep(int direction)
    {
        if (Options.Count == 0) return false;
        int from = _custom is null ? _value : direction > 0 ? _below : _below + 1;
        int to = from + direction;
        return to >= 0 && to < Options.Count;
    }

    /// <summary>Redraws the caption and the arrows' state (after the options or <see cref="Selectable.Interactable"/> changed).</summary>
    public void Refresh()
    {
        if (Caption is not null)
        {
            Caption.Value = _custom ?? (Options.Count == 0 ? "" : Options[_value]);
            Caption.Color = Interactable ? UiColors.Text : UiColors.TextMuted;
        }
        Arrow(Previous, Interactable && CanStep(-1));
        Arrow(Next, Interactable && CanStep(1));
    }

    // An arrow that leads nowhere is greyed, its sign too.
    private static void Arrow(Button? b, bool on)
    {
        if (b is null) return;
        b.Interactable = on;
        if (UiKit.Caption(b) is { } sign) sign.Color = on ? UiColors.Text : new Color(0.45f, 0.47f, 0.52f);
    }

    public override void OnMove(AxisEventData e)
    {
        int direction = e.Direction switch { MoveDirection.Left => -1, MoveDirection.Right => 1, _ => 0 };
        if (direction == 0 || !IsInteractable())
        {
            base.OnMove(e);
            return;
        }
        Step(direction);
        e.Use();
    }

    /// <summary>A click on the caption only selects it; the arrows step.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && e.Button == PointerButton.Left) e.Use();
    }

    /// <summary>A stepper of <paramref name="options"/> under <paramref name="parent"/>; place it with its <see cref="UiRect"/>.</summary>
    public static OptionStepper Build(Transform parent, string name, IEnumerable<string> options, int value, Action<int>? onChanged = null,
        float fontSize = 22f)
    {
        Image bg = UiKit.Panel(parent, name, UiColors.ButtonNeutral, radius: 10f);
        OptionStepper s = bg.AddComponent<OptionStepper>();
        s.TargetGraphic = bg;
        s.Options.AddRange(options);
        Button Arrow(string n, string caption, float anchorX, Action onClick)
        {
            Button b = UiKit.Button(bg.Transform, n, caption, onClick, UiColors.PanelLight, fontSize);
            b.GetComponent<UiRect>()!.Place(new Vector2(anchorX, 0.5f), new Vector2(48f, -8f), new Vector2(anchorX == 0f ? 4f : -4f, 0f),
                new Vector2(anchorX, 0.5f));
            b.GetComponent<UiRect>()!.AnchorMin = new Vector2(anchorX, 0f);
            b.GetComponent<UiRect>()!.AnchorMax = new Vector2(anchorX, 1f);
            // The stepper takes the keys; the arrows are for the pointer.
            b.Navigation = NavigationMode.None;
            b.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.25f), new Color(0.8f, 0.8f, 0.8f), Color.White,
                new Color(0.5f, 0.5f, 0.5f, 0.45f));
            return b;
        }
        s.Previous = Arrow("Previous", "<", 0f, () => s.Step(-1));
        s.Next = Arrow("Next", ">", 1f, () => s.Step(1));
        Text caption = UiKit.Label(bg.Transform, "Value", "", fontSize);
        caption.Rect!.SizeDelta = new Vector2(-2f * 56f, 0f);
        caption.BestFit = true;
        s.Caption = caption;
        s.SetValueWithoutNotify(value);
        s.OnValueChanged = onChanged;
        return s;
    }
}
