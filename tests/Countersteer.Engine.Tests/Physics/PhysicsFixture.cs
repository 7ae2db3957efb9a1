/*
 * Gives the physics tests a small world to build scenes in and a component that logs contacts. The
 * constructor creates the host and installs physics into its world; the box and wall helpers then
 * create scene objects, and Steps runs frames to advance them. A test adds ContactRecorder to an
 * object and, after stepping, reads its log or counts entries by prefix.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>A headless world stepping physics at 50 Hz, one step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost(0.02f);
        Physics = PhysicsWorld.Install(Host.World);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Game time is n x 0.02 s, so 50 steps make one second.
    /// </summary>
    public void Steps(int n) => Host.RunFrames(n);

    /// <summary>
    /// Static because it gets a collider and no PhysicsBody. The position is the box's centre: a
    /// ground 1 m high at y = -0.5 has its top at 0.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        SceneObject o = SceneObject.Create(name, position, rotation);
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public PhysicsBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 100f, int layer = 0)
    {
        SceneObject o = SceneObject.Create(name, position);
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = size;
        PhysicsBody b = o.AddComponent<PhysicsBody>();
        b.Mass = mass;
        return b;
    }

    /// <summary>A vertical wall in the XY plane at z, facing -Z, split into many triangles.</summary>
    public MeshCollider MeshWall(string name, float z, float width, float height, int cells, int layer = 0)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                verts.Add(new Vector3(-width / 2 + width * i / cells, height * j / cells, z));
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Rows hold cells + 1 vertices. With 2 cells, the quad at j = 1, i = 0 has a = 3,
                // b = 4, c = 6, d = 7 and gives the triangles 3, 6, 4 and 4, 6, 7.
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                // Front faces -Z: (B - A) x (C - A) must point to -Z.
                idx.AddRange([a, c, b, b, c, d]);
            }
        SceneObject o = SceneObject.Create(name, Vector3.Zero);
        o.Layer = layer;
        MeshCollider m = o.AddComponent<MeshCollider>();
        m.Vertices = verts.ToArray();
        m.Indices = idx.ToArray();
        return m;
    }

    public void Dispose()
    {
        Host.Dispose();
        Physics.Dispose();
    }
}

/// <summary>Writes every contact call it gets, in order.</summary>
internal sealed class ContactRecorder : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<string> Log = new();
    public Collision? LastEnter;
    public int LastEnterContacts;

    public void OnCollisionEnter(Collision collision)
    {
        Log.Add("enter:" + collision.SceneObject.Name);
        LastEnter = collision;
        // Kept as a number, so it stays the count at entry whatever later happens to the stored
        // collision.
        LastEnterContacts = collision.ContactCount;
    }

    public void OnCollisionStay(Collision collision) => Log.Add("stay:" + collision.SceneObject.Name);

    public void OnCollisionExit(Collision collision) => Log.Add("exit:" + collision.SceneObject.Name);

    public void OnTriggerEnter(Collider other) => Log.Add("tenter:" + other.SceneObject.Name);

    public void OnTriggerExit(Collider other) => Log.Add("texit:" + other.SceneObject.Name);

    /// <summary>
    /// Matches from the start of the entry, so "enter:" does not count the "tenter:" lines, and
    /// "enter:Wall" narrows the count to objects whose names begin with Wall.
    /// </summary>
    public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
