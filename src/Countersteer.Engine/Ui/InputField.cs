using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
