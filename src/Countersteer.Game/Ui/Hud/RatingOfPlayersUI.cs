using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>One row of a live ranking: where it stands and where it slides to.</summary>
public abstract class RatingRowUI : Component
{
    public UiRect? Rect;
    public Text? PlayerNameText;

    /// <summary>Anchored position it moves towards; <see cref="Moving"/> while it is not there.</summary>
    public Vector2 Target;
    public bool Moving;

    // "1", "2", ... made once per rank and row.
    private string?[] _ranks = new string?[16];

    protected override void Awake() => Rect ??= GetComponent<UiRect>();

    protected string Rank(int rank, string? prefixOf = null)
    {
        if (rank >= _ranks.Length) Array.Resize(ref _ranks, rank * 2);
        return _ranks[rank] ??= prefixOf is null
            ? rank.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", rank, prefixOf);
    }

    protected void ClearRanks() => Array.Clear(_ranks);

    protected static void SetText(Text? text, string value)
    {
        if (text is not null && !ReferenceEquals(text.Value, value)) text.Value = value;
    }
}

/// <summary>A race row: name, position and (on the results table) a time.</summary>
public sealed class RaceRatingPlayerUI : RatingRowUI
{
    public Text? PositionText, TimeText;

    private HudText? _time;

    public void UpdateData(string playerName, int position, string time)
    {
        SetText(PlayerNameText, playerName);
        SetText(PositionText, Rank(position));
        if (TimeText != null) TimeText.Value = time;
    }

    /// <summary>The results table's time: the leader's own, the others' "+" gap.</summary>
    public void SetTime(float seconds, string prefix)
    {
        _time ??= new HudText(TimeText);
        _time.SetTime(seconds, prefix);
    }
}

/// <summary>A drift row: "rank:name" and the score.</summary>
public sealed class DriftRatingPlayerUI : RatingRowUI
{
    public Text? ScoreText;

    private HudText? _score;
    // "rank:name" texts per name this row has shown: rows trade names whenever the ranking changes, and a text
    // made afresh at each trade allocated every time a drift was banked.
    private readonly List<(string Name, string?[] Ranks)> _byName = new(4);

    /// <summary>
    /// Live lists write "rank:name"; the results table writes "rank: name" (a space after the colon).
    /// </summary>
    public void UpdateData(int rank, string playerName, int score, bool spaced = false)
    {
        SetText(PlayerNameText, RankedName(rank, playerName, spaced));
        _score ??= new HudText(ScoreText);
        _score.SetNumber(score, "0");
    }

    public void UpdateData(string playerName, int score)
    {
        SetText(PlayerNameText, playerName);
        _score ??= new HudText(ScoreText);
        _score.SetNumber(score, "0");
    }

    /// <summary>
    /// Makes the live list's "rank:name" text of every name at every rank up to <paramref name="ranks"/>, when the
    /// list learns its cars: the first time a pairing showed (a drift banked mid-race) it was made in that frame.
    /// </summary>
    public void LearnNames<TStat>(List<TStat> cars, int ranks) where TStat : CarStatistic
    {
        foreach (TStat car in cars)
            for (int rank = 1; rank <= ranks; rank++) RankedName(rank, car.PlayerName, false);
    }

    private string RankedName(int rank, string name, bool spaced)
    {
        string?[]? ranks = null;
        foreach ((string n, string?[] r) in _byName)
            if (ReferenceEquals(n, name)) { ranks = r; break; }
        if (ranks is null)
        {
            ranks = new string?[2 * 16];
            _byName.Add((name, ranks));
        }
        int slot = 2 * Math.Clamp(rank, 0, 15) + (spaced ? 1 : 0);
        return ranks[slot] ??= string.Format(CultureInfo.InvariantCulture, "{0}:{1}", rank, spaced ? " " + name : name);
    }
}

/// <summary>
/// A live ranking list: one row per car copied from <see cref="PlayerUIRef"/>, rank 1 at
/// <see cref="FirstPanelPosition"/> and each next rank <see cref="OffsetToNextPosition"/> further.
/// When the ranking changes the rows slide to their new places at <see cref="MovePanelSpeed"/> units
/// a second; ranks above <see cref="MaxPanels"/> are hidden. A list of fewer than two cars hides.
/// </summary>
[PresentationOnly]
public abstract class RatingOfPlayersUI<TRow, TStat> : Component
    where TRow : RatingRowUI
    where TStat : CarStatistic
{
    public const string RowNotFoundError = "Panel for player({0}) not found";

    public TRow? PlayerUIRef;
    public Vector2 FirstPanelPosition;
    public Vector2 OffsetToNextPosition = new(0f, 40f);
    public float MovePanelSpeed = 400f;
    public int MaxPanels = 6;
    public Dictionary<TStat, TRow> PanelCarStatisticsDict = new();

    private GameController? _subscribed;
    private readonly List<TRow> _rows = new();

    protected abstract List<TStat>? Ranking { get; }

    protected abstract void Fill(TRow row, TStat stat, int rank);

    protected bool SubscribeAndFill()
    {
        List<TStat>? ranking = Ranking;
        if (ranking is null || ranking.Count < 2)
        {
            SceneObject.SetActive(false);
            return false;
        }
        _subscribed = GameController.Instance;
        if (_subscribed != null) _subscribed.RatingOfPlayersChanged += UpdateRating;
        UpdatePlayersList();
        return true;
    }

    public void UpdatePlayersList()
    {
        List<TStat>? ranking = Ranking;
        if (ranking is null || PlayerUIRef == null) return;
        foreach (TStat stat in ranking)
        {
            if (PanelCarStatisticsDict.ContainsKey(stat)) continue;
            SceneObject copy = Instantiate(PlayerUIRef.SceneObject, PlayerUIRef.Transform.Parent);
            copy.SetActive(true);
            TRow row = copy.GetComponent<TRow>()!;
            PanelCarStatisticsDict[stat] = row;
            _rows.Add(row);
        }
        foreach (TRow row in _rows) RowsLearnCars(row, ranking);
        UpdateRating(true);
    }

    /// <summary>Each row, once the cars of the ranking are known (again whenever a car joins).</summary>
    protected virtual void RowsLearnCars(TRow row, List<TStat> ranking) { }

    public void UpdateRating() => UpdateRating(false);

    public void UpdateRating(bool forceSetPositions)
    {
        List<TStat>? ranking = Ranking;
        if (ranking is null) return;
        foreach (TRow r in _rows) r.Moving = false;
        for (int i = 0; i < ranking.Count; i++)
        {
            TStat stat = ranking[i];
            if (!PanelCarStatisticsDict.TryGetValue(stat, out TRow? row))
            {
                World.Log.Error(string.Format(CultureInfo.InvariantCulture, RowNotFoundError, stat.PlayerName));
                continue;
            }
            Vector2 target = FirstPanelPosition + OffsetToNextPosition * i;
            Fill(row, stat, i + 1);
            bool shown = i + 1 <= MaxPanels;
            if (row.SceneObject.ActiveSelf != shown) row.SceneObject.SetActive(shown);
            row.Target = target;
            if (SceneObject.ActiveInHierarchy && !forceSetPositions) MoveToPosition(row, target);
            else if (row.Rect != null) row.Rect.AnchoredPosition = target;
        }
    }

    public void MoveToPosition(TRow row, Vector2 target)
    {
        row.Target = target;
        row.Moving = true;
    }

    // The row moves run here rather than as one routine each: no allocation per ranking change.
    protected override void Update()
    {
        float step = Time.DeltaTime * MovePanelSpeed;
        foreach (TRow row in _rows)
        {
            if (!row.Moving || row.Rect == null) continue;
            Vector2 at = row.Rect.AnchoredPosition;
            Vector2 d = row.Target - at;
            float len = d.Length();
            if (len < 0.01f)
            {
                row.Moving = false;
                continue;
            }
            row.Rect.AnchoredPosition = len <= step ? row.Target : at + d / len * step;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.RatingOfPlayersChanged -= UpdateRating;
    }
}

/// <summary>The race session's live ranking: name and position per car.</summary>
public sealed class RaceRatingOfPlayersUI : RatingOfPlayersUI<RaceRatingPlayerUI, CarStatistic>
{
    protected override List<CarStatistic>? Ranking => (GameController.RaceEntity as RaceEntity)?.CarsStatistics;

    protected override void Start()
    {
        if (Ranking is null || Ranking.Count < 2)
        {
            SceneObject.SetActive(false);
            return;
        }
        PlayerUIRef?.SetActive(false);
        SubscribeAndFill();
    }

    protected override void Fill(RaceRatingPlayerUI row, CarStatistic stat, int rank) => row.UpdateData(stat.PlayerName, rank, string.Empty);
}

/// <summary>The drift session's live ranking: "rank:name" and the total score per car.</summary>
public sealed class DriftRatingOfPlayersUI : RatingOfPlayersUI<DriftRatingPlayerUI, CarStatisticsDriftRegime>
{
    public const string NotDriftError = "The RaceEntity is not DriftRaceEntity";

    public DriftRaceEntity? DriftRaceEntity;

    protected override List<CarStatisticsDriftRegime>? Ranking => DriftRaceEntity?.DriftStatistics;

    protected override void Start()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            World.Log.Error(NotDriftError);
            Destroy(this);
            return;
        }
        if (SubscribeAndFill()) PlayerUIRef?.SetActive(false);
    }

    // Rows trade names whenever a banked drift changes the order: every pairing a row can show is made here.
    protected override void RowsLearnCars(DriftRatingPlayerUI row, List<CarStatisticsDriftRegime> ranking) => row.LearnNames(ranking, ranking.Count);

    protected override void Fill(DriftRatingPlayerUI row, CarStatisticsDriftRegime stat, int rank) =>
        row.UpdateData(rank, stat.PlayerName, DriftPanelUI.RoundScore(stat.TotalScore));
}
