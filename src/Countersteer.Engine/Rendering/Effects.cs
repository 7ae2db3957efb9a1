using Countersteer.Engine.Core;

namespace Countersteer.Engine.Rendering;

/// <summary>Emits particles at its object's transform (smoke, flames, sparks). The renderer draws what is alive.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles emitted since creation; the renderer ages and draws them.</summary>
    public long EmittedCount { get; private set; }

    public event Action<ParticleEmitter, int>? Emitted;

    public void Emit(int count)
    {
        if (count <= 0) return;
        EmittedCount += count;
        Emitted?.Invoke(this, count);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Emitters.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Emitters.Remove(this);
}

/// <summary>A ribbon left behind by its object while <see cref="Emitting"/> (skid marks).</summary>
public sealed class TrailRenderer : Component
{
    public bool Emitting = true;

    /// <summary>Seconds a trail point stays visible.</summary>
    public float LifeTime = 5f;

    public void Clear() => ClearCount++;

    public int ClearCount { get; private set; }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Trails.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Trails.Remove(this);
}
