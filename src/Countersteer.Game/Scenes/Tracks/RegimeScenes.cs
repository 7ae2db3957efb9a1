using Countersteer.Engine.Scenes;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>
/// What every session of a mode needs, loaded with the track's scene: the race camera's object and
/// the mode's HUD (panels, ranking, instruments, pause menu, results screen).
/// </summary>
public static class RegimeScenes
{
    public const string RaceRegime = "RaceRegime";
    public const string DriftRegime = "DriftRegime";

    public static void BuildRace(Scene scene) => Build(drift: false);

    public static void BuildDrift(Scene scene) => Build(drift: true);

    // The race camera follows the session's player car.
    private static void Build(bool drift)
    {
        RaceCamera.Build(followed: null);
        RaceHud.Build(drift);
        Audio.MusicLoop.Build(Audio.MusicClips.Race);
    }
}
