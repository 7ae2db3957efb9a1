/*
 * Drives the drift HUD from the player's CarStatisticsDriftRegime, which it only reads. Start
 * wraps the text fields, finds the race entity and subscribes to the end of the game. Update then
 * sets the warning and both bars on each call and leaves the texts to UpdateStatistics, which runs
 * on a slower frame count. Without a drift race entity Start logs an error and disables the
 * component, and both update methods return early. The end-of-game callback hides the in-race
 * statistics.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using GameBalance;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The in-race panel of a drift session: total, best and current drift score, the multiplier, the
/// drift and multiplier timers, lap, total time and the wrong-way warning.
/// </summary>
[PresentationOnly]
public sealed class DriftPanelUI : Component
{
    public const string NotDriftError = "[DriftPanelUI] RaceEntity is not DriftRaceEntity";

    /// <summary>
    /// Update calls skipped between two text refreshes: with 3, CurrentFrame climbs 0, 1, 2, 3 and
    /// the fourth call refreshes and resets it. Zero refreshes on every call.
    /// </summary>
    public int UpdateFrameCount = 3;
    public Text? TotalRaceTimeText, LapText, TotalScoreText, BestScoreText, CurrentScoreText, MultiplierScoreText;
    public Image? DriftTimeImage, MultiplierTimeImage;
    public SceneObject? WrongDirectionObject, InGameStatistics;
    /// <summary>The drift in progress (its score, multiplier and timer bars): shown only while there is one.</summary>
    public SceneObject? LiveDrift;
    public DriftEndGameStatisticsUI? EndGameStatistics;

    public int CurrentFrame;
    public DriftRaceEntity? DriftRaceEntity;

    private HudText? _total, _laps, _score, _best, _current, _multiplier;
    private GameController? _subscribed;

    protected override void Start()
    {
        _total = new HudText(TotalRaceTimeText);
        _laps = new HudText(LapText);
        _score = new HudText(TotalScoreText);
        _best = new HudText(BestScoreText);
        _current = new HudText(CurrentScoreText);
        _multiplier = new HudText(MultiplierScoreText);
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            World.Log.Error(NotDriftError);
            Enabled = false;
        }
        // Init hides the results screen and subscribes it to the end of the game; repeated calls
        // do nothing.
        EndGameStatistics?.Init();
        InGameStatistics?.SetActive(true);
        // The instance is kept so that OnDestroy unsubscribes from the same object, whatever
        // GameController.Instance holds by then.
        _subscribed = GameController.Instance;
        if (_subscribed != null) _subscribed.OnEndGameAction += OnEndGame;
        if (DriftRaceEntity?.PlayerDriftStatistics is not null) UpdateStatistics();
    }

    protected override void Update()
    {
        CarStatisticsDriftRegime? player = DriftRaceEntity?.PlayerDriftStatistics;
        if (player is null) return;
        if (WrongDirectionObject != null && WrongDirectionObject.ActiveSelf != player.IsWrongDirection)
            WrongDirectionObject.SetActive(player.IsWrongDirection);
        if (DriftTimeImage != null) DriftTimeImage.FillAmount = Math.Clamp(player.DriftTimeProcent, 0f, 1f);
        // At the maximum multiplier the bar stays full, whatever MultiplierProcent says; below it
        // the bar shows that value clamped to 0..1.
        if (MultiplierTimeImage != null)
            MultiplierTimeImage.FillAmount = player.CurrentMultiplier == B.GameSettings.DriftRegimeSettings.MaxMultiplier
                ? 1f
                : Math.Clamp(player.MultiplierProcent, 0f, 1f);
        if (CurrentFrame < UpdateFrameCount) CurrentFrame++;
        else
        {
            UpdateStatistics();
            CurrentFrame = 0;
        }
    }

    public void UpdateStatistics()
    {
        CarStatisticsDriftRegime? player = DriftRaceEntity?.PlayerDriftStatistics;
        if (player is null) return;
        _laps?.SetFraction(player.CurrentLap, PositioningSystem.LapsCount);
        _score?.SetNumber(RoundScore(player.TotalScore), "########0");
        _best?.SetNumber(RoundScore(player.BestScore), "########0");
        _current?.SetNumber(RoundScore(player.CurrentScore), "########0");
        // A tolerance instead of a test against zero, so a tiny float remainder counts as no
        // score.
        bool scoring = MathF.Abs(player.CurrentScore) > 1e-5f;
        // A zero and two empty bars over the start lights said nothing: the live drift shows while it is on.
        bool live = scoring || player.DriftTimeProcent > 0f || player.MultiplierProcent > 0f || player.CurrentMultiplier > 1;
        if (LiveDrift != null && LiveDrift.ActiveSelf != live) LiveDrift.SetActive(live);
        if (MultiplierScoreText != null)
        {
            // Follows the score alone, so the multiplier text can be hidden while LiveDrift still
            // shows a running timer bar.
            if (MultiplierScoreText.SceneObject.ActiveSelf != scoring) MultiplierScoreText.SceneObject.SetActive(scoring);
            _multiplier?.SetNumber(player.CurrentMultiplier, "x#");
        }
        _total?.SetTime(player.TotalRaceTime);
    }

    /// <summary>
    /// The live ranking and the results table round through this too, so equal scores read the same
    /// everywhere.
    /// </summary>
    internal static int RoundScore(float score) => RaceResults.RoundScore(score);

    public void OnEndGame() => InGameStatistics?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnEndGameAction -= OnEndGame;
    }
}
