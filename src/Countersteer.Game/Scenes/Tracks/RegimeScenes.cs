using Countersteer.Engine.Scenes;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>
/// What every session of a mode needs, loaded with the track's scene: for now the race camera's
/// object (the HUD joins it later).
/// </summary>
public static class RegimeScenes
{
    public const string RaceRegime = "RaceRegime";
    public const string DriftRegime = "DriftRegime";

    public static void BuildRace(Scene scene) => Build();

    public static void BuildDrift(Scene scene) => Build();

    // The race camera follows the session's player car.
    private static void Build() => RaceCamera.Build(followed: null);
}
