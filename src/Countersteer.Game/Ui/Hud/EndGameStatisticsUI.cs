using System.Collections;
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// What both results screens share: hidden from <see cref="Init"/> until the session ends, then shown
/// with the exit button focused while the results routine waits for every car and shows the results. The results
/// are settled by the race (<see cref="RaceResults"/>: the rules say what it pays and keeps, one ledger entry stores
/// it, once per session); the screen only shows them.
/// </summary>
public abstract class EndGameStatisticsUI : Component
{
    public Animator? EndGameStatisticHolder;
    public Button? RestartGameButton, ExitToMainMenuButton, WatchReplayButton, KeepReplayButton;
    public Text? MoneyCaptionText;
    public Color ResultWorseColor = UiColors.Bad, ResultBetterColor = UiColors.Good;

    /// <summary>The reward this screen paid, once its routine stored the results; -1 before.</summary>
    public int PaidReward { get; protected set; } = -1;

    /// <summary>
    /// True once ResultsRoutine has run to its end, also when it left early without paying. In that
    /// case PaidReward is still -1, so the two together tell "finished without results" from "still
    /// waiting".
    /// </summary>
    public bool ResultsRoutineDone { get; private set; }

    /// <summary>
    /// The controller Init subscribed to, kept so that OnDestroy unsubscribes from that same object
    /// even if GameController.Instance has changed since.
    /// </summary>
    private GameController? _subscribed;
    /// <summary>
    /// _initialized keeps the handlers from being added twice; _shown keeps the results routine
    /// from being started twice.
    /// </summary>
    private bool _initialized, _shown;

    public virtual void Init()
    {
        if (_initialized) return;
        _initialized = true;
        if (RestartGameButton != null) RestartGameButton.OnClick += RestartGame;
        if (ExitToMainMenuButton != null) ExitToMainMenuButton.OnClick += Exit;
        if (WatchReplayButton != null) WatchReplayButton.OnClick += WatchReplay;
        if (KeepReplayButton != null) KeepReplayButton.OnClick += KeepReplay;
        if (StandingsButton != null)
        {
            StandingsButton.OnClick += ShowStandings;
            StandingsButton.SceneObject.SetActive(false);
        }
        _subscribed = GameController.Instance;
        if (_subscribed != null) _subscribed.OnEndGameAction += OnEndGame;
        SceneObject.SetActive(false);
    }

    public void OnEndGame()
    {
        // A replay's end pays nothing and stores nothing: the race was paid when it was driven.
        if (!Enabled || Replay.Replays.Of(World).Player is not null) return;
        // Init left the object inactive, so it is activated before the exit button is selected,
        // the show trigger is set and the routine starts on it.
        SceneObject.SetActive(true);
        if (ExitToMainMenuButton != null) World.Ui.SetSelected(ExitToMainMenuButton);
        EndGameStatisticHolder?.SetTrigger(WindowWithShowHideAnimators.ShowTrigger);
        // A second end callback (the screen opened twice) shows it again but runs no second routine.
        if (_shown) return;
        _shown = true;
        StartRoutine(Routine());
    }

    /// <summary>
    /// Steps the subclass routine by hand, passing on whatever it yields, so the done flag is set
    /// in one place however that routine ends, early exits included. An exception in it leaves the
    /// flag false.
    /// </summary>
    private IEnumerator Routine()
    {
        IEnumerator inner = ResultsRoutine();
        while (inner.MoveNext()) yield return inner.Current;
        ResultsRoutineDone = true;
    }

    protected abstract IEnumerator ResultsRoutine();

    public void RestartGame() => LoadingScreenUI.ReloadCurrentScene();

    /// <summary>Plays the race just finished again, from its start.</summary>
    public void WatchReplay()
    {
        Replay.Replays replays = Replay.Replays.Of(World);
        // Start returns null on success and otherwise the reason it could not play, so a missing
        // recording and a refused start end in the same warning.
        string? why = replays.LastRecording is { } race ? replays.Start(race) : "no race was recorded";
        if (why is not null) World.Log.Warning($"Replay: {why}");
    }

    /// <summary>Keeps the race just finished among the replays for good.</summary>
    public void KeepReplay()
    {
        string? path = Replay.Replays.Of(World).KeepLast(out string? problem);
        if (path is null)
        {
            World.Log.Warning($"The replay could not be kept: {problem}");
            return;
        }
        World.Log.Info($"Replay kept: {path}");
        if (KeepReplayButton == null) return;
        // After a successful keep the button is disabled, so the same race is not kept again from
        // here. A failed keep returns earlier and leaves it usable for another try.
        KeepReplayButton.Interactable = false;
        if (UiKit.Caption(KeepReplayButton) is { } caption) caption.Value = "KEPT";
    }

    public virtual void Exit() => LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadSceneMode.Single);

    /// <summary>
    /// True while at least one car that still exists has not finished. Null entries are skipped, so
    /// a car that is gone cannot hold up the results; with no cars the answer is false.
    /// </summary>
    protected static bool AnyCarRacing()
    {
        foreach (CarController car in GameController.AllCars)
            if (car != null && !car.PositioningCar.IsFinished) return true;
        return false;
    }

    /// <summary>The cup's standings after this race, once the results are in (null outside a cup).</summary>
    public CupRoundResult? CupRound { get; private set; }

    /// <summary>The card that shows the cup's standings and its podium; the results' STANDINGS button opens it.</summary>
    public CupStandingsUI? Standings;
    public Button? StandingsButton;

    /// <summary>The payments beside the place money, under the money ("DAILY CHALLENGE +$500").</summary>
    public Text? PaymentsText;

    /// <summary>Shows what the settled results paid (<see cref="PaidReward"/>, the payments beside the place money) and, in a cup, opens the way to its standings.</summary>
    protected void ShowSettled(RaceResults results)
    {
        PaidReward = results.Paid;
        CupRound = results.CupRound;
        if (PaymentsText != null)
        {
            var extra = new System.Text.StringBuilder();
            foreach ((string label, int amount) in results.Payments)
            {
                if (label == RaceResults.PlaceLabel || !results.Stored) continue;
                if (extra.Length > 0) extra.Append('\n');
                extra.Append(Inv("{0} +${1}", label, amount));
            }
            PaymentsText.Value = extra.ToString();
        }
        if (results.CupRound is null) return;
        // A finished cup race is not driven again: the cup goes on from its standings.
        RestartGameButton?.SceneObject.SetActive(false);
        ExitToMainMenuButton?.SceneObject.SetActive(false);
        if (StandingsButton != null)
        {
            StandingsButton.SceneObject.SetActive(true);
            World.Ui.SetSelected(StandingsButton);
        }
    }

    /// <summary>Opens the cup's standings over the results.</summary>
    public void ShowStandings()
    {
        if (CupRound is { } cup && Standings != null) Standings.Show(cup);
    }

    /// <summary>A record's badge beside its figure, shown when the record was set and stored.</summary>
    protected static void Badge(Text? badge, bool shown)
    {
        // The text sits on its pill: the pill shows and hides.
        if (badge?.Transform.Parent is { } pill) pill.SceneObject.SetActive(shown);
    }

    /// <summary>
    /// Does nothing for a text that is not assigned, and leaves the colour as it is when none is
    /// given.
    /// </summary>
    protected static void SetText(Text? text, string value, Color? color = null)
    {
        if (text == null) return;
        text.Value = value;
        if (color is { } c) text.Color = c;
    }

    /// <summary>What a record text says where no record stood before: the new one stands alone, marked as the first.</summary>
    public const string FirstRecordText = "FIRST RECORD";

    /// <summary>What a record text says where the race stores nothing (a scene opened directly, a demo).</summary>
    public const string NothingStoredText = "Try-out race:\nnothing is stored";

    /// <summary>
    /// Formats with the invariant culture, so numbers look the same whatever the system's language.
    /// </summary>
    protected static string Inv(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnEndGameAction -= OnEndGame;
    }
}

/// <summary>The race results: the table by total time, the place money, the track's time and lap records.</summary>
public sealed class RaceEndGameStatisticsUI : EndGameStatisticsUI
{
    public string MainMenuSceneName = "MainMenuScene";
    public Text? RaceTimeText, PrevRaceTimeText, BestLapText, PrevBestLapText;
    public List<RaceRatingPlayerUI> Players = new();

    public override void Init()
    {
        MainMenuSceneName = B.GameSettings.MainMenuSceneName;
        base.Init();
    }

    public override void Exit() => LoadingScreenUI.LoadScene(MainMenuSceneName, LoadSceneMode.Single);

    protected override IEnumerator ResultsRoutine()
    {
        if (!WorldLoading.HasLoadingParams) yield break;
        while (AnyCarRacing()) yield return null;

        foreach (RaceRatingPlayerUI row in Players) row.SetActive(false);
        if (RaceResults.OfRace(World) is not { } results) yield break;
        List<CarStatistic> order = results.Order;
        float leader = order[0].TotalRaceTime;
        for (int i = 0; i < order.Count && i < Players.Count; i++)
        {
            RaceRatingPlayerUI row = Players[i];
            row.SetActive(true);
            row.UpdateData(order[i].PlayerName, i + 1, string.Empty);
            if (i == 0) row.SetTime(leader, "");
            else row.SetTime(order[i].TotalRaceTime - leader, "+");
        }

        RaceOutcome outcome = results.Outcome;
        Record(outcome.RaceTime, PrevRaceTimeText, results.Counts, outcome.OtherLaps ? results.OwnLaps : null);
        Record(outcome.BestLap, PrevBestLapText, results.Counts, null);
        if (results.Counts) ShowSettled(results);
        else PaidReward = 0;
        Badge(RaceRecordBadge, results.Stored && outcome.RaceTime.IsRecord);
        Badge(LapRecordBadge, results.Stored && outcome.BestLap.IsRecord);

        SetText(MoneyCaptionText, Inv("+${0}", PaidReward));
        SetText(RaceTimeText, results.Facts.RaceTime.ToStringTime());
        SetText(BestLapText, results.Facts.BestLap.ToStringTime());
    }

    /// <summary>"NEW RECORD" beside the race time and the best lap, shown when the race set it.</summary>
    public Text? RaceRecordBadge, LapRecordBadge;

    /// <summary>
    /// Fills the "previous record and difference" text for <paramref name="check"/>. A time that is not stored
    /// (<paramref name="counts"/> false, or a race of other laps than the track's own <paramref name="otherLaps"/>)
    /// is never shown as a record; with none before, the time stands alone, marked as the first.
    /// </summary>
    private void Record(RecordCheck check, Text? text, bool counts, int? otherLaps)
    {
        if (!counts)
        {
            SetText(text, NothingStoredText, UiColors.TextMuted);
            return;
        }
        if (otherLaps is { } laps)
        {
            SetText(text, Inv("No record: the track\nruns {0} {1}", laps, laps == 1 ? "lap" : "laps"), UiColors.TextMuted);
            return;
        }
        if (check.IsFirst)
        {
            SetText(text, FirstRecordText, ResultBetterColor);
            return;
        }
        if (!(check.Previous > 1e-5f))
        {
            SetText(text, NoRecordShown, UiColors.TextMuted);
            return;
        }
        float d = check.Now - check.Previous;
        SetText(text, Inv("{0}\n{1}{2}", check.Previous.ToStringTime(), d > 0f ? "+" : "-", d.ToStringTime()), check.IsRecord ? ResultBetterColor : ResultWorseColor);
    }

    /// <summary>What the record text reads when neither a record nor a result stands.</summary>
    public const string NoRecordShown = "--";
}

/// <summary>The drift results: the table by total score, place and score money, the profile's drift records.</summary>
public sealed class DriftEndGameStatisticsUI : EndGameStatisticsUI
{
    public Text? EndTotalScoreText, PrevTotalScoreText, EndBestScoreText, PrevBestScoreText, EndTotalTimeText, PrevRaceTimeText,
        TotalDistanceText, PrevTotalDistanceText;
    public List<DriftRatingPlayerUI> Players = new();
    public DriftRaceEntity? DriftRaceEntity;

    /// <summary>"NEW RECORD" beside the score (the track's best drift total) and the best drift (the game's best single drift).</summary>
    public Text? ScoreRecordBadge, BestRecordBadge;

    public override void Init()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            World.Log.Error(DriftPanelUI.NotDriftError);
            // In a race that is not a drift race the component is disabled, so OnEndGame returns
            // at once and the screen stays hidden. The base Init still runs, since it does the
            // hiding.
            Enabled = false;
        }
        base.Init();
    }

    protected override IEnumerator ResultsRoutine()
    {
        DriftRaceEntity? rules = DriftRaceEntity;
        CarStatisticsDriftRegime? player = rules?.PlayerDriftStatistics;
        if (rules is null || player is null) yield break;
        while (player.InDrift || AnyCarRacing()) yield return null;

        foreach (DriftRatingPlayerUI row in Players) row.SetActive(false);
        List<CarStatisticsDriftRegime> all = rules.DriftStatistics;
        for (int i = 0; i < all.Count && i < Players.Count; i++)
        {
            Players[i].SetActive(true);
            Players[i].UpdateData(i + 1, all[i].PlayerName, DriftPanelUI.RoundScore(all[i].TotalScore), spaced: true);
        }

        RaceResults results = RaceResults.OfDrift(World, rules, player);
        int score = results.Score, best = results.Best, distance = results.Distance;
        if (results.Counts)
        {
            SetText(PrevTotalScoreText, Inv("{0}\n+{1}", results.PreviousTotalScore.ToString("########0", CultureInfo.InvariantCulture),
                score.ToString("########0", CultureInfo.InvariantCulture)), ResultBetterColor);
            int prevBest = results.PreviousBestScore;
            int diff = (int)Math.Round((decimal)player.BestScore - prevBest, MidpointRounding.ToEven);
            SetText(PrevBestScoreText, prevBest <= 0 && results.BestScoreRecord ? FirstRecordText : Inv("{0}\n{1}{2}", prevBest, diff >= 1 ? "+" : "", diff),
                results.BestScoreRecord ? ResultBetterColor : ResultWorseColor);
            SetText(PrevRaceTimeText, Inv("{0}\n+{1}", results.PreviousRaceTime.ToStringTime(), player.TotalRaceTime.ToStringTime()), ResultBetterColor);
            SetText(PrevTotalDistanceText, Inv("{0} m\n+{1} m", results.PreviousDistance.ToString(CultureInfo.InvariantCulture), distance), ResultBetterColor);
            ShowSettled(results);
        }
        else
        {
            foreach (Text? t in new[] { PrevTotalScoreText, PrevBestScoreText, PrevRaceTimeText, PrevTotalDistanceText })
                SetText(t, NothingStoredText, UiColors.TextMuted);
            PaidReward = 0;
        }
        Badge(ScoreRecordBadge, results.Stored && results.Outcome.DriftScore.IsRecord);
        Badge(BestRecordBadge, results.Stored && results.BestScoreRecord);
        int reward = PaidReward;

        SetText(MoneyCaptionText, Inv("+${0}", reward));
        SetText(EndTotalScoreText, score.ToString("########0", CultureInfo.InvariantCulture));
        SetText(EndBestScoreText, best.ToString("########0", CultureInfo.InvariantCulture));
        SetText(EndTotalTimeText, player.TotalRaceTime.ToStringTime());
        SetText(TotalDistanceText, Inv("{0} m", distance));
    }
}
