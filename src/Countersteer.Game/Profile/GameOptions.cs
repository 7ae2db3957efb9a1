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
            WorldState.Current<ProfileEvents>().ControlChanged.SafeInvoke(value);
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
            WorldState.Current<ProfileEvents>().ControlChanged.SafeInvoke(CurrentControl);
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
