using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;

namespace Countersteer.Desktop.Window;

/// <summary>Scenes only the window offers: an empty world to measure the renderer's fixed cost against.</summary>
internal static class WindowScenes
{
    public const string Empty = "Empty";

    public static void Register(GameWorld world)
    {
        if (!world.Scenes.IsRegistered(Empty)) world.Scenes.Register(Empty, BuildEmpty);
        if (!world.Scenes.IsRegistered("Check")) world.Scenes.Register("Check", BuildCheck);
    }

    private static void BuildCheck(Scene scene)
    {
        BuildEmpty(scene);
        void Box(string n, Vector3 p, Vector3 size, Color c, bool st)
        {
            var o = SceneObject.Create(n, p);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.BoxMesh(n, size);
            r.Material = new Material(n, c, 0.6f);
            r.IsStatic = st;
        }
        Box("right-red", new Vector3(4, 1, 5), Vector3.One * 2, Color.Red, false);
        Box("left-blue", new Vector3(-4, 1, 5), Vector3.One * 2, Color.Blue, true);
        Box("far-yellow", new Vector3(0, 0.5f, 20), new Vector3(3, 1, 1), Color.Yellow, true);
        var g = SceneObject.Create("ground", Vector3.Zero);
        var gr = g.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.PlaneMesh("g", 60, 60);
        gr.Material = new Material("g", new Color(0.5f, 0.5f, 0.52f), 0.1f);
        gr.IsStatic = true;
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
