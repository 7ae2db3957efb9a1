using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A row of buttons for one stored option of a few values (the opponents' difficulty, the level game's steering): the
/// value in use is the button that shows lit and cannot be pressed, as the settings' control schemes do. It reads the
/// option each time it is shown, so two rows of the same option (the settings and the track window) agree.
/// </summary>
public sealed class ChoiceRow : Component
{
    public readonly List<Button> Buttons = new();
    public Func<int>? Read;
    public Action<int>? Write;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int current = Read?.Invoke() ?? -1;
        for (int i = 0; i < Buttons.Count; i++) Buttons[i].Interactable = i != current;
    }

    /// <summary>The next value up or down the row (a pad's bumpers), kept within it.</summary>
    public void Step(int by)
    {
        int current = Read?.Invoke() ?? 0;
        int next = Math.Clamp(current + by, 0, Buttons.Count - 1);
        if (next == current) return;
        Audio.UiClips.PlayClick();
        Choose(next);
    }

    private void Choose(int value)
    {
        Write?.Invoke(value);
        Refresh();
    }

    /// <summary>
    /// A row of <paramref name="captions"/> filling <paramref name="size"/> at <paramref name="at"/> (top left of the card)
    /// under <paramref name="parent"/>, named <paramref name="name"/>; each button is "<paramref name="name"/>_caption".
    /// </summary>
    public static ChoiceRow Build(Transform parent, string name, string[] captions, Vector2 size, Vector2 at, Func<int> read, Action<int> write,
        float fontSize = 22f)
    {
        UiRect root = UiKit.Node(parent, name);
        root.Place(new Vector2(0f, 0f), size, at, new Vector2(0f, 0f));
        ChoiceRow row = root.AddComponent<ChoiceRow>();
        row.Read = read;
        row.Write = write;
        const float gap = 12f;
        float width = (size.X - gap * (captions.Length - 1)) / captions.Length;
        for (int i = 0; i < captions.Length; i++)
        {
            int value = i;
            Button b = UiKit.Button(root.Transform, name + "_" + captions[i], captions[i], null, UiColors.ButtonNeutral, fontSize);
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(width, size.Y), new Vector2(i * (width + gap), 0f), new Vector2(0f, 0f));
            ShowChosenLit(b);
            b.OnClick += () => row.Choose(value);
            row.Buttons.Add(b);
        }
        row.Refresh();
        return row;
    }

    /// <summary>A button that cannot be pressed while it is the choice in use shows lit, not greyed.</summary>
    public static void ShowChosenLit(Button b)
    {
        b.TargetGraphic!.Color = Color.White;
        b.Colors = new ColorBlock(UiColors.ButtonNeutral, UiColors.PanelLight, new Color(0.15f, 0.17f, 0.22f), UiColors.PanelLight, UiColors.AccentDark);
    }

    /// <summary>The opponents' difficulty: EASY, NORMAL, HARD.</summary>
    public static ChoiceRow Difficulty(Transform parent, Vector2 size, Vector2 at, float fontSize = 22f) =>
        Build(parent, "DifficultyChoice", ["EASY", "NORMAL", "HARD"], size, at,
            () => (int)GameOptions.Difficulty, v => GameOptions.Difficulty = (Difficulty)v, fontSize);
}
