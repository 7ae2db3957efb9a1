using System.Collections;
using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Routines;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using GameBalance;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Vehicle.Effects;

/// <summary>
/// The scene's shared car effects: smoke emitters for road and loose ground, a pool of skid
/// trails lent to sliding wheels, and a bounded pool of collision sound sources with a cooldown
/// per car. Without one, cars make no smoke, trails or collision sounds. Nothing it creates is
/// destroyed while the scene lives.
/// </summary>
[PresentationOnly]
public class FXController : Singleton<FXController>
{
    public ParticleEmitter? AsphaltSmokeParticles;
    public ParticleEmitter? GroundSmokeParticles;
    /// <summary>Layers that count as loose ground (dust instead of smoke).</summary>
    public int GroundMask;

    /// <summary>Template of the skid trails, kept inactive.</summary>
    public TrailRenderer? TrailRef;
    /// <summary>Parent of idle and fading trails.</summary>
    public Transform? TrailsHolder;

    /// <summary>Template of the collision sound sources, kept inactive.</summary>
    public AudioSource? AudioSourceRef;
    /// <summary>Parent of the created collision sound sources.</summary>
    public Transform? SoundsHolder;
    /// <summary>Most collision sound sources ever created.</summary>
    public int MaxAudioSources = 10;
    /// <summary>Seconds during which a car that just made a collision sound makes no other.</summary>
    public float MinTimeBetweenSounds = 1f;

    public readonly Queue<TrailRenderer> FreeTrails = new();
    public readonly HashSet<CarController> InPlayingCollissionCars = new();
    public readonly Queue<AudioSource> FreeAudioSources = new();
    public int SourceCount;

    public ParticleEmitter? GetAspahaltParticles => AsphaltSmokeParticles;
    public ParticleEmitter? GetGroundParticles => GroundSmokeParticles;

    protected override void AwakeSingleton()
    {
        TrailRef?.SceneObject.SetActive(false);
        AudioSourceRef?.SceneObject.SetActive(false);
        // Settings clips are names; a name with no sound is worth one line at load, not a surprise mid-race.
        GameClips.Check(B.SoundSettings, World.Log);
    }

    /// <summary>The smoke emitter for a ground layer.</summary>
    public ParticleEmitter? GetParticles(int layer) => (GroundMask & (1 << layer)) != 0 ? GroundSmokeParticles : AsphaltSmokeParticles;

    /// <summary>A skid trail placed at <paramref name="startPos"/>, active and empty.</summary>
    public TrailRenderer GetTrail(Vector3 startPos)
    {
        TrailRenderer trail;
        if (FreeTrails.Count > 0) trail = FreeTrails.Dequeue();
        else if (TrailRef != null) trail = Instantiate(TrailRef, TrailsHolder);
        else
        {
            // A scene without a template still gets working trails, made plain.
            var o = SceneObject.Create("Trail", Vector3.Zero, null, TrailsHolder);
            trail = o.AddComponent<TrailRenderer>();
        }
        trail.Transform.Position = startPos;
        trail.SceneObject.SetActive(true);
        trail.Emitting = true;
        trail.Clear();
        return trail;
    }

    /// <summary>Takes a trail back; it fades where it was drawn before it is lent again.</summary>
    public void SetFreeTrail(TrailRenderer trail)
    {
        if (trail == null) return;
        trail.Transform.SetParent(TrailsHolder, true);
        trail.Emitting = false;
        // Game time, like a routine's wait; kept in a list rather than a routine per trail so a
        // drift that ends skid after skid allocates nothing.
        _fading.Add((trail, Time.TimeD + trail.LifeTime));
    }

    private readonly List<(TrailRenderer Trail, double FreeAt)> _fading = new(16);

    protected override void Update()
    {
        double now = Time.TimeD;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            (TrailRenderer trail, double at) = _fading[i];
            if (trail != null && now < at) continue;
            _fading[i] = _fading[^1];
            _fading.RemoveAt(_fading.Count - 1);
            if (trail == null) continue;
            trail.Clear();
            trail.SceneObject.SetActive(false);
            FreeTrails.Enqueue(trail);
        }
    }

    /// <summary>Subscribed by every car; <paramref name="collision"/> is null after a reset trigger.</summary>
    public void PlayCollisionSound(CarController car, Collision? collision)
    {
        if (collision is null || car == null || !car.CarIsVisible) return;
        int layer = collision.Layer;
        if (InPlayingCollissionCars.Contains(car)) return;

        AudioSource source;
        if (FreeAudioSources.Count > 0) source = FreeAudioSources.Dequeue();
        else if (SourceCount < MaxAudioSources)
        {
            source = CreateSource();
            SourceCount++;
        }
        else
        {
            World.Log.Warning("No free SoundSources");
            return;
        }

        source.Transform.Position = collision.ContactCount > 0 ? collision.GetContact(0).Point : car.Transform.Position;
        SoundSettings sound = B.SoundSettings;
        source.Clip = GameClips.Resolve(sound.GetAudioClipCollision(layer), World.Log, "SoundSettings.m_AudioClips");
        source.Volume = Mathx.Clamp01(collision.RelativeVelocity.Length() / sound.CollisionSoundMultiplier);
        if (source.Clip is not null) StartRoutine(PlaySource(source));
        else FreeAudioSources.Enqueue(source);

        InPlayingCollissionCars.Add(car);
        StartRoutine(Cooldown(car));
    }

    private AudioSource CreateSource()
    {
        AudioSource source;
        if (AudioSourceRef != null) source = Instantiate(AudioSourceRef, SoundsHolder);
        else source = SceneObject.Create("CollisionSound", Vector3.Zero, null, SoundsHolder).AddComponent<AudioSource>();
        source.Loop = false;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.SceneObject.SetActive(true);
        return source;
    }

    private IEnumerator PlaySource(AudioSource source)
    {
        source.Play();
        yield return new WaitSeconds(source.Clip!.Length);
        FreeAudioSources.Enqueue(source);
    }

    private IEnumerator Cooldown(CarController car)
    {
        yield return new WaitSeconds(MinTimeBetweenSounds);
        InPlayingCollissionCars.Remove(car);
    }

    // ---- scene set-up ----

    /// <summary>Puts the effects object with its emitters, trail and source templates into the scene being built.</summary>
    public static FXController CreateInScene()
    {
        var root = new SceneObject("FX");
        // Fields first, hooks after: the object wakes only once it is complete.
        root.SetActive(false);
        FXController fx = root.AddComponent<FXController>();
        Transform t = root.Transform;
        fx.AsphaltSmokeParticles = SceneObject.Create("AsphaltSmoke", Vector3.Zero, null, t).AddComponent<ParticleEmitter>();
        fx.GroundSmokeParticles = SceneObject.Create("GroundDust", Vector3.Zero, null, t).AddComponent<ParticleEmitter>();
        fx.GroundMask = B.LayerSettings.BrakingGroundMask;
        fx.TrailsHolder = SceneObject.Create("Trails", Vector3.Zero, null, t).Transform;
        fx.TrailRef = SceneObject.Create("TrailRef", Vector3.Zero, null, t).AddComponent<TrailRenderer>();
        fx.SoundsHolder = SceneObject.Create("Sounds", Vector3.Zero, null, t).Transform;
        AudioSource sourceRef = SceneObject.Create("CollisionSoundRef", Vector3.Zero, null, t).AddComponent<AudioSource>();
        sourceRef.Priority = 160;
        sourceRef.SpatialBlend = 1f;
        fx.AudioSourceRef = sourceRef;
        root.SetActive(true);
        return fx;
    }
}
