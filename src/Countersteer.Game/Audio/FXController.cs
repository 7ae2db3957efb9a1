using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Audio;

/// <summary>The scene's effects: tyre smoke, skid trails and collision sounds. Without one, cars make no smoke or trails.</summary>
public class FXController : Singleton<FXController>
{
    public ParticleEmitter? AsphaltSmokeParticles;
    public ParticleEmitter? GroundSmokeParticles;
    /// <summary>Layers that count as loose ground (dust instead of smoke).</summary>
    public int GroundMask;

    protected override void AwakeSingleton() { }

    /// <summary>The smoke emitter for a ground layer.</summary>
    public ParticleEmitter? GetParticles(int layer) => (GroundMask & (1 << layer)) != 0 ? GroundSmokeParticles : AsphaltSmokeParticles;

    /// <summary>A skid trail placed at <paramref name="startPos"/>, active and empty.</summary>
    public TrailRenderer GetTrail(Vector3 startPos)
    {
        var o = new Engine.Core.SceneObject("Trail");
        o.Transform.Position = startPos;
        return o.AddComponent<TrailRenderer>();
    }

    /// <summary>Takes a trail back.</summary>
    public void SetFreeTrail(TrailRenderer trail)
    {
        trail.Transform.SetParent(null, true);
        trail.Emitting = false;
    }

    /// <summary>Subscribed by every car; <paramref name="collision"/> is null after a reset trigger.</summary>
    public void PlayCollisionSound(CarController car, Collision? collision) { }
}
