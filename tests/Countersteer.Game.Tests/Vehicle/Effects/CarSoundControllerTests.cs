/*
 * Checks that a car's engine loop, tyre squeal and backfire follow the state of the car, without
 * real audio output. The constructor spawns a car through the fixture and switches off its
 * controller, so slip, slipping wheel and rpm stay as a test sets them. A test then runs one host
 * frame, in which the sound controller reads those values, and looks at the two sources. Backfires
 * are called directly and counted by the silent backend.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Tests.Vehicle;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Effects;

namespace Countersteer.Game.Tests.Vehicle.Effects;

public sealed class CarSoundControllerTests : IDisposable
{
    private readonly CarFixture _f = new();
    private readonly CarController _car;
    private readonly CarSoundController _sound;
    private readonly Collider _road;
    private readonly Collider _gravel;

    public CarSoundControllerTests()
    {
        _car = _f.Car;
        // The car's own steps would overwrite the slip and rpm the tests set.
        _car.Enabled = false;
        _sound = _car.GetComponent<CarSoundController>()!;
        _road = Ground("Road", LayerSettings.DefaultRoadLayer);
        _gravel = Ground("Gravel", B.LayerSettings.BrakingGroundLayer);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A collider that matters only for its layer: it sits 50 m down, out of the car's way, and
    /// reaches the sound controller through the wheel hit set in Slide.
    /// </summary>
    private static Collider Ground(string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new System.Numerics.Vector3(0f, -50f, 0f);
        return o.AddComponent<BoxCollider>();
    }

    private AudioSource Slip => _sound.SlipSource!;

    /// <summary>
    /// Puts the slip and the ground on the same wheel, since the squeal takes its clip from the
    /// ground under the wheel named by the index. A null ground stands for a wheel in the air. The
    /// frame run at the end lets the sources react before the caller asserts.
    /// </summary>
    private void Slide(float slip, Collider? ground, int wheel = 2)
    {
        _car.CurrentMaxSlip = slip;
        _car.CurrentMaxSlipWheelIndex = wheel;
        _car.Wheels[wheel].Hit = new WheelHit { Collider = ground! };
        _f.Host.RunFrame();
    }

    [Fact]
    public void Every_built_car_has_its_engine_loop_running_from_creation()
    {
        Assert.Same(_car, _sound.CarController);
        Assert.True(_sound.EngineSource!.IsPlaying);
        Assert.True(_sound.EngineSource.Loop);
        Assert.Equal(GameClips.Engine, _sound.EngineSource.Clip!.Name);
        Assert.NotEmpty(_sound.EngineSource.Clip.Samples);
        Assert.False(Slip.IsPlaying);
    }

    /// <summary>
    /// The pitch is the rpm as a share of MaxRPM plus 0.5, so half the revs give 0.5 + 0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1.5f)]
    public void Engine_pitch_follows_rpm_plus_offset(float rpmFraction, float pitch)
    {
        _car.EngineRPM = rpmFraction * _sound.MaxRPM;
        _f.Host.RunFrame();
        Assert.Equal(pitch, _sound.EngineSource!.Pitch, 4);
        Assert.Equal(_car.CarConfig.MaxRPM, _sound.MaxRPM);
    }

    /// <summary>
    /// The volume is half the slip, capped at 1, and the pitch is the slip held between 0.75 and 1:
    /// slip 0.5 gives 0.25 and 0.75, slip 3 gives 1 and 1. A slip of exactly 0.15 is still silent.
    /// </summary>
    [Theory]
    // slip, on gravel, playing, volume, pitch
    [InlineData(0.1f, false, false, 0f, 0f)]
    [InlineData(0.15f, false, false, 0f, 0f)]
    [InlineData(0.5f, false, true, 0.25f, 0.75f)]
    [InlineData(0.8f, false, true, 0.4f, 0.8f)]
    [InlineData(1f, true, true, 0.5f, 1f)]
    [InlineData(3f, true, true, 1f, 1f)]
    public void Squeal_level_pitch_and_clip_follow_slip_and_ground(float slip, bool gravel, bool playing, float volume, float pitch)
    {
        Slide(slip, gravel ? _gravel : _road);
        Assert.Equal(playing, Slip.IsPlaying);
        // The silent rows end here, so their zero volume and pitch are only placeholders.
        if (!playing) return;
        Assert.Equal(volume, Slip.Volume, 4);
        Assert.Equal(pitch, Slip.Pitch, 4);
        Assert.Equal(gravel ? GameClips.GroundSlip : GameClips.AsphaltSlip, Slip.Clip!.Name);
        Assert.NotEmpty(Slip.Clip.Samples);
    }

    [Fact]
    public void Squeal_switches_clip_on_new_ground_keeps_it_in_the_air_and_stops_when_grip_returns()
    {
        Slide(0.6f, _road);
        Slide(0.6f, _gravel);
        Assert.True(Slip.IsPlaying);
        Assert.Equal(GameClips.GroundSlip, Slip.Clip!.Name);

        // With no collider there is no layer to choose by, so the last clip has to carry on.
        Slide(0.6f, null);
        Assert.True(Slip.IsPlaying);
        Assert.Equal(GameClips.GroundSlip, Slip.Clip!.Name);

        Slide(0.1f, _gravel);
        Assert.False(Slip.IsPlaying);
    }

    [Fact]
    public void Backfire_plays_once_over_the_engine_loop_and_not_without_a_clip()
    {
        var backend = (SilentAudioBackend)_f.Host.World.Audio.Backend;
        // Only the difference counts, so one-shots from the set-up would not disturb the test.
        // Probability 1 takes chance out of the backfire.
        int before = backend.OneShotCount;
        _car.PlayBackfireWithProbability(1f);
        Assert.Equal(before + 1, backend.OneShotCount);
        Assert.Equal(GameClips.Backfire, backend.LastOneShot!.Name);
        Assert.Equal(_sound.EngineSource!.Volume, backend.LastOneShotVolume, 4);
        Assert.True(_sound.EngineSource.IsPlaying);

        // The count staying at before + 1 shows that a missing clip is passed over without a shot
        // or an exception.
        _sound.EngineBackFireClip = null;
        _car.PlayBackfireWithProbability(1f);
        Assert.Equal(before + 1, backend.OneShotCount);
    }

    [Fact]
    public void In_the_main_menu_the_car_is_silent_and_the_controller_off()
    {
        // A second car in a host of its own, under the menu's scene name, because the shared
        // fixture's car is not in the menu.
        using var menu = new CarFixture(sceneName: B.GameSettings.MainMenuSceneName);
        CarSoundController sound = menu.Car.GetComponent<CarSoundController>()!;
        Assert.False(sound.Enabled);
        Assert.False(sound.EngineSource!.IsPlaying);
        Assert.False(sound.SlipSource!.IsPlaying);
        menu.Car.PlayBackfireWithProbability(1f);
        Assert.Equal(0, ((SilentAudioBackend)menu.Host.World.Audio.Backend).OneShotCount);
    }

    [Fact]
    public void A_steady_squeal_and_engine_allocate_nothing_per_frame()
    {
        // Warm-up: the alternating grounds bring both slip clips into use, so first-use
        // allocations fall before the counter is read. The last pass leaves the wheel on gravel,
        // and the measured slips run from 0.5 to about 0.7, so the squeal plays throughout.
        for (int i = 0; i < 10; i++) Slide(0.7f + 0.01f * i, i % 2 == 0 ? _road : _gravel);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _car.EngineRPM = 1000f + 10f * i;
            _car.CurrentMaxSlip = 0.5f + 0.002f * i;
            _f.Host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
