using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui;

/// <summary>
/// The level game's start screen, a menu of its own, sees the day as the main menu does (the local clock,
/// through the application's services, once a second while it shows), and when the day's challenge is
/// one of the level game's and still open, says so on a pill over the start button.
/// </summary>
public sealed class DailyChallengeLine : Component
{
    public SceneObject? Pill;
    public Text? Line;

    private float _nextRead;

    protected override void OnEnable()
    {
        _nextRead = 0f;
        Pill?.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRead) return;
        _nextRead = Time.UnscaledTime + 1f;
        DailyBoard.SeeDate(World.App.LocalNow);
        bool show = DailyBoard.Challenge is { IsRace: false } c && !DailyBoard.IsDone;
        if (show && Line != null)
            Line.Value = string.Format(CultureInfo.InvariantCulture, "DAILY CHALLENGE: {0}   +${1}", DailyChallenges.Describe(DailyBoard.Challenge!), DailyBoard.Challenge!.Reward);
        if (Pill != null && Pill.ActiveSelf != show) Pill.SetActive(show);
    }

    /// <summary>The pill just above <paramref name="start"/> (the start button), shown and hidden with it.</summary>
    public static DailyChallengeLine Build(Transform start)
    {
        Image pill = UiKit.Panel(start, "DailyChallenge", UiColors.Panel, radius: 18f);
        pill.RaycastTarget = false;
        pill.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(620f, 38f), new Vector2(0f, -14f), new Vector2(0.5f, 1f));
        Text line = UiKit.Label(pill.Transform, "Line", "", 18f, UiColors.Gold);
        line.Rect!.Stretch();
        line.Rect!.SizeDelta = new Vector2(-28f, 0f);
        line.BestFit = true;
        DailyChallengeLine ui = start.SceneObject.AddComponent<DailyChallengeLine>();
        ui.Pill = pill.SceneObject;
        ui.Line = line;
        pill.SceneObject.SetActive(false);
        return ui;
    }
}
