using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Level;

/// <summary>
/// A soft dark patch under every car of the level, kept level with the ground and turned with the
/// car's heading (<see cref="ProjectorStabilizationTransform"/>), so the cars stay grounded even at
/// the quality without shadow maps. Added once the session has spawned the cars (their start-up
/// comes before this one's).
/// </summary>
public sealed class CarShadows : Component
{
    public const string ShadowName = "ProjectorShadow";

    /// <summary>Height of the level's ground, metres (the levels are flat); the patch sits just above it.</summary>
    public float groundHeight;

    private readonly List<Transform> _shadows = new();

    private static readonly Material ShadowMaterial = new("car shadow", new Color(0.08f, 0.08f, 0.09f), 0f) { Unlit = true };

    protected override void Start()
    {
        foreach (CarController car in World.FindObjectsOfType<CarController>())
        {
            if (car.Transform.Find(ShadowName) is not null) continue;
            var shadow = new SceneObject(ShadowName);
            shadow.Transform.SetParent(car.Transform, false);
            _shadows.Add(shadow.Transform);
            var b = new MeshBuilder { CurrentColor = Color.White };
            b.Plane(Vector3.Zero, 2.1f, 4.6f);
            MeshRenderer r = shadow.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh("car shadow");
            r.Material = ShadowMaterial;
            r.CastShadows = false;
            shadow.AddComponent<ProjectorStabilizationTransform>();
        }
    }

    // Under the car on the ground, whatever the car's height (a jump, the suspension).
    protected override void LateUpdate()
    {
        for (int i = 0; i < _shadows.Count; i++)
        {
            Transform t = _shadows[i];
            if (t == null || t.Parent is not { } car) continue;
            Vector3 p = car.Position;
            t.Position = new Vector3(p.X, groundHeight + 0.03f, p.Z);
        }
    }
}
