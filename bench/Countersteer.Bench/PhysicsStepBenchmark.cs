using System.Numerics;
using BenchmarkDotNet.Attributes;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Bench;

/// <summary>
/// One 0.02 s fixed step (the cars' physics-step code and the physics world) with eight cars at
/// full throttle on a 2,048-triangle track mesh lined with 200 barrier boxes. Every 500 steps
/// the cars are put back on the start line so they never leave the track. Target: median at most
/// 0.25 ms and nothing allocated per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private const int Cars = 8;
    private const int StepsPerRun = 500;
    private HeadlessHost _host = null!;
    private readonly CarController[] _cars = new CarController[Cars];
    private readonly Vector3[] _starts = new Vector3[Cars];
    private int _step;

    public int TrackTriangles { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        GameController.Instance = null;
        _host = new HeadlessHost(0.02f, captureLog: true, rethrow: true);
        PhysicsWorld.Install(_host.World);
        BuildTrack();
        for (int i = 0; i < Cars; i++)
        {
            _starts[i] = new Vector3(-35f + i * 10f, 0.05f, -450f);
            _cars[i] = CarFactory.Spawn(_host.World, new CarBuildParams(), _starts[i], Quaternion.Identity);
        }
        for (int i = 0; i < 3 * StepsPerRun; i++) Step();
    }

    private void BuildTrack()
    {
        const int cells = 32;
        const float size = 1000f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                // A gentle swell so the track is not one plane.
                float x = -size / 2 + size * i / cells, z = -size / 2 + size * j / cells;
                verts[j * (cells + 1) + i] = new Vector3(x, 0.3f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.015f), z);
            }
        var idx = new int[cells * cells * 6];
        int n = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                // Front faces up: (B - A) x (C - A) points to +Y.
                idx[n++] = a; idx[n++] = c; idx[n++] = b;
                idx[n++] = b; idx[n++] = c; idx[n++] = d;
            }
        TrackTriangles = idx.Length / 3;
        SceneObject track = SceneObject.Create("Track", Vector3.Zero);
        MeshCollider mesh = track.AddComponent<MeshCollider>();
        mesh.Vertices = verts;
        mesh.Indices = idx;
        for (int i = 0; i < 100; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                SceneObject b = SceneObject.Create("Barrier", new Vector3(side * 60f, 0.5f, -490f + i * 10f));
                b.Layer = 11;
                b.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 9.8f);
            }
    }

    [Benchmark]
    public void Step()
    {
        if (++_step % StepsPerRun == 0)
        {
            for (int i = 0; i < Cars; i++)
            {
                _cars[i].Transform.SetPositionAndRotation(_starts[i], Quaternion.Identity);
                _cars[i].RB.Velocity = Vector3.Zero;
                _cars[i].RB.AngularVelocity = Vector3.Zero;
            }
        }
        float steer = (_step / 100 % 2 == 0) ? 0.1f : -0.1f;
        for (int i = 0; i < Cars; i++) _cars[i].UpdateControls(steer, 1f, false);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _host.World.FindExtension<PhysicsWorld>()?.Dispose();
    }
}
