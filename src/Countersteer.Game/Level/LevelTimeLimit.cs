using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Level;

/// <summary>
/// What ends a level in failure: the flag not reached within the current level's time limit
/// (<see cref="LevelProperties.timeLimit"/>, unless <see cref="Seconds"/> sets one) from the race
/// start: a car stuck for good, driven the wrong way, or left to grind along the verge and the
/// barriers without steering. The fail screen follows three seconds later.
/// </summary>
public sealed class LevelTimeLimit : Component
{
    /// <summary>A limit for every level, seconds; 0 (the default) takes the current level's own.</summary>
    public float Seconds;

    private float _running;
    private bool _failed;

    /// <summary>Seconds of game time since GO, stopped at the finish or the failure.</summary>
    public float Running => _running;

    private float _levelLimit = LevelLayout.DefaultTimeLimit;

    /// <summary>The limit of the level being played, seconds.</summary>
    public float Limit => Seconds > 0f ? Seconds : _levelLimit;

    // Read once: the completion sequence moves the level number on to the next level while the clock still shows.
    protected override void Start()
    {
        if (GameManager.Of(World) is { levels.Count: > 0 } gm) _levelLimit = gm.CurrentLevel.timeLimit;
    }

    /// <summary>Seconds left to reach the flag, never below 0.</summary>
    public float Remaining => MathF.Max(0f, Limit - _running);

    protected override void Update()
    {
        GameManager? gm = GameManager.Of(World);
        if (_failed || gm is null || gm.levelComplete || gm.levelFailed || Race.GameController.Of(World) is not { Started: true }) return;
        _running += Time.DeltaTime;
        if (_running < Limit) return;
        _running = Limit;
        _failed = true;
        gm.FailLevel();
    }
}
