using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Scenes;

namespace Countersteer.Desktop.Window;

/// <summary>
/// Scenes only the window offers: an empty world to measure the renderer's fixed cost against, a
/// loaded one, and the UI demo (with a sharp and a canvas-free variant to time the blur and the UI).
/// </summary>
internal static class WindowScenes
{
    public const string Empty = "Empty";

    /// <summary>The free drive with seven more cars in view: the renderer's load test.</summary>
    public const string EightCars = "FreeDrive8";

    public static void Register(GameWorld world)
    {
        if (!world.Scenes.IsRegistered(Empty)) world.Scenes.Register(Empty, BuildEmpty);
        if (!world.Scenes.IsRegistered(EightCars)) world.Scenes.Register(EightCars, s => FreeDriveScene.Build(s, parkedCars: 7));
        if (!world.Scenes.IsRegistered(UiDemoScene.Name)) world.Scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        if (!world.Scenes.IsRegistered(UiDemoScene.SharpName)) world.Scenes.Register(UiDemoScene.SharpName, s => UiDemoScene.Build(s, blur: false, ui: true));
        MenuDemoScene.Register(world);
        CupDemoScene.Register(world);
        if (!world.Scenes.IsRegistered(UiDemoScene.NoUiName)) world.Scenes.Register(UiDemoScene.NoUiName, s => UiDemoScene.Build(s, blur: true, ui: false));
    }

    private static void BuildEmpty(Scene scene)
    {
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 3f, -10f), Rotations.Euler(10f, 0f, 0f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        var sun = SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(50f, 30f, 0f));
        sun.AddComponent<DirectionalLight>();
    }
}
