using Countersteer.Engine.Core;

namespace Countersteer.Game.Race;

/// <summary>
/// The race session of a gameplay scene. Cars read only these statics so far: without a session in
/// the scene (<see cref="Instance"/> null) a car always drives.
/// </summary>
public class GameController : Component
{
    public static GameController? Instance { get; private set; }

    /// <summary>True from the end of the countdown; before it cars only rev their engines.</summary>
    public static bool RaceIsStarted { get; internal set; }

    /// <summary>True while the main-menu scene is loaded: display cars there do not drive.</summary>
    public static bool InMainMenuScene { get; internal set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
