using Countersteer.Engine;
using Countersteer.Game.Util;

namespace Countersteer.Game.Level;

/// <summary>
/// The level game's state of one world behind its static names: the registered level manager and
/// screen manager (<see cref="GameManager.instance"/>, <see cref="GamePlayUIManager.instance"/>), the
/// level numbers read at start-up (<see cref="GameManager.LevelNumber"/>,
/// <see cref="GameManager.LevelNumberContinue"/>) and the screens' vibration choice, which survives
/// level reloads (the sound switch is the stored mute). It lives in the world, so it outlives scene loads and is never shared with another world.
/// </summary>
public sealed class LevelState
{
    public GameManager? Manager;
    public int LevelNumber;
    public int LevelNumberContinue;

    public GamePlayUIManager? Screens;

    /// <summary>The registered level manager while it is alive: one destroyed with its scene reads as none, also to <c>?.</c> and patterns.</summary>
    public GameManager? LiveManager => Manager is { IsDestroyed: false } live ? live : null;

    /// <summary>The registered screen manager while it is alive.</summary>
    public GamePlayUIManager? LiveScreens => Screens is { IsDestroyed: false } live ? live : null;

    /// <summary>True means vibration is switched off.</summary>
    public bool VibrationCheck;

    public static LevelState Of(GameWorld world) => WorldState.Of<LevelState>(world);

    /// <summary>The current world's; throws with no world on this thread.</summary>
    public static LevelState Current => WorldState.Current<LevelState>();

    /// <summary>The current world's, or null with no world on this thread.</summary>
    public static LevelState? CurrentOrNull => WorldState.CurrentOrNull<LevelState>();
}
