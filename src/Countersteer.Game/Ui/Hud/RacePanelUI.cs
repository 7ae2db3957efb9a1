/*
 * Shows the running race's figures by polling. Start wraps the text fields and subscribes to the
 * end of the game, Update copies the player's statistics into them at intervals, and OnDestroy
 * unsubscribes. The race entity is looked up anew at each use, so while there is no race or player
 * the texts stay as they are.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The in-race panel of a race session: position among the cars, lap, total time, current and best
/// lap, the wrong-way warning. It reads the rule object and never writes it. Texts refresh every
/// <see cref="UpdateFrameCount"/> + 1 frames; the warning every frame.
/// </summary>
[PresentationOnly]
public sealed class RacePanelUI : Component
{
    public int UpdateFrameCount = 3;
    public Text? TotalRaceTimeText, CurrentLapTimeText, BestLapTimeText, LapText, PositionText;
    public SceneObject? WrongDirectionObject, InGameStatistics;
    public RaceEndGameStatisticsUI? EndGameStatistics;

    public int CurrentFrame;

    private HudText? _total, _lap, _best, _laps, _position;
    /// <summary>
    /// Kept so that OnDestroy detaches from the controller Start attached to, even if
    /// GameController.Instance has changed since.
    /// </summary>
    private GameController? _subscribed;

    private static CarStatistic? Player => (GameController.RaceEntity as RaceEntity)?.PlayerStatistics;

    protected override void Start()
    {
        _total = new HudText(TotalRaceTimeText);
        _lap = new HudText(CurrentLapTimeText);
        _best = new HudText(BestLapTimeText);
        _laps = new HudText(LapText);
        _position = new HudText(PositionText);
        EndGameStatistics?.Init();
        InGameStatistics?.SetActive(true);
        _subscribed = GameController.Instance;
        if (_subscribed != null) _subscribed.OnEndGameAction += OnEndGame;
        WrongDirectionObject?.SetActive(false);
        if (Player is not null) UpdateStatistics();
    }

    protected override void Update()
    {
        CarStatistic? player = Player;
        if (player is null) return;
        if (WrongDirectionObject != null && WrongDirectionObject.ActiveSelf != player.IsWrongDirection)
            WrongDirectionObject.SetActive(player.IsWrongDirection);
        // With UpdateFrameCount at 3, three frames raise the counter from 0 to 3 and the fourth
        // refreshes and resets it; at 0 every frame refreshes.
        if (CurrentFrame < UpdateFrameCount) CurrentFrame++;
        else
        {
            UpdateStatistics();
            CurrentFrame = 0;
        }
    }

    public void UpdateStatistics()
    {
        if (GameController.RaceEntity is not RaceEntity rules || rules.PlayerStatistics is not { } player) return;
        _total?.SetTime(player.TotalRaceTime);
        _lap?.SetTime(player.CurrentLapTime);
        _best?.SetTime(player.BestLapTime);
        _laps?.SetFraction(player.CurrentLap, player.LapsCount);
        // Position comes from the order of CarsStatistics: index 0 shows as 1, so the third of six
        // cars gives 3 and 6.
        _position?.SetFraction(rules.CarsStatistics.IndexOf(player) + 1, rules.CarsStatistics.Count);
    }

    public void OnEndGame() => InGameStatistics?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnEndGameAction -= OnEndGame;
    }
}
