using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>On-screen driving control scheme, stored as its number.</summary>
public enum ControlType
{
    Arrows = 0,
    SteerWheel = 1,
    Accelerometr = 2,
}

/// <summary>How the mouse (or a finger) steers in the level game.</summary>
public enum LevelSteering
{
    /// <summary>Each moment the pointer slides sideways nudges the wheels a step that way; letting go straightens them.</summary>
    Nudge = 0,

    /// <summary>The wheels follow the pointer's distance from where the press began, full lock a tenth of the window away.</summary>
    FollowPointer = 1,
}

/// <summary>How fast the AI opponents drive.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>The player's options; every read and write goes straight to the stored settings.</summary>
public static class GameOptions
{
    /// <summary>Seconds of the mix transition when mute or pause changes.</summary>
    public const float SnapshotTransitionTime = 0.5f;

    /// <summary>Subscribers belong to the current world (<see cref="ProfileEvents"/>).</summary>
    public static event Action<ControlType> OnControlChanged
    {
        add => WorldState.Current<ProfileEvents>().ControlChanged += value;
        remove => WorldState.Current<ProfileEvents>().ControlChanged -= value;
    }

    /// <summary>Raised by the settings window after it changed the picture quality.</summary>
    public static event Action OnQualityChanged
    {
        add => WorldState.Current<ProfileEvents>().QualityChanged += value;
        remove => WorldState.Current<ProfileEvents>().QualityChanged -= value;
    }

    private static IStoredSettings Store => GameWorld.Current.Store;

    /// <summary>Raised on every write, also when the scheme did not change.</summary>
    public static ControlType CurrentControl
    {
        get => (ControlType)Store.GetInt(C.ControlPrefName, (int)ControlType.Arrows);
        set
        {
            Store.SetInt(C.ControlPrefName, (int)value);
            WorldState.Current<ProfileEvents>().RaiseControlChanged(value);
        }
    }

    public static int ActiveCameraIndex
    {
        get => Store.GetInt(C.CameraIndexPrefName);
        set => Store.SetInt(C.CameraIndexPrefName, value);
    }

    public static bool SoundIsMute
    {
        get => Store.GetInt(C.MutePrefName, 0) == 1;
        set
        {
            Store.SetInt(C.MutePrefName, value ? 1 : 0);
            UpdateAudioMixer();
        }
    }

    /// <summary>Stored key of <see cref="TouchControlsOnScreen"/>.</summary>
    public const string TouchControlsPrefName = "TouchControls";

    /// <summary>
    /// On a desktop, show the on-screen arrows or steering wheel anyway (mouse and touch-screen
    /// players); off by default. Phones always show their scheme's panel.
    /// </summary>
    public static bool TouchControlsOnScreen
    {
        get => Store.GetInt(TouchControlsPrefName, 0) == 1;
        set
        {
            Store.SetInt(TouchControlsPrefName, value ? 1 : 0);
            WorldState.Current<ProfileEvents>().RaiseControlChanged(CurrentControl);
        }
    }

    /// <summary>Stored key of <see cref="GhostEnabled"/>.</summary>
    public const string GhostPrefName = "Ghost";

    /// <summary>Races show the translucent car of the best lap on the track and the gap to it; on by default.</summary>
    public static bool GhostEnabled
    {
        get => Store.GetInt(GhostPrefName, 1) == 1;
        set => Store.SetInt(GhostPrefName, value ? 1 : 0);
    }

    /// <summary>Stored key of <see cref="AntiLockBrakes"/>.</summary>
    public const string AntiLockBrakesPrefName = "ABS";

    /// <summary>The player's car brakes with anti-lock brakes; on by default. Read when the car is put on the road.</summary>
    public static bool AntiLockBrakes
    {
        get => Store.GetInt(AntiLockBrakesPrefName, 1) == 1;
        set => Store.SetInt(AntiLockBrakesPrefName, value ? 1 : 0);
    }

    /// <summary>Stored key of <see cref="LevelSteering"/>.</summary>
    public const string LevelSteeringPrefName = "LevelSteering";

    /// <summary>The level game's mouse steering; <see cref="Profile.LevelSteering.Nudge"/> unless chosen.</summary>
    public static LevelSteering LevelSteering
    {
        get => (LevelSteering)StoredChoice.Read(GameWorld.Current, LevelSteeringPrefName, (int)LevelSteering.Nudge, 2,
            "0 (slide to nudge) and 1 (follow the pointer)");
        set => StoredChoice.Write(GameWorld.Current, LevelSteeringPrefName, (int)value);
    }

    /// <summary>Stored key of <see cref="Difficulty"/>.</summary>
    public const string DifficultyPrefName = "Difficulty";

    /// <summary>How fast the opponents drive; <see cref="Profile.Difficulty.Normal"/> unless chosen.</summary>
    public static Difficulty Difficulty
    {
        get => (Difficulty)StoredChoice.Read(GameWorld.Current, DifficultyPrefName, (int)Difficulty.Normal, 3,
            "0 (easy), 1 (normal) and 2 (hard)");
        set => StoredChoice.Write(GameWorld.Current, DifficultyPrefName, (int)value);
    }

    public static bool EnableAI
    {
        get => Store.GetInt(C.EnableAIName, 1) == 1;
        set => Store.SetInt(C.EnableAIName, value ? 1 : 0);
    }

    /// <summary>Mute wins over pause, pause over the normal mix.</summary>
    public static void UpdateAudioMixer()
    {
        GameWorld world = GameWorld.Current;
        SoundSettings sound = B.SoundSettings;
        string snapshot;
        if (SoundIsMute) snapshot = sound.MuteSnapshot;
        else if (Pause.IsPaused(world)) snapshot = sound.PauseSnapshot;
        else snapshot = sound.StandartSnapshot;
        world.Audio.TransitionToSnapshot(snapshot, SnapshotTransitionTime);
    }

    /// <summary>Called by the platform once, after the first scene has loaded, so the stored mute takes effect.</summary>
    public static void OnLoadScene() => UpdateAudioMixer();
}
