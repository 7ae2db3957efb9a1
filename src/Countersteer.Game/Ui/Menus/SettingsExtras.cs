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

    private const float Margin = 40f, RowHeight = 52f, Gap = 14f, CaptionWidth = 190f, Below = 18f, Bottom = 36f;

    private UiRect? _card;
    private readonly List<(UiRect Rect, float Offset)> _rows = new();
    private float _placedUnder = float.NaN;

    // Under what the window shows above them (it hides what a scene lacks, the nickname in a race, and may show it
    // again): the rows follow the lowest part shown, and the card grows or shrinks to hold them.
    protected override void LateUpdate()
    {
        if (_card is null) return;
        float bottom = 0f;
        Transform card = _card.Transform;
        for (int i = 0; i < card.ChildCount; i++)
        {
            Transform child = card.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UiRect>() is not { } r || IsRow(r)) continue;
            if (r.AnchorMin.Y != 0f || r.AnchorMax.Y != 0f) continue;
            bottom = MathF.Max(bottom, r.AnchoredPosition.Y + r.SizeDelta.Y * (1f - r.Pivot.Y));
        }
        if (bottom == _placedUnder) return;
        _placedUnder = bottom;
        float y = bottom + Below, end = y;
        foreach ((UiRect rect, float offset) in _rows)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y + offset);
            end = MathF.Max(end, y + offset + rect.SizeDelta.Y);
        }
        // A card that fits its content itself (the settings window's) follows the rows; another is sized here.
        if (card.Parent?.SceneObject.GetComponent<WindowLook.HeightToContent>() is null)
            _card.SizeDelta = new Vector2(_card.SizeDelta.X, end + Bottom);
    }

    private bool IsRow(UiRect r)
    {
        for (int i = 0; i < _rows.Count; i++)
            if (ReferenceEquals(_rows[i].Rect, r)) return true;
        return false;
    }

    /// <summary>Adds the rows to <paramref name="window"/>'s card and the CONTROLS page beside the window.</summary>
    public static SettingsExtras AddTo(WindowWithShowHideAnimators window)
    {
        SettingsExtras extras = window.AddComponent<SettingsExtras>();
        Transform card = WindowLook.Card(window) ?? window.Transform;
        UiRect rect = card.SceneObject.GetComponent<UiRect>()!;
        Vector2 size = rect.SizeDelta;
        // Placed under the card's content as built; each frame they follow what shows above them.
        float top = size.Y - 56f + Below, y = top;
        float width = size.X - 2f * Margin;
        extras._card = rect;

        extras.Keep(Caption(card, "DifficultyCaption", "Opponents", y), top);
        extras.Difficulty = ChoiceRow.Difficulty(card, new Vector2(width - CaptionWidth, RowHeight), new Vector2(Margin + CaptionWidth, y));
        extras.Keep(extras.Difficulty.GetComponent<UiRect>()!, top);
        y += RowHeight + Gap;

        extras.Keep(Caption(card, "LevelSteeringCaption", "Mouse steering", y), top);
        extras.Steering = ChoiceRow.Build(card, "LevelSteeringChoice", ["Slide to nudge", "Follow the pointer"],
            new Vector2(width - CaptionWidth, RowHeight), new Vector2(Margin + CaptionWidth, y),
            () => (int)GameOptions.LevelSteering, v => GameOptions.LevelSteering = (LevelSteering)v, 18f);
        extras.Keep(extras.Steering.GetComponent<UiRect>()!, top);
        y += RowHeight + Gap;

        ControlsPage page = ControlsPage.Build(window.Transform.Parent ?? window.Transform, backButton: true);
        extras.Controls = page;
        Button controls = UiKit.Button(card, "ControlsButton", "CONTROLS", () => WindowsController.Instance?.OpenWindow(page), UiColors.ButtonNeutral, 22f);
        controls.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(width, RowHeight), new Vector2(Margin, y), new Vector2(0f, 0f));
        extras.ControlsButton = controls;
        extras.Keep(controls.GetComponent<UiRect>()!, top);
        y += RowHeight;

        rect.SizeDelta = new Vector2(size.X, y + Bottom);
        return extras;
    }

    private void Keep(UiRect rect, float top) => _rows.Add((rect, rect.AnchoredPosition.Y - top));

    private static UiRect Caption(Transform card, string name, string text, float y)
    {
        Text t = UiKit.Label(card, name, text, 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        t.Rect!.Place(new Vector2(0f, 0f), new Vector2(CaptionWidth - 10f, RowHeight), new Vector2(Margin, y), new Vector2(0f, 0f));
        return t.Rect!;
    }
}
