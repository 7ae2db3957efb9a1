using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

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
