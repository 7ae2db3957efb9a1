/*
 * Checks the scene's effects object, which lends out collision sounds and tyre trails from pools
 * and picks smoke by ground layer. The constructor registers and loads a scene that builds the
 * ground and creates the controller, which the tests then reach through its static Instance.
 * Collision records are made by hand and passed straight in, so no car has to crash. Time moves
 * only when a test runs the host, which is how clips end, cooldowns expire and returned trails
 * fade.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Vehicle.Effects;

namespace Countersteer.Game.Tests.Vehicle.Effects;

/// <summary>The test ground with the scene's effects object, at 50 frames a second.</summary>
public sealed class FXControllerTests : IDisposable
{
    private const string Scene = "FxGround";
    private readonly HeadlessHost _host = new(0.02f);
    private readonly FXController _fx;

    public FXControllerTests()
    {
        // The scene has to be registered before it is loaded, and Instance is read only after the
        // load because this callback creates the controller.
        _host.World.Scenes.Register(Scene, s =>
        {
            TestGroundScene.Build(s);
            FXController.CreateInScene();
        });
        _host.World.Scenes.LoadScene(Scene);
        _fx = FXController.Instance!;
    }

    public void Dispose()
    {
        // The physics world is looked up through the host's world, so it is fetched before the
        // host is disposed, and disposed last.
        PhysicsWorld physics = _host.World.GetExtension<PhysicsWorld>();
        _host.Dispose();
        physics.Dispose();
    }

    /// <summary>
    /// Cars stand 12 m apart along X, from -60 for index 0 to 60 for index 10, so that they do not
    /// touch. Marking the view visible matters because a hidden car makes no collision sound.
    /// </summary>
    private CarController Car(int i, bool visible = true)
    {
        CarController car = CarFactory.Spawn(_host.World, new CarBuildParams { Name = "Car" + i }, new Vector3(12f * i - 60f, 0.05f, -60f), Quaternion.Identity);
        if (visible) car.BaseView!.MarkVisible(0);
        return car;
    }

    /// <summary>
    /// The relative velocity and the contact normal both lie along X, so the whole speed goes into
    /// the hit.
    /// </summary>
    private static Collision Hit(int layer, float speed, Vector3 at)
    {
        var o = new SceneObject("Hit") { Layer = layer };
        var c = new Collision { Collider = o.AddComponent<BoxCollider>(), RelativeVelocity = new Vector3(speed, 0f, 0f) };
        c.AddContact(at, Vector3.UnitX);
        return c;
    }

    private static Collision Barrier(float speed = 20f) => Hit(B.LayerSettings.BarriersLayer, speed, new Vector3(1f, 2f, 3f));

    /// <summary>
    /// Evaluated anew at each read, so an assertion sees the warnings logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => _host.LogCapture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private int Playing => _fx.SoundsHolder!.ChildList.Count(t => t.SceneObject.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);

    [Fact]
    public void Set_up_keeps_templates_inactive_and_picks_smoke_by_ground()
    {
        Assert.False(_fx.TrailRef!.SceneObject.ActiveSelf);
        Assert.False(_fx.AudioSourceRef!.SceneObject.ActiveSelf);
        Assert.Same(_fx.GroundSmokeParticles, _fx.GetParticles(B.LayerSettings.BrakingGroundLayer));
        Assert.Same(_fx.AsphaltSmokeParticles, _fx.GetParticles(B.LayerSettings.RoadLayer));
        Assert.Same(_fx.GetAspahaltParticles, _fx.GetParticles(0));
    }

    /// <summary>
    /// Half a second on, the clip has ended but the cooldown has not, so the second hit is ignored.
    /// At 1.2 s the car may sound again and the same source is reused. A 20 m/s hit plays at volume
    /// 0.5, and a 200 m/s one reaches full volume.
    /// </summary>
    [Fact]
    public void A_car_makes_one_collision_sound_per_cooldown()
    {
        CarController car = Car(0);
        _fx.PlayCollisionSound(car, Barrier());
        Assert.Equal(1, Playing);
        var source = _fx.SoundsHolder!.ChildList[0];
        Assert.Equal(new Vector3(1f, 2f, 3f), source.Position);
        Assert.Equal(0.5f, source.SceneObject.GetComponent<Engine.Audio.AudioSource>()!.Volume, 4);

        _host.RunSeconds(0.5f);
        Assert.Equal(0, Playing);
        _fx.PlayCollisionSound(car, Barrier());
        Assert.Equal(0, Playing);

        _host.RunSeconds(0.7f);
        _fx.PlayCollisionSound(car, Barrier(200f));
        Assert.Equal(1, Playing);
        Assert.Equal(1, _fx.SourceCount);
        Assert.Equal(1f, source.SceneObject.GetComponent<Engine.Audio.AudioSource>()!.Volume, 4);
    }

    [Fact]
    public void Sources_are_bounded_and_the_extra_sound_is_dropped_with_a_warning()
    {
        // Ten different cars are needed, as the cooldown would hold back repeated hits from one.
        // No time passes between the calls, so every source is still busy when the eleventh car
        // hits.
        for (int i = 0; i < 10; i++) _fx.PlayCollisionSound(Car(i), Barrier());
        Assert.Equal(10, _fx.SourceCount);
        Assert.Equal(10, Playing);
        Assert.Empty(Warnings);

        CarController eleventh = Car(10);
        _fx.PlayCollisionSound(eleventh, Barrier());
        Assert.Equal(10, _fx.SourceCount);
        Assert.Equal(10, _fx.SoundsHolder!.ChildList.Count);
        Assert.Equal(["No free SoundSources"], Warnings);
        // A dropped sound starts no cooldown, so this car can be heard as soon as a source is
        // free.
        Assert.DoesNotContain(eleventh, _fx.InPlayingCollissionCars);

        // Once the clips ran out the pooled sources serve again, none created.
        _host.RunSeconds(0.6f);
        _fx.PlayCollisionSound(eleventh, Barrier());
        Assert.Equal(1, Playing);
        Assert.Equal(10, _fx.SourceCount);
    }

    [Fact]
    public void Hidden_cars_and_missing_records_are_silent_without_a_cooldown()
    {
        CarController car = Car(0, visible: false);
        _fx.PlayCollisionSound(car, Barrier());
        _fx.PlayCollisionSound(car, null);
        Assert.Equal(0, _fx.SourceCount);
        Assert.Empty(_fx.InPlayingCollissionCars);

        // The same car is now shown, with no time run in between. The last hit can sound only
        // because the hidden and null calls left no cooldown behind.
        car.BaseView!.MarkVisible(1);
        _fx.PlayCollisionSound(car, null);
        Assert.Equal(0, _fx.SourceCount);
        _fx.PlayCollisionSound(car, Barrier());
        Assert.Equal(1, Playing);
    }

    /// <summary>
    /// Unlike a dropped sound, this hit gets as far as taking a source. The source goes back to the
    /// free list for lack of a clip, yet the car is still entered as cooling down.
    /// </summary>
    [Fact]
    public void A_layer_without_a_clip_returns_its_source_at_once_but_still_cools_the_car_down()
    {
        CarController car = Car(0);
        _fx.PlayCollisionSound(car, Hit(5, 30f, Vector3.Zero));
        Assert.Equal(1, _fx.SourceCount);
        Assert.Single(_fx.FreeAudioSources);
        Assert.Equal(0, Playing);
        Assert.Contains(car, _fx.InPlayingCollissionCars);
    }

    [Fact]
    public void A_returned_trail_fades_for_its_lifetime_before_it_is_lent_again()
    {
        TrailRenderer first = _fx.GetTrail(new Vector3(1f, 0f, 2f));
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0f, 2f), first.Transform.Position);
        int cleared = first.ClearCount;

        var wheel = new SceneObject("Wheel");
        first.Transform.SetParent(wheel.Transform, true);
        wheel.Transform.Position += new Vector3(0f, 0f, 5f);
        // Returning the trail moves it from the wheel to the holder, so the wheel's next 5 m must
        // not drag the fading marks along.
        _fx.SetFreeTrail(first);
        Assert.Same(_fx.TrailsHolder, first.Transform.Parent);
        Vector3 left = first.Transform.Position;
        wheel.Transform.Position += new Vector3(0f, 0f, 5f);
        Assert.Equal(left, first.Transform.Position);

        // Half a second short of its lifetime the first trail is still fading, so a request has to
        // get another one. The further second takes it past the end, where it is switched off and
        // can be lent again.
        _host.RunSeconds(first.LifeTime - 0.5f);
        TrailRenderer second = _fx.GetTrail(Vector3.Zero);
        Assert.NotSame(first, second);
        Assert.True(first.SceneObject.ActiveSelf);

        _host.RunSeconds(1f);
        Assert.False(first.SceneObject.ActiveSelf);
        TrailRenderer third = _fx.GetTrail(new Vector3(7f, 0f, 7f));
        Assert.Same(first, third);
        Assert.True(third.SceneObject.ActiveSelf);
        // The trail must be cleared when lent again, or its old marks would show at the new place.
        Assert.True(third.ClearCount > cleared);
        Assert.Equal(new Vector3(7f, 0f, 7f), third.Transform.Position);
    }
}
