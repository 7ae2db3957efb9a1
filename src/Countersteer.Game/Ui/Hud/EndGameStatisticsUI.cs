using System.Collections;
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// What both results screens share: hidden from <see cref="Init"/> until the session ends, then shown
/// with the exit button focused while the results routine waits for every car, fills the table,
/// pays and stores the records. Everything one race stores goes in one transaction of the stored
/// settings, and each session is stored once (<see cref="ResultsLedger"/>).
/// </summary>
public abstract class EndGameStatisticsUI : Component
{
    public Animator? EndGameStatisticHolder;
    public Button? RestartGameButton, ExitToMainMenuButton, WatchReplayButton, KeepReplayButton;
    public Text? MoneyCaptionText;
    public Color ResultWorseColor = UiColors.Bad, ResultBetterColor = UiColors.Good;

    /// <summary>The reward this screen paid, once its routine stored the results; -1 before.</summary>
    public int PaidReward { get; protected set; } = -1;

    public bool ResultsRoutineDone { get; private set; }

    private GameController? _subscribed;
    private bool _initialized, _shown;

    public virtual void Init()
    {
        if (_initialized) return;
        _initialized = true;
        if (RestartGameButton != null) RestartGameButton.OnClick += RestartGame;
        if (ExitToMainMenuButton != null) ExitToMainMenuButton.OnClick += Exit;
        if (WatchReplayButton != null) WatchReplayButton.OnClick += WatchReplay;
        if (KeepReplayButton != null) KeepReplayButton.OnClick += KeepReplay;
        _subscribed = GameController.Instance;
        if (_subscribed != null) _subscribed.OnEndGameAction += OnEndGame;
        SceneObject.SetActive(false);
    }

    public void OnEndGame()
    {
        // A replay's end pays nothing and stores nothing: the race was paid when it was driven.
        if (!Enabled || Replay.Replays.Of(World).Player is not null) return;
        SceneObject.SetActive(true);
        if (ExitToMainMenuButton != null) World.Ui.SetSelected(ExitToMainMenuButton);
        EndGameStatisticHolder?.SetTrigger(WindowWithShowHideAnimators.ShowTrigger);
        // A second end callback (the screen opened twice) shows it again but runs no second routine.
        if (_shown) return;
        _shown = true;
        StartRoutine(Routine());
    }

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
        KeepReplayButton.Interactable = false;
        if (UiKit.Caption(KeepReplayButton) is { } caption) caption.Value = "KEPT";
    }

    public virtual void Exit() => LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadSceneMode.Single);

    protected static bool AnyCarRacing()
    {
        foreach (CarController car in GameController.AllCars)
            if (car != null && !car.PositioningCar.IsFinished) return true;
        return false;
    }

    /// <summary>Stores one race's money, completion and records in one transaction, once per session.</summary>
    protected bool StoreOnce(Action writes)
    {
        GameController? session = GameController.Instance;
        int id = session != null ? session.InstanceId : 0;
        if (!ResultsLedger.Current.TryClaim(id)) return false;
        if (!World.Store.Batch(writes))
        {
            ResultsLedger.Current.Release(id);
            World.Log.Error("The race's results could not be stored");
            return false;
        }
        return true;
    }

    /// <summary>The circuit's length in whole metres times the laps of the loading track.</summary>
    protected static int RaceDistance()
    {
        float length = PositioningSystem.Instance?.m_PositioningAndAiPath is { } c ? c.Length : 0f;
        return WorldLoading.LapsCount * (int)length;
    }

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
        if (GameController.RaceEntity is not RaceEntity rules || rules.PlayerStatistics is not { } player) yield break;
        rules.CheckRatingOfPlayers();
        var order = new List<CarStatistic>(rules.CarsStatistics);
        RaceEntity.StableSortDescending(order, static s => -s.TotalRaceTime);
        float leader = order[0].TotalRaceTime;
        for (int i = 0; i < order.Count && i < Players.Count; i++)
        {
            RaceRatingPlayerUI row = Players[i];
            row.SetActive(true);
            row.UpdateData(order[i].PlayerName, i + 1, string.Empty);
            if (i == 0) row.SetTime(leader, "");
            else row.SetTime(order[i].TotalRaceTime - leader, "+");
        }

        int idx = order.IndexOf(player);
        TrackPreset? track = WorldLoading.LoadingTrack;
        // Only a race the player chose in the menus pays and sets records; a try-out shows its times alone.
        bool counts = WorldLoading.ResultsCount;
        int reward = counts && track is not null ? RaceRewards.Race(order.Count, idx, track.MoneyForFirstPlace) : 0;

        float prevRace = track is null ? 0f : PlayerProfile.GetRaceTimeForTrack(track);
        float prevLap = track is null ? 0f : PlayerProfile.GetBestLapForTrack(track);
        // A race of other laps than the track's own (the window's --laps) sets no race time record: a one-lap
        // time would stand for ever against the track's full races. Its best lap counts as any lap does.
        int ownLaps = track is null ? 0 : OwnLaps(track);
        bool raceRecord = Record(prevRace, player.TotalRaceTime, PrevRaceTimeText, counts, track is null || ownLaps == track.LapsCount ? null : ownLaps);
        bool lapRecord = Record(prevLap, player.BestLapTime, PrevBestLapText, counts, null);

        bool stored = counts && StoreOnce(() =>
        {
            if (idx == 0) PlayerProfile.SetTrackAsComplited(track!);
            PlayerProfile.Money = PlayerProfile.Money.SaturatingAdd(reward);
            if (raceRecord) PlayerProfile.SetRaceTimeForTrack(track!, player.TotalRaceTime);
            if (lapRecord) PlayerProfile.SetBestLapForTrack(track!, player.BestLapTime);
            PlayerProfile.RecordPlace(track!, idx + 1);
            PlayerProfile.RaceTime += MathF.Round(player.TotalRaceTime, MidpointRounding.ToEven);
            PlayerProfile.TotalDistance += RaceDistance();
        });
        PaidReward = stored ? reward : 0;

        SetText(MoneyCaptionText, Inv("+${0}", PaidReward));
        SetText(RaceTimeText, player.TotalRaceTime.ToStringTime());
        SetText(BestLapText, player.BestLapTime.ToStringTime());
    }

    /// <summary>The laps the track is raced over in the game's data (the session's copy may run others).</summary>
    private static int OwnLaps(TrackPreset track)
    {
        foreach (TrackPreset shipped in B.GameSettings.Tracks)
            if (shipped.Name == track.Name) return shipped.LapsCount;
        return track.LapsCount;
    }

    /// <summary>
    /// Fills the "previous record and difference" text; true when the new time is a record that is stored.
    /// A time that is not stored (<paramref name="counts"/> false, or a race of other laps than the track's own
    /// <paramref name="otherLaps"/>) is never shown as a record; with none before, the time stands alone,
    /// marked as the first.
    /// </summary>
    private bool Record(float previous, float now, Text? text, bool counts, int? otherLaps)
    {
        bool hasRecord = MathF.Abs(previous) > 1e-5f;
        if (!counts)
        {
            SetText(text, NothingStoredText, UiColors.TextMuted);
            return false;
        }
        if (otherLaps is { } laps)
        {
            SetText(text, Inv("No record: the track\nruns {0} {1}", laps, laps == 1 ? "lap" : "laps"), UiColors.TextMuted);
            return false;
        }
        if (!hasRecord)
        {
            SetText(text, FirstRecordText, ResultBetterColor);
            return now > 0f;
        }
        float d = now - previous;
        bool better = d < 0f;
        SetText(text, Inv("{0}\n{1}{2}", previous.ToStringTime(), d > 0f ? "+" : "-", d.ToStringTime()), better ? ResultBetterColor : ResultWorseColor);
        return better;
    }
}

/// <summary>The drift results: the table by total score, place and score money, the profile's drift records.</summary>
public sealed class DriftEndGameStatisticsUI : EndGameStatisticsUI
{
    public Text? EndTotalScoreText, PrevTotalScoreText, EndBestScoreText, PrevBestScoreText, EndTotalTimeText, PrevRaceTimeText,
        TotalDistanceText, PrevTotalDistanceText;
    public List<DriftRatingPlayerUI> Players = new();
    public DriftRaceEntity? DriftRaceEntity;

    public override void Init()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            World.Log.Error(DriftPanelUI.NotDriftError);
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

        int reward = 0;
        bool complete = false;
        TrackPreset? track = WorldLoading.LoadingTrack;
        // Only a race the player chose in the menus pays and adds to the records; a try-out shows its scores alone.
        bool counts = WorldLoading.ResultsCount;
        int idx = all.IndexOf(player);
        if (counts)
        {
            reward = RaceRewards.Drift(all.Count, idx, track!.MoneyForFirstPlace, player.TotalScore,
                B.GameSettings.DriftRegimeSettings.MoneyForDriftMultiplier);
            complete = true;
            foreach (CarStatisticsDriftRegime other in all)
                if (!ReferenceEquals(other, player) && !(other.TotalScore < player.TotalScore)) complete = false;
        }

        string carName = WorldLoading.PlayerCar?.CarCaption ?? GameController.PlayerCar?.SceneObject.Name ?? string.Empty;
        int prevTotal = PlayerProfile.TotalScore, prevBest = PlayerProfile.BestScore;
        float prevTime = PlayerProfile.RaceTime, prevDistance = PlayerProfile.TotalDistance;
        int score = DriftPanelUI.RoundScore(player.TotalScore);
        int best = DriftPanelUI.RoundScore(player.BestScore);
        int distance = RaceDistance();
        bool bestRecord = player.BestScore > prevBest;

        if (counts)
        {
            SetText(PrevTotalScoreText, Inv("{0}\n+{1}", prevTotal.ToString("########0", CultureInfo.InvariantCulture),
                score.ToString("########0", CultureInfo.InvariantCulture)), ResultBetterColor);
            int diff = (int)Math.Round((decimal)player.BestScore - prevBest, MidpointRounding.ToEven);
            SetText(PrevBestScoreText, prevBest <= 0 && bestRecord ? FirstRecordText : Inv("{0}\n{1}{2}", prevBest, diff >= 1 ? "+" : "", diff),
                bestRecord ? ResultBetterColor : ResultWorseColor);
            SetText(PrevRaceTimeText, Inv("{0}\n+{1}", prevTime.ToStringTime(), player.TotalRaceTime.ToStringTime()), ResultBetterColor);
            SetText(PrevTotalDistanceText, Inv("{0} m\n+{1} m", prevDistance.ToString(CultureInfo.InvariantCulture), distance), ResultBetterColor);
        }
        else
        {
            foreach (Text? t in new[] { PrevTotalScoreText, PrevBestScoreText, PrevRaceTimeText, PrevTotalDistanceText })
                SetText(t, NothingStoredText, UiColors.TextMuted);
        }

        bool stored = counts && StoreOnce(() =>
        {
            if (complete) PlayerProfile.SetTrackAsComplited(track!);
            PlayerProfile.Money = PlayerProfile.Money.SaturatingAdd(reward);
            PlayerProfile.TotalScore = prevTotal + score;
            if (bestRecord)
            {
                PlayerProfile.BestScore = best;
                PlayerProfile.BestScoreCar = carName;
            }
            PlayerProfile.RecordPlace(track!, idx + 1);
            PlayerProfile.RecordDriftScore(track!, score);
            PlayerProfile.RaceTime = prevTime + MathF.Round(player.TotalRaceTime, MidpointRounding.ToEven);
            PlayerProfile.TotalDistance = prevDistance + distance;
        });
        PaidReward = stored ? reward : 0;
        reward = PaidReward;

        SetText(MoneyCaptionText, Inv("+${0}", reward));
        SetText(EndTotalScoreText, score.ToString("########0", CultureInfo.InvariantCulture));
        SetText(EndBestScoreText, best.ToString("########0", CultureInfo.InvariantCulture));
        SetText(EndTotalTimeText, player.TotalRaceTime.ToStringTime());
        SetText(TotalDistanceText, Inv("{0} m", distance));
    }
}
