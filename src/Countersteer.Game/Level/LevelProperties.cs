using Countersteer.Engine.Core;

namespace Countersteer.Game.Level;

/// <summary>Root component of one level of the gameplay scene. Data only: the session and the input layer read it.</summary>
public sealed class LevelProperties : Component
{
    /// <summary>Steering handlers of this level; only the first one is used.</summary>
    public List<TouchSteering.MovementController> movmentsControllers = new();

    /// <summary>Touch steering gate: opened when the player starts the run.</summary>
    public bool enableTouchControlls;

    /// <summary>Spawn points of this level, in start-position order; the race session places the cars on them.</summary>
    public List<Transform> CarPositions = new();

    /// <summary>Seconds from GO the level allows to reach the flag (<see cref="LevelTimeLimit"/>).</summary>
    public float timeLimit = LevelLayout.DefaultTimeLimit;

    /// <summary>Metres along the level's route from the start to the flag.</summary>
    public float finishDistance;

    /// <summary>The level's name in the player's saved data (its file's name, "level3"): its medal and best time are kept under it.</summary>
    public string levelId = "";

    /// <summary>Seconds left on the clock at the flag for bronze, silver and gold.</summary>
    public Progress.MedalThresholds medals = LevelLayout.DefaultMedals(LevelLayout.DefaultTimeLimit);
}
