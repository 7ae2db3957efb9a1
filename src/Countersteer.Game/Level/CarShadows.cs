using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Level;

/// <summary>
/// A soft dark patch under every car of the level, kept level with the ground and turned with the
/// car's heading (<see cref="ProjectorStabilizationTransform"/>), so the cars stay grounded even at
/// the quality without shadow maps (where shadow maps are drawn it hides, see <see cref="BlobShadow"/>). Added once the session has spawned the cars (their start-up
/// comes before this one's).
/// </summary>
public sealed class CarShadows : Component
{
    public const string ShadowName = "ProjectorShadow";

    /// <summary>Height of the level's ground, metres (the levels are flat); the patch sits just above it.</summary>
    public float groundHeight;

    private readonly List<Transform> _shadows = new();

    protected override void Start()
    {
        foreach (CarController car in World.FindObjectsOfType<CarController>())
        {
            if (car.Transform.Find(ShadowName) is not null) continue;
            // The car's own patch rides with the car; on the level's flat ground this one is put on the ground instead.
            Mesh? mesh = null;
            if (car.Transform.Find(BlobShadow.ShadowName) is { } own)
            {
                mesh = own.SceneObject.GetComponent<MeshRenderer>()?.Mesh;
                own.SceneObject.SetActive(false);
                Destroy(own.SceneObject);
            }
            if (mesh is null)
            {
                var b = new MeshBuilder();
                b.SoftEllipse(Vector3.Zero, 1.05f, 2.3f, new Color(0f, 0f, 0f, 0.6f));
                mesh = b.ToMesh("car shadow");
            }
            var shadow = new SceneObject(ShadowName);
            shadow.Transform.SetParent(car.Transform, false);
            _shadows.Add(shadow.Transform);
            MeshRenderer r = shadow.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = BlobShadow.ShadowMaterial;
            r.CastShadows = false;
            shadow.AddComponent<ProjectorStabilizationTransform>();
            shadow.AddComponent<BlobShadow>();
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
