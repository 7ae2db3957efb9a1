using Countersteer.Engine;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Opening a scene by name at start-up (command line, headless runs). A track's scene goes through the
/// loader with its mode's scene, as the menus would send it, with the track chosen and the regime's
/// first car when none is; the loader starts the countdown once both are in. Any other scene loads
/// straight away.
/// </summary>
public static class TrackLaunch
{
    /// <summary>The track whose scene this is, if any.</summary>
    public static TrackPreset? TrackFor(string scene)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
            if (t.SceneName == scene) return t;
        return null;
    }

    public static void Load(GameWorld world, string scene)
    {
        TrackPreset? track = TrackFor(scene);
        if (track is null)
        {
            world.Scenes.LoadScene(scene);
            return;
        }
        WorldLoading.LoadingTrack = track;
        if (WorldLoading.PlayerCar == null && WorldLoading.AvailableCars.Count > 0) WorldLoading.PlayerCar = WorldLoading.AvailableCars[0];
        LoadingScreenUI.LoadScene(scene, track.RegimeSettings.RegimeSceneName);
    }
}
