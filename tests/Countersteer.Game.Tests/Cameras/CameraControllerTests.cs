/*
 * Runs a CameraController in a headless host, frame by frame, and checks which preset it opens on,
 * where it aims and how it closes on that point. Start comes first in each test: it seeds the
 * store, registers and loads a small scene, and fills _host and _car, which the test bodies go on
 * to use. Time moves only when a test runs frames, each 0.02 s long unless the test changes
 * FrameTime, so a test can compare the camera just before and after a chosen number of steps.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Storage;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Tests.Cameras;

public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// Exists before the host does, so Start can put an index in it first and a test can read back
    /// what the controller saved.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();
    private HeadlessHost? _host;
    /// <summary>
    /// Stays null when Start is called with withCar false, and OverrideCar is then null too.
    /// </summary>
    private CarController? _car;

    public void Dispose() => _host?.Dispose();

    /// <summary>A parked car at the origin and a controller with <paramref name="presets"/> presets.</summary>
    private CameraController Start(int presets, int? storedIndex = null, Action<CameraController.CameraPreset>? tune = null, bool withCar = true)
    {
        // Has to happen before the load, since the tests expect the controller to open on this
        // index; null leaves the key absent.
        if (storedIndex is { } i) _store.SetInt("CameraIndex", i);
        _host = new HeadlessHost(frameTime: 0.02f, store: _store);
        _host.World.Scenes.Register("CameraTest", (Scene _) =>
        {
            TestGroundScene.Build(_);
            if (withCar) _car = CarFactory.Spawn(Engine.GameWorld.Current, new CarBuildParams(), Vector3.Zero, Quaternion.Identity);
            var pivot = new SceneObject("RaceCamera");
            var list = new List<CameraController.CameraPreset>();
            for (int p = 0; p < presets; p++)
            {
                SceneObject holder = SceneObject.Create("Holder" + p, Vector3.Zero, null, pivot.Transform);
                // Half a metre tells doubling from squaring: doubled it is 1, squared it would be
                // 0.25.
                var preset = new CameraController.CameraPreset { CameraHolder = holder.Transform, MinDistanceForRotation = 0.5f };
                tune?.Invoke(preset);
                list.Add(preset);
            }
            CameraController c = pivot.AddComponent<CameraController>();
            // List and car are assigned only after AddComponent returns, so the controller cannot
            // count on them at its creation.
            c.CamerasPreset = list;
            c.OverrideCar = _car;
        });
        _host.World.Scenes.LoadScene("CameraTest");
        // The tests use the result at once, so the controller must have set Instance by the time
        // LoadScene returns.
        return CameraController.Instance!;
    }

    private static bool[] ActiveHolders(CameraController c) => c.CamerasPreset.Select(p => p.CameraHolder!.SceneObject.ActiveSelf).ToArray();

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]   // a stored index past the list wraps around
    [InlineData(-1, 2)]
    public void The_stored_index_wraps_into_the_preset_list_and_only_that_rig_is_active(int? stored, int expected)
    {
        // With three presets 4 wraps to 1, and -1 to 2, where C#'s own remainder would give -1.
        CameraController c = Start(presets: 3, storedIndex: stored);
        Assert.Equal(expected, c.ActivePresetIndex);
        Assert.Same(c.CamerasPreset[expected], c.ActivePreset);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), ActiveHolders(c));
        Assert.Equal(1f, c.SqrMinDistance, 5); // twice the minimum distance, not its square
    }

    [Theory]
    [InlineData(Key.C, -1)]
    [InlineData(Key.None, 2)]
    public void C_or_joystick_button_2_steps_to_the_next_preset_wrapping_and_storing_it(Key key, int button)
    {
        // Index 2 is the last of three, so a single step already has to wrap to 0.
        CameraController c = Start(presets: 3, storedIndex: 2);
        if (key != Key.None) _host!.Input.Tap(key);
        else _host!.Input.SetJoystickButton(button, true);
        _host.RunFrame();
        Assert.Equal(0, c.ActivePresetIndex);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _store.GetInt("CameraIndex", -1));
        Assert.Equal([true, false, false], ActiveHolders(c));

        c.SetNextCamera();
        Assert.Equal(1, _store.GetInt("CameraIndex"));
        Assert.Equal([false, true, false], ActiveHolders(c));
    }

    [Fact]
    public void An_empty_preset_list_is_refused()
    {
        // No frame is run, so the exception has to come out of the scene load itself.
        Assert.ThrowsAny<Exception>(() => Start(presets: 0));
    }

    [Fact]
    public void Without_a_car_or_session_the_camera_stays_where_it_is()
    {
        // With a speed of 5 a camera that did have a target would visibly move in the 20 frames.
        CameraController c = Start(presets: 1, tune: p => p.SetPositionSpeed = 5f, withCar: false);
        c.Transform.Position = new Vector3(3f, 2f, 1f);
        _host!.RunFrames(20);
        Assert.Equal(new Vector3(3f, 2f, 1f), c.Transform.Position);
        Assert.Equal(c.Transform.Position, c.TargetPoint);
    }

    [Fact]
    public void The_frame_turn_ignores_height_but_the_preset_switch_does_not()
    {
        // Position speed 0 keeps the rig where the test puts it, while rotation speed 50 over 0.02
        // s gives a factor of 1, so an unwanted turn would show in full after one frame.
        CameraController c = Start(presets: 2, tune: p => { p.EnableRotation = true; p.SetPositionSpeed = 0f; p.SetRotationSpeed = 50f; });
        _host!.RunFrames(3);
        Transform holder = c.ActivePreset!.CameraHolder!;
        Quaternion before = holder.Rotation;

        // Straight above the car: 5 m away in 3D, none on the ground plane.
        c.Transform.Position = c.TargetPoint + new Vector3(0f, 5f, 0f);
        _host.RunFrames(5);
        Assert.True(Rotations.Angle(before, holder.Rotation) < 0.01f);

        // No frame runs before the check, so the turn has to happen inside SetNextCamera.
        c.SetNextCamera();
        Transform other = c.ActivePreset!.CameraHolder!;
        Assert.True(Vector3.Dot(other.Forward, -Vector3.UnitY) > 0.99f); // turned at once to look down at the car
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(60f)]
    public void The_bonnet_rig_closes_on_its_target_at_any_frame_rate_without_overshooting(float fps)
    {
        // The bonnet preset's 40/s: a frame longer than 1/40 s would step past the target unclamped.
        CameraController c = Start(presets: 1, tune: p => { p.EnableRotation = true; p.SetPositionSpeed = 40f; p.SetRotationSpeed = 14f; });
        _host!.RunFrames(3);
        Vector3 target = c.TargetPoint;
        c.Transform.Position = target + new Vector3(-10f, 0f, 0f);
        // The step factor is speed times frame time: 40/5 = 8 and 40/15 = 2.67 need the clamp,
        // while 40/60 = 0.67 closes two thirds of the gap per frame.
        _host.FrameTime = 1f / fps;
        float last = 10f;
        for (int frame = 0; frame < (int)fps; frame++)
        {
            _host.RunFrame();
            float gap = Vector3.Distance(c.Transform.Position, c.TargetPoint);
            // The parked car settles by a few centimetres; a rig stepping past the target moves metres.
            Assert.True(gap <= last + 0.05f, $"frame {frame}: {gap} m from the target after {last}");
            last = gap;
        }
        Assert.True(last < 0.1f, $"still {last} m away after a second");
    }

    [Fact]
    public void A_long_frame_never_turns_the_rig_past_its_target()
    {
        CameraController c = Start(presets: 1, tune: p => { p.EnableRotation = true; p.SetPositionSpeed = 10f; p.SetRotationSpeed = 10f; });
        _host!.RunFrames(3);
        Vector3 target = c.TargetPoint;
        c.Transform.Position = target + new Vector3(-10f, 0f, 0f);
        Transform holder = c.ActivePreset!.CameraHolder!;
        holder.Rotation = Quaternion.Identity;

        _host.FrameTime = 0.15f; // factors of 1.5: both clamped at the whole way
        _host.RunFrame();
        // Unclamped, a factor of 1.5 would carry the rig 15 m across a 10 m gap and leave it 5 m
        // beyond the target.
        Assert.Equal(target.X, c.Transform.Position.X, 2);
        Assert.True(Vector3.Dot(holder.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void The_target_point_leads_the_car_by_its_velocity_and_is_computed_once_per_frame()
    {
        CameraController c = Start(presets: 1, tune: p => p.VelocityMultiplier = 0.5f);
        _host!.RunFrames(2);
        Vector3 first = c.TargetPoint;
        _car!.RB.Velocity = new Vector3(0f, 0f, 10f);
        Assert.Equal(first, c.TargetPoint); // same frame: the cached point
        _car.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // No frame has the number -1, so the cached point no longer counts and the next read
        // computes it afresh.
        c.CurrentFrame = -1;
        // The car stands at Z = 0, so the lead alone remains: 10 m/s times 0.5 is 5 m.
        Assert.Equal(5f, c.TargetPoint.Z, 2);
    }
}
