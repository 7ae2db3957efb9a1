using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A keyboard on screen for a player with only a pad, who cannot type: digits, letters, a few marks, a shift key,
/// space, delete and DONE, laid out like a keyboard's rows. The pad's cross or stick moves between the keys and A
/// types the key chosen; X deletes, Y types a space, LB shifts, B or Start is DONE. Each key appends to the field it
/// was opened for, up to the field's own limit. It is a modal navigation scope, so the cross never leaves it for the
/// dialog under it until DONE.
/// </summary>
public sealed class PadKeyboard : Component, IPadHints
{
    private static readonly PadHint[] Hints =
        [new("A", "Type"), new("X", "Delete"), new("Y", "Space"), new("LB", "Shift"), new("B", "Done")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    public const string DoneCaption = "DONE", SpaceCaption = "SPACE", DeleteCaption = "DELETE", ShiftCaption = "SHIFT";

    private static readonly string[] Rows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL-", "ZXCVBNM_."];

    /// <summary>The letter and mark keys, with the character each types in lower case.</summary>
    public readonly List<(Button Button, char Lower)> Keys = new();

    public Button? Shift, Space, Delete, Done;
    public NavigationScope? Scope;

    /// <summary>Raised when DONE closes the keyboard (the dialog shows its buttons again).</summary>
    public Action? Closed;

    /// <summary>Capitals are typed; starts on, as a name begins with one.</summary>
    public bool Upper { get; private set; } = true;

    public InputField? Field { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open(InputField field)
    {
        Field = field;
        SetUpper(true);
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Closed?.Invoke();
    }

    public void Type(char c)
    {
        if (Field is null) return;
        // The field keeps to its own limit.
        Field.Text += Upper ? char.ToUpperInvariant(c) : c;
    }

    public void Backspace()
    {
        if (Field is { Text.Length: > 0 } f) f.Text = f.Text[..^1];
    }

    public void SetUpper(bool upper)
    {
        Upper = upper;
        foreach ((Button b, char lower) in Keys)
            if (UiKit.Caption(b) is { } t) t.Value = (upper ? char.ToUpperInvariant(lower) : lower).ToString();
        if (Shift?.TargetGraphic is { } g) g.Color = upper ? UiColors.AccentDark : UiColors.ButtonNeutral;
    }

    /// <summary>The pad's shortcuts while the keyboard is up; the buttons it uses are the keyboard's alone.</summary>
    public void HandlePad(InputState input)
    {
        if (Take(input, PadButton.X)) Backspace();
        if (Take(input, PadButton.Y)) Type(' ');
        if (Take(input, PadButton.LeftBumper)) SetUpper(!Upper);
        if (Take(input, PadButton.B) | Take(input, PadButton.Start)) Close();
    }

    private static bool Take(InputState input, PadButton b)
    {
        if (!input.GetPadButtonDown(b)) return false;
        input.ConsumeJoystickButton((int)b);
        return true;
    }

    /// <summary>Height of the keyboard in canvas units.</summary>
    public const float Height = 5 * KeySize + 4 * Gap;

    private const float KeySize = 44f, Gap = 6f, Width = 10 * KeySize + 9 * Gap + 10 * 4f;

    /// <summary>The keyboard under <paramref name="parent"/> at <paramref name="at"/> (its top-left), hidden.</summary>
    public static PadKeyboard Build(Transform parent, Vector2 at)
    {
        UiRect root = UiKit.Node(parent, "PadKeyboard");
        root.Place(new Vector2(0f, 0f), new Vector2(Width, Height), at, new Vector2(0f, 0f));
        PadKeyboard k = root.AddComponent<PadKeyboard>();
        float pitch = (Width - 9 * Gap) / 10f;
        for (int r = 0; r < Rows.Length; r++)
        {
            string row = Rows[r];
            for (int i = 0; i < row.Length; i++)
            {
                char lower = char.ToLowerInvariant(row[i]);
                Button b = UiKit.Button(root.Transform, "PadKey_" + row[i], row[i].ToString(), () => k.Type(lower), UiColors.ButtonNeutral, 22f);
                b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(pitch, KeySize), new Vector2(i * (pitch + Gap), r * (KeySize + Gap)), new Vector2(0f, 0f));
                k.Keys.Add((b, lower));
            }
        }
        // The last row: shift under the first column, then space, delete and DONE.
        float y = 4 * (KeySize + Gap);
        Button Wide(string name, string caption, Action click, int column, int columns, Engine.Rendering.Color color)
        {
            Button b = UiKit.Button(root.Transform, name, caption, click, color, 18f);
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(columns * pitch + (columns - 1) * Gap, KeySize),
                new Vector2(column * (pitch + Gap), y), new Vector2(0f, 0f));
            return b;
        }
        k.Shift = Wide("PadKeyShift", ShiftCaption, () => k.SetUpper(!k.Upper), 0, 2, UiColors.AccentDark);
        k.Space = Wide("PadKeySpace", SpaceCaption, () => k.Type(' '), 2, 3, UiColors.ButtonNeutral);
        k.Delete = Wide("PadKeyDelete", DeleteCaption, k.Backspace, 5, 2, UiColors.ButtonNeutral);
        k.Done = Wide("PadKeyDone", DoneCaption, k.Close, 7, 3, UiColors.Accent);
        k.Scope = root.AddComponent<NavigationScope>();
        k.Scope.Modal = true;
        k.Scope.DefaultSelection = k.Keys[Rows[0].Length].Button;
        root.SceneObject.SetActive(false);
        return k;
    }
}
