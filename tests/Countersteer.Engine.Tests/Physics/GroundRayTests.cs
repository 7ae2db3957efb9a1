using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>
/// Short rays (the wheels' ground rays) are answered from the static geometry's ground cells plus the moving bodies
/// one by one; every other ray walks the physics tree. Both must meet the same thing at the same distance.
/// </summary>
public class GroundRayTests
{
    /// <summary>
    /// Bumpy ground of triangles, straight and turned static boxes (a long one over many cells), a sphere, a wall moved
    /// by hand, resting and falling bodies, a trigger and a box on another layer: thousands of rays of 0.2 to 6 m in all
    /// directions, each cast both ways, meet the same collider at the same distance with the same normal.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 40)]
    public void Short_rays_meet_what_the_tree_meets(int seed, int extraBodies)
    {
        using var f = new PhysicsFixture();
        BumpyGround(f, 60f, 24);
        f.StaticBox("Kerb", new Vector3(3, 0.05f, 2), new Vector3(0.6f, 0.2f, 8f));
        f.StaticBox("TurnedKerb", new Vector3(-6, 0.1f, -4), new Vector3(0.6f, 0.3f, 9f), rotation: Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0f));
        f.StaticBox("LongBarrier", new Vector3(0, 0.5f, 20), new Vector3(58f, 1f, 0.5f));
        SceneObject ball = SceneObject.Create("Ball", new Vector3(10, 0.5f, -10));
        ball.AddComponent<SphereCollider>().Radius = 0.8f;
        SceneObject mover = f.StaticBox("Mover", new Vector3(-12, 0.6f, 12), new Vector3(2, 1.2f, 2));
        SceneObject zone = f.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.StaticBox("OtherLayer", new Vector3(8, 0.4f, 8), new Vector3(2, 0.8f, 2), layer: 5);
        var rng = new Random(seed);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 6 + extraBodies; i++)
            bodies.Add(f.DynamicBox($"Body{i}", new Vector3(rng.Next(-25, 25), 1.5f + (float)rng.NextDouble() * 3f, rng.Next(-25, 25)), new Vector3(1.8f, 0.8f, 4f), 1300f));
        f.Steps(3);
        mover.Transform.Position = new Vector3(-12, 0.6f, 14);
        f.Steps(2);

        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            var origin = new Vector3(Next(rng, -28f, 28f), Next(rng, -0.5f, 4f), Next(rng, -28f, 28f));
            // Mostly downwards, as wheels cast, with some in any direction.
            Vector3 dir = i % 4 == 0
                ? new Vector3(Next(rng, -1f, 1f), Next(rng, -1f, 1f), Next(rng, -1f, 1f))
                : new Vector3(Next(rng, -0.3f, 0.3f), -1f, Next(rng, -0.3f, 0.3f));
            if (dir.LengthSquared() < 1e-4f) continue;
            float length = Next(rng, 0.2f, 6f);
            int mask = i % 7 == 0 ? ~(1 << 5) : Layers.AllMask;
            bool triggers = i % 5 == 0;
            PhysicsBody? ignore = i % 3 == 0 ? bodies[i % bodies.Count] : null;

            f.Physics.RaysThroughTreeOnly = true;
            bool treeHit = f.Physics.Raycast(origin, dir, out RaycastHit t, length, mask, triggers, ignore);
            f.Physics.RaysThroughTreeOnly = false;
            bool cellHit = f.Physics.Raycast(origin, dir, out RaycastHit c, length, mask, triggers, ignore);

            string what = $"ray {i} from {origin} along {dir} for {length}";
            Assert.True(treeHit == cellHit, $"{what}: tree {(treeHit ? t.SceneObject!.Name : "-")}, cells {(cellHit ? c.SceneObject!.Name : "-")}");
            if (!treeHit) continue;
            hits++;
            Assert.True(MathF.Abs(t.Distance - c.Distance) < 2e-3f, $"{what}: {t.Distance} against {c.Distance}");
            // Where two shapes are met at the same distance (a shared triangle edge) either may be named.
            if (MathF.Abs(t.Distance - c.Distance) < 1e-4f && t.Collider != c.Collider) continue;
            Assert.Equal(t.SceneObject!.Name, c.SceneObject!.Name);
            Assert.True(Vector3.Distance(t.Normal, c.Normal) < 2e-2f, $"{what}: normal {t.Normal} against {c.Normal}");
        }
        Assert.True(hits > 1500, $"only {hits} of the rays met anything");
    }

    /// <summary>The ground cells follow the static geometry: a box switched off is gone, one switched on is there.</summary>
    [Fact]
    public void Ground_cells_follow_static_boxes_switched_off_and_on()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        SceneObject step = f.StaticBox("Step", new Vector3(2, 0.25f, 2), new Vector3(1, 0.5f, 1));
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(2, 1, 2), -Vector3.UnitY, out RaycastHit h, 2f));
        Assert.Equal("Step", h.SceneObject!.Name);
        step.SetActive(false);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(2, 1, 2), -Vector3.UnitY, out h, 2f));
        Assert.Equal("Ground", h.SceneObject!.Name);
        step.SetActive(true);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(2, 1, 2), -Vector3.UnitY, out h, 2f));
        Assert.Equal("Step", h.SceneObject!.Name);
        Assert.Equal(0.5f, h.Distance, 3);
    }

    private static float Next(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>A square of ground, cells x cells quads of two triangles, heights from a few sines, facing up.</summary>
    private static void BumpyGround(PhysicsFixture f, float size, int cells)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -size / 2 + size * i / cells, z = -size / 2 + size * j / cells;
                verts.Add(new Vector3(x, 0.3f * MathF.Sin(x * 0.7f) + 0.2f * MathF.Cos(z * 1.3f), z));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                // Up-facing: (B - A) x (C - A) points to +Y.
                idx.AddRange([a, c, b, b, c, d]);
            }
        SceneObject o = SceneObject.Create("Bumps", Vector3.Zero);
        MeshCollider m = o.AddComponent<MeshCollider>();
        m.Vertices = verts.ToArray();
        m.Indices = idx.ToArray();
    }
}
