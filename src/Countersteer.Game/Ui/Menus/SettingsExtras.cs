using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The settings window's rows about playing: the opponents' difficulty, the level game's mouse steering and the button
/// to the CONTROLS page, added under whatever the window already holds (the card grows by their height). The page is
/// made beside the window, in the same window stack.
/// </summary>
public sealed class SettingsExtras : Component
{
    public ChoiceRow? Difficulty;
    public ChoiceRow? Steering;
    public Button? ControlsButton;

    /// <summary>The CONTROLS page this window's button opens.</summary>
    public ControlsPage? Controls;

    private const float Margin = 40f, RowHeight = 52f, Gap = 14f, CaptionWidth = 190f;

    /// <summary>Adds the rows to <paramref name="window"/>'s card and the CONTROLS page beside the window.</summary>
    public static SettingsExtras AddTo(WindowWithShowHideAnimators window)
    {
        SettingsExtras extras = window.AddComponent<SettingsExtras>();
        Transform card = WindowLook.Card(window) ?? window.Transform;
        UiRect rect = card.SceneObject.GetComponent<UiRect>()!;
        Vector2 size = rect.SizeDelta;
        // The card's content ends a margin above its bottom edge; the rows go on from there.
        float y = size.Y - 56f + Gap + 4f;
        float width = size.X - 2f * Margin;

        Caption(card, "DifficultyCaption", "Opponents", y);
        extras.Difficulty = ChoiceRow.Difficulty(card, new Vector2(width - CaptionWidth, RowHeight), new Vector2(Margin + CaptionWidth, y));
        y += RowHeight + Gap;

        Caption(card, "LevelSteeringCaption", "Mouse steering", y);
        extras.Steering = ChoiceRow.Build(card, "LevelSteeringChoice", ["Slide to nudge", "Follow the pointer"],
            new Vector2(width - CaptionWidth, RowHeight), new Vector2(Margin + CaptionWidth, y),
            () => (int)GameOptions.LevelSteering, v => GameOptions.LevelSteering = (LevelSteering)v, 18f);
        y += RowHeight + Gap;

        ControlsPage page = ControlsPage.Build(window.Transform.Parent ?? window.Transform, backButton: true);
        extras.Controls = page;
        Button controls = UiKit.Button(card, "ControlsButton", "CONTROLS", () => WindowsController.Instance?.OpenWindow(page), UiColors.ButtonNeutral, 22f);
        controls.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(width, RowHeight), new Vector2(Margin, y), new Vector2(0f, 0f));
        extras.ControlsButton = controls;
        y += RowHeight;

        rect.SizeDelta = new Vector2(size.X, y + 56f);
        return extras;
    }

    private static void Caption(Transform card, string name, string text, float y)
    {
        Text t = UiKit.Label(card, name, text, 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        t.Rect!.Place(new Vector2(0f, 0f), new Vector2(CaptionWidth - 10f, RowHeight), new Vector2(Margin, y), new Vector2(0f, 0f));
    }
}
