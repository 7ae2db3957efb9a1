using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Level.TouchSteering;
using Countersteer.Game.Cameras;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Scenes.EndlessRunner;

/// <summary>
/// The endless runner: hold the mouse button (or a finger) to speed up, let go to slow down, on a
/// road laid ahead from pooled 50 m tiles (three kinds, never the same twice in a row) that vanish
/// behind the camera. The camera rides on the runner, its view widening with the speed. A pace marker
/// on the road runs to the spot under the held pointer (<see cref="MouseMove"/>), showing where the
/// player points while speeding up, and waits there once let go.
/// </summary>
public static class EndlessRunnerScene
{
    public const string Name = "EndlessRunner";

    /// <summary>Length of one road tile, metres: the runner lays the next one this far on.</summary>
    public const float TileLength = 50f;

    /// <summary>Units a second the pace marker runs.</summary>
    public const float PaceMarkerSpeed = 90f;

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        new SceneObject("PoolManager").AddComponent<PoolManager>();

        var runnerObject = new SceneObject("Runner");
        runnerObject.Transform.Position = new Vector3(0f, 0f, 5f);
        var body = new MeshBuilder { CurrentColor = new Color(0.9f, 0.15f, 0.2f) };
        body.Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.7f, 4.2f));
        body.CurrentColor = new Color(0.12f, 0.12f, 0.15f);
        body.Box(new Vector3(0f, 1.15f, -0.3f), new Vector3(1.5f, 0.5f, 2f));
        MeshRenderer car = runnerObject.AddComponent<MeshRenderer>();
        car.Mesh = body.ToMesh("runner");
        car.Material = new Material("runner", Color.White, 0.5f);
        AudioSource engine = runnerObject.AddComponent<AudioSource>();
        engine.Clip = new AudioClip("engine-loop", 2f);
        engine.Loop = true;
        engine.MixerGroup = "SFX";
        engine.PlayOnAwake = true;
        Runner runner = runnerObject.AddComponent<Runner>();
        runner.Tiles = [Tile("Straight", 0), Tile("Cones", 1), Tile("Crates", 2)];

        // Faster than the runner's top speed (1 unit a frame), so it keeps up while the pointer is held.
        var marker = new SceneObject("PaceMarker");
        marker.Transform.Position = new Vector3(0f, 0.06f, 20f);
        var shape = new MeshBuilder { CurrentColor = new Color(1f, 0.82f, 0.2f) };
        shape.Box(new Vector3(0f, 0f, 0f), new Vector3(1.4f, 0.06f, 1.4f));
        shape.CurrentColor = new Color(1f, 0.42f, 0.12f);
        shape.Box(new Vector3(0f, 0.02f, 0.9f), new Vector3(0.5f, 0.06f, 0.6f));
        MeshRenderer markerLook = marker.AddComponent<MeshRenderer>();
        markerLook.Mesh = shape.ToMesh("pace-marker");
        markerLook.Material = new Material("pace-marker", Color.White, 0.3f);
        marker.AddComponent<MouseMove>().speed = PaceMarkerSpeed;

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.SetParent(runnerObject.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 3.2f, -8f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(12f, 0f, 0f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 400f;
    }

    /// <summary>A 50 m road tile starting at its origin: asphalt, kerbs, grass either side, and props by kind.</summary>
    private static SceneObject Tile(string name, int kind)
    {
        SceneObject tile = SceneObject.CreateTemplate("Tile " + name);
        var b = new MeshBuilder { CurrentColor = new Color(0.36f, 0.56f, 0.24f) };
        b.Box(new Vector3(0f, -0.06f, TileLength * 0.5f), new Vector3(60f, 0.1f, TileLength));
        b.CurrentColor = new Color(0.22f, 0.23f, 0.25f);
        b.Box(new Vector3(0f, 0f, TileLength * 0.5f), new Vector3(9f, 0.02f, TileLength));
        for (int i = 0; i < 10; i++)
        {
            b.CurrentColor = i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White;
            float z = (i + 0.5f) * TileLength / 10f;
            b.Box(new Vector3(-4.9f, 0.02f, z), new Vector3(0.8f, 0.04f, TileLength / 10f));
            b.Box(new Vector3(4.9f, 0.02f, z), new Vector3(0.8f, 0.04f, TileLength / 10f));
            if (i % 2 == 0)
            {
                b.CurrentColor = new Color(0.95f, 0.95f, 0.9f);
                b.Box(new Vector3(0f, 0.03f, z), new Vector3(0.25f, 0.02f, 2.5f));
            }
        }
        for (int i = 0; i < 3 && kind > 0; i++)
        {
            float x = (i - 1) * 6.5f * (kind == 1 ? 1f : -1f);
            float z = 10f + i * 15f;
            b.CurrentColor = kind == 1 ? new Color(1f, 0.45f, 0.05f) : new Color(0.62f, 0.42f, 0.22f);
            if (kind == 1) b.CylinderY(new Vector3(x, 0f, z), 0.25f, 0.8f, 8);
            else b.Box(new Vector3(x, 0.7f, z), new Vector3(1.4f, 1.4f, 1.4f));
        }
        MeshRenderer r = tile.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("tile " + name);
        r.Material = new Material("tile", Color.White, 0.2f);
        return tile;
    }
}
