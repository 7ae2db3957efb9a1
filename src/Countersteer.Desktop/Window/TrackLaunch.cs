using Countersteer.Engine;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using GameBalance;

namespace Countersteer.Desktop.Window;

/// <summary>
/// Opening a track's scene straight from the command line: the menus that would normally choose the
/// track and load its mode's scene beside it are skipped, so this does both, and starts the
/// countdown once the session is set up (there is no start button yet).
/// </summary>
internal static class TrackLaunch
{
    /// <summary>The track whose scene this is, if any.</summary>
    public static TrackPreset? TrackFor(string scene)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
            if (t.SceneName == scene) return t;
        return null;
    }

    /// <summary>Loads <paramref name="scene"/>, and for a track also its mode's scene, then starts the race.</summary>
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
        world.Scenes.LoadScene(scene);
        string regime = track.RegimeSettings.RegimeSceneName;
        if (world.Scenes.IsRegistered(regime)) world.Scenes.LoadScene(regime, LoadSceneMode.Additive);
        GameController.Instance?.StartRace();
    }
}
