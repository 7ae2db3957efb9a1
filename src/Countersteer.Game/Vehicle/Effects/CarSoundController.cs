using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;
using GameBalance;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Vehicle.Effects;

/// <summary>
/// One car's sound: the engine loop pitched by engine speed, the tyre squeal whose clip follows
/// the ground under the most-slipping wheel and whose level follows its slip, and the backfire.
/// Sits on the car's root object, after its two sources so that they are awake first.
/// </summary>
[PresentationOnly]
public class CarSoundController : Component
{
    public AudioClip? EngineBackFireClip;
    /// <summary>Added to the engine pitch: 0.5 gives 0.5 at standstill and 1.5 at the top of the rev range.</summary>
    public float PitchOffset = 0.5f;
    /// <summary>The engine loop; it plays by itself from creation.</summary>
    public AudioSource? EngineSource;
    public AudioSource? SlipSource;
    /// <summary>The squeal stops at or below this slip.</summary>
    public float MinSlipSound = 0.15f;
    /// <summary>Slip that gives the squeal its full level.</summary>
    public float MaxSlipForSound = 1f;
    public CarController? CarController;

    private AudioClip? _asphaltSlip;
    private AudioClip? _groundSlip;
    private int _groundMask;

    public float MaxRPM => CarController is null ? 0f : CarController.CarConfig.MaxRPM;

    public float EngineRPM => CarController is null ? 0f : CarController.EngineRPM;

    protected override void Awake()
    {
        if (DisplayCars.InMainMenu(World))
        {
            EngineSource?.Stop();
            SlipSource?.Stop();
            Enabled = false;
            return;
        }
        CarController = GetComponent<CarController>();
        if (CarController is null)
        {
            World.Log.Error($"CarSoundController on '{Name}' has no CarController next to it; the car stays silent.");
            Enabled = false;
            return;
        }
        CarController.BackFireAction += PlayBackfire;
        SoundSettings sound = B.SoundSettings;
        _asphaltSlip = GameClips.Resolve(sound.AsphaltSlip, World.Log, "SoundSettings.m_AsphaltSlip");
        _groundSlip = GameClips.Resolve(sound.GroundSlip, World.Log, "SoundSettings.m_GroundSlip");
        _groundMask = B.LayerSettings.BrakingGroundMask;
    }

    protected override void OnDestroy()
    {
        if (CarController is not null) CarController.BackFireAction -= PlayBackfire;
    }

    protected override void Update()
    {
        CarController car = CarController!;
        float maxRpm = MaxRPM;
        if (EngineSource is not null && maxRpm > 0f) EngineSource.Pitch = EngineRPM / maxRpm + PitchOffset;

        if (SlipSource is null) return;
        if (car.CurrentMaxSlip <= MinSlipSound)
        {
            if (SlipSource.IsPlaying) SlipSource.Stop();
            return;
        }

        AudioClip? clip = SquealClip(car);
        if (!ReferenceEquals(SlipSource.Clip, clip))
        {
            // A new clip only sounds once the source restarts with it.
            SlipSource.Stop();
            SlipSource.Clip = clip;
        }
        if (!SlipSource.IsPlaying) SlipSource.Play();

        float v = MaxSlipForSound > 0f ? car.CurrentMaxSlip / MaxSlipForSound : 1f;
        SlipSource.Volume = v * 0.5f;
        SlipSource.Pitch = Math.Clamp(v, 0.75f, 1f);
    }

    /// <summary>
    /// Loose-ground squeal over braking ground, road squeal elsewhere. A wheel that has just left
    /// the ground touches nothing: the squeal keeps the clip it has (road when it has none yet).
    /// </summary>
    private AudioClip? SquealClip(CarController car)
    {
        Wheel[] wheels = car.Wheels;
        int i = car.CurrentMaxSlipWheelIndex;
        Collider? ground = (uint)i < (uint)wheels.Length ? wheels[i].Hit.Collider : null;
        if (ground == null) return SlipSource!.Clip ?? _asphaltSlip;
        return (_groundMask & (1 << ground.SceneObject.Layer)) != 0 ? _groundSlip : _asphaltSlip;
    }

    /// <summary>The backfire over the running engine loop, at full volume scale.</summary>
    public void PlayBackfire()
    {
        if (EngineBackFireClip is null || EngineSource is null) return;
        EngineSource.PlayOneShot(EngineBackFireClip, 1f);
    }

    /// <summary>Gives a car template its engine and squeal sources and this controller.</summary>
    public static CarSoundController AddTo(SceneObject car)
    {
        AudioSource engine = car.AddComponent<AudioSource>();
        engine.Clip = GameClips.Get(GameClips.Engine);
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.6f;
        // Engines must keep sounding when many cars and collisions compete for voices.
        engine.Priority = 64;
        // Other cars' engines fade with their distance to the listener on the player's car.
        engine.SpatialBlend = 1f;
        AudioSource slip = car.AddComponent<AudioSource>();
        slip.SpatialBlend = 1f;
        slip.Loop = true;
        slip.Priority = 96;
        CarSoundController sound = car.AddComponent<CarSoundController>();
        sound.EngineSource = engine;
        sound.SlipSource = slip;
        sound.EngineBackFireClip = GameClips.Get(GameClips.Backfire);
        return sound;
    }
}
