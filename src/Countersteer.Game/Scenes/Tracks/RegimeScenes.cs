using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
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

    private static void Build()
    {
        var cameraObject = new SceneObject("RaceCamera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 6f, -12f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1500f;
    }
}
