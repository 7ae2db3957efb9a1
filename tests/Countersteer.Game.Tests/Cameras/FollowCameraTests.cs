/*
 * Checks two camera components in small scenes run without a window: SmoothFollow, which trails
 * the object tagged as player, and CameraSettings, which scales the field of view to the screen's
 * shape. In SmoothFollowTests the constructor makes the host, registers the scene and counts its
 * loads, and Load stores the reload marker before loading, so that the component a test receives
 * stays in place. The reload test loads the scene itself because it needs that marker absent.
 * CameraSettingsTests makes a host per case and sets the screen before the scene loads.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Tests.Cameras;

public sealed class SmoothFollowTests : IDisposable
{
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Counts scene loads, including those the component asks for itself.
    /// </summary>
    private int _loads;

    public SmoothFollowTests()
    {
        _host = new HeadlessHost(frameTime: 0.02f, store: _store);
        _host.World.Scenes.Register("Follow", Build);
        _host.World.Scenes.SceneLoaded += (_, _) => _loads++;
    }

    public void Dispose() => _host.Dispose();

    private static void Build(Scene scene)
    {
        var car = new SceneObject("Car");
        // Kinematic, so neither gravity nor the velocity a test sets moves the car away from the
        // origin.
        car.AddComponent<PhysicsBody>().IsKinematic = true;
        // The tagged object carries no body of its own, so the component has to search upwards to
        // find the car's.
        SceneObject player = SceneObject.Create("Focus", Vector3.Zero, null, car.Transform);
        player.Tag = Tags.Player;
        SceneObject cam = SceneObject.Create("Main Camera", new Vector3(0f, 5f, -10f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        cam.AddComponent<SmoothFollow>();
    }

    private SmoothFollow Load()
    {
        _store.SetInt(SmoothFollow.LoadedKey, 3); // no reload on this start
        _host.World.Scenes.LoadScene("Follow");
        _host.RunFrame();
        // Looked up after a frame has run, so that the component's start is behind it.
        return _host.World.FindObjectOfType<SmoothFollow>()!;
    }

    [Fact]
    public void It_finds_the_player_and_the_body_above_it()
    {
        SmoothFollow f = Load();
        Assert.Equal("Focus", f.target!.Name);
        Assert.Same(_host.World.Find("Car")!.GetComponent<PhysicsBody>(), f.Body);
        // The odd spelling is part of the logged text and has to match letter for letter.
        Assert.True(_host.LogCapture.Contains("targrt Focus (Transform)"));
    }

    [Fact]
    public void A_standing_car_is_not_turned_after_and_a_fast_one_is_at_full_rate()
    {
        SmoothFollow f = Load();
        Transform car = _host.World.Find("Car")!.Transform;
        // The body's velocity is zero, so the quarter turn must leave the camera where it was; one
        // that followed would move to -X.
        car.Rotation = Rotations.Euler(0f, 90f, 0f);
        _host.RunFrames(50);
        Assert.Equal(0f, f.rotationDamping);
        // Still behind along -Z, looking at the car: the bearing is kept.
        Assert.Equal(-10f, f.Transform.Position.Z, 1);
        Assert.Equal(0f, f.Transform.Position.X, 1);

        car.GetComponent<PhysicsBody>()!.Velocity = new Vector3(20f, 0f, 0f);
        _host.RunFrame();
        Assert.Equal(3f, f.rotationDamping, 4);
        _host.RunFrames(200);
        Assert.Equal(-10f, f.Transform.Position.X, 0); // swung round behind the car's heading (+X)
        Assert.Equal(5f, f.Transform.Position.Y, 1);
    }

    /// <summary>
    /// A start that finds 3 stores 7 and stays. One that finds 7 or nothing stores 3 and reloads,
    /// and the reloaded start then finds that 3. Each LoadScene here therefore counts two loads: 1
    /// and 2, then 3 and 4.
    /// </summary>
    [Fact]
    public void The_reload_marker_reloads_every_other_start()
    {
        _host.World.Scenes.LoadScene("Follow");   // "Loaded" absent
        Assert.Equal(1, _loads);
        _host.RunFrames(2);
        Assert.Equal(2, _loads);                  // reloaded once at once
        Assert.Equal(7, _store.GetInt(SmoothFollow.LoadedKey)); // the reloaded start stored 7 and did not reload
        _host.RunFrames(5);
        Assert.Equal(2, _loads);

        _host.World.Scenes.LoadScene("Follow");   // next start: 7, so reload again and store 3
        _host.RunFrames(3);
        Assert.Equal(4, _loads);
        Assert.Equal(7, _store.GetInt(SmoothFollow.LoadedKey));
    }

    /// <summary>
    /// The stored number is the height and the width follows at 16:9, rounded: 506 × 16 / 9 is
    /// 899.56 and becomes 900. A height of 600 is not accepted and leaves the screen alone, as does
    /// 0, which here means nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, true)]
    [InlineData(506, 900, 506, true)]
    [InlineData(1080, 1920, 1080, true)]
    [InlineData(600, 640, 480, false)]
    [InlineData(0, 640, 480, false)]
    public void A_stored_resolution_forces_full_screen_at_16_by_9(int stored, int width, int height, bool forced)
    {
        var screen = new HeadlessScreen { Width = 640, Height = 480 };
        // Put in place before Load, so the component's start already meets this screen.
        _host.World.Extensions[typeof(IScreen)] = screen;
        if (stored != 0) _store.SetInt(SmoothFollow.ResolutionKey, stored);
        SmoothFollow f = Load();
        Assert.Equal((width, height, forced), (screen.Width, screen.Height, screen.FullScreen));
        float aspect = f.GetComponent<Camera>()!.Aspect;
        Assert.Equal(16f / 9f, aspect, 4); // 16:9 is also the camera's own default
    }

    [Fact]
    public void Tuning_buttons_step_by_a_fifth_and_show_the_values()
    {
        SmoothFollow f = Load();
        f._height = new SceneObject("H").AddComponent<Text>();
        f._distance = new SceneObject("D").AddComponent<Text>();
        f.IncreaseHieght();
        f.IncreaseHieght();
        f.IncreaseHieght();
        f.DecreseDistance();
        // Three steps of 0.2 on 5, and one step down from 10. Float sums can miss 5.6 by a hair,
        // so the number gets a tolerance while the label must read exactly.
        Assert.Equal(5.6f, f.height, 5);
        Assert.Equal("5.6", f._height.Value);
        Assert.Equal("9.8", f._distance.Value);
    }
}

public sealed class CameraSettingsTests
{
    /// <summary>
    /// The factor is height / width divided by 16 / 9: 2340 / 1080 = 2.1667 gives 1.21875, and a
    /// screen lying on its side gives less than 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 1.21875f)]
    [InlineData(1440, 3200, 1.25f)]
    [InlineData(1920, 1080, 0.31640625f)]
    public void The_field_of_view_grows_on_screens_taller_than_16_by_9(int width, int height, float factor)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Extensions[typeof(IScreen)] = new HeadlessScreen { Width = width, Height = height };
        host.World.Scenes.Register("Fit", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>().FieldOfView = 40f;
            cam.AddComponent<CameraSettings>();
        });
        host.World.Scenes.LoadScene("Fit");
        host.RunFrames(3); // once only
        // A factor applied on each frame would compound: 1.25 three times turns 40 into 78.125
        // instead of 50.
        Assert.Equal(40f * factor, Camera.Main(host.World)!.FieldOfView, 3);
    }
}
