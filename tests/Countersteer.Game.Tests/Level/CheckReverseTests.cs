/*
 * Exercises what the player's car does on contact: sparks and pulses on a hit, the reset after
 * being stuck on a barrier, finish triggers, steering zones, and the loss of speed on barriers and
 * verge. Most tests build a LevelRig and call the collision and trigger handlers by hand, so one
 * call to OnCollisionStay stands for one physics step of 0.02 s with one object. Results are read
 * from the recorded haptics, the store, the log and the car's velocity. The last test runs a full
 * RaceSimulation instead, to compare the player's car with an opponent's.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Haptics;
using Countersteer.Engine.Physics;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

public class CheckReverseTests
{
    /// <summary>
    /// Tests compare this count before and after an action instead of expecting a fixed total, so
    /// pulses given while the rig was set up do not matter.
    /// </summary>
    private static int Pulses(LevelRig rig) => ((RecordingHaptics)rig.Host.World.Haptics).Pulses.Count;

    [Theory]
    [InlineData(LevelBuilder.ObstacleLayer, true)]
    [InlineData(LevelBuilder.BarrierLayer, true)]
    [InlineData(0, false)]
    [InlineData(LevelBuilder.FinishLayer, false)]
    public void Obstacles_and_barriers_give_a_pulse_and_sparks_at_the_contact(int layer, bool reacts)
    {
        using var rig = new LevelRig();
        // The template has the same name as its copies, yet Find must return null on the layers
        // that do not react. The lookup below therefore proves that a copy was spawned.
        SceneObject spark = SceneObject.CreateTemplate("Sparks");
        rig.Manager.sparkTemplate = spark.Transform;
        int before = Pulses(rig);
        rig.Check.OnCollisionEnter(LevelRig.Contact(LevelRig.Wall(layer), new Vector3(1, 0.5f, 2), Vector3.UnitX));

        Assert.Equal(reacts ? before + 1 : before, Pulses(rig));
        SceneObject? copy = rig.Host.World.Find("Sparks");
        Assert.Equal(reacts, copy is not null);
        if (copy is null) return;
        Assert.Equal(new Vector3(1, 0.5f, 2), copy.Transform.Position);
        // The sparks' up axis must follow the contact normal, here +X, so that they spray away
        // from the wall. The tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, copy.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void Only_unbroken_barrier_contact_counts_and_two_seconds_reset_once_with_inputs_zeroed()
    {
        using var rig = new LevelRig();
        Collision barrier = LevelRig.Contact(LevelRig.Wall(LevelBuilder.BarrierLayer), Vector3.Zero, Vector3.UnitX);
        Collision obstacle = LevelRig.Contact(LevelRig.Wall(LevelBuilder.ObstacleLayer), Vector3.Zero, Vector3.UnitX);
        // 95 calls of 0.02 s stay just short of the 2 s limit.
        for (int i = 0; i < 95; i++) rig.Check.OnCollisionStay(barrier); // 1.9 s
        // Four seconds of obstacle contact must neither add to the barrier time nor clear it, so
        // the timer still reads 1.9.
        for (int i = 0; i < 200; i++) rig.Check.OnCollisionStay(obstacle);
        Assert.Equal(1.9f, rig.Check.StuckTime, 3);
        // Losing touch with the barrier clears the time, so separate short scrapes never add up to
        // a reset.
        rig.Check.OnCollisionExit(barrier);
        Assert.Equal(0f, rig.Check.StuckTime);

        // Both inputs start away from zero; otherwise the zero checks after the reset would prove
        // nothing.
        rig.Control.horizontal = 0.6f;
        rig.Control.Vertical = 1f;
        int before = Pulses(rig);
        int steps = 0;
        // The pulse marks the reset. The cap of 200 steps turns a reset that never comes into a
        // failed range check instead of an endless loop.
        while (Pulses(rig) == before && steps < 200)
        {
            rig.Check.OnCollisionStay(barrier);
            steps++;
        }
        Assert.InRange(steps, 100, 101); // 2 s of 0.02 s steps, give or take the float sum
        Assert.Equal(0f, rig.Control.horizontal);
        Assert.Equal(0f, rig.Control.Vertical);
        Assert.Equal(0f, rig.Check.StuckTime);
        // One more second on the same barrier stays below the limit, since the timer started again
        // from zero, so no second pulse may follow.
        for (int i = 0; i < 50; i++) rig.Check.OnCollisionStay(barrier);
        Assert.Equal(before + 1, Pulses(rig));
    }

    [Fact]
    public void Two_barriers_at_once_reset_after_about_one_second()
    {
        using var rig = new LevelRig();
        Collision a = LevelRig.Contact(LevelRig.Wall(LevelBuilder.BarrierLayer), Vector3.Zero, Vector3.UnitX);
        Collision b = LevelRig.Contact(LevelRig.Wall(LevelBuilder.BarrierLayer), Vector3.Zero, -Vector3.UnitX);
        int before = Pulses(rig);
        // Each barrier adds its own 0.02 s per step, so two of them fill the 2 s twice as fast. 49
        // rounds are 98 calls, or 1.96 s, and still no reset. The two rounds after that bring 102
        // calls, or 2.04 s, and exactly one.
        for (int i = 0; i < 49; i++)
        {
            rig.Check.OnCollisionStay(a);
            rig.Check.OnCollisionStay(b);
        }
        Assert.Equal(before, Pulses(rig));
        for (int i = 0; i < 2; i++)
        {
            rig.Check.OnCollisionStay(a);
            rig.Check.OnCollisionStay(b);
        }
        Assert.Equal(before + 1, Pulses(rig));
    }

    [Fact]
    public void Two_finish_triggers_both_free_their_celebration_but_the_level_completes_once()
    {
        using var rig = new LevelRig();
        var store = rig.Host.World.Store;
        // Builds a finish trigger at z = 50 with an inactive effect as its child, 3 m above it.
        // The effect's name derives from the finish's name, which is how it is found again after
        // it has been detached.
        SceneObject Finish(string name)
        {
            var f = new SceneObject(name) { Layer = LevelBuilder.FinishLayer };
            f.Transform.Position = new Vector3(0, 0, 50);
            f.AddComponent<BoxCollider>().IsTrigger = true;
            var fx = new SceneObject(name + " fx");
            fx.Transform.SetParent(f.Transform, false);
            fx.Transform.LocalPosition = new Vector3(0, 3, 0);
            fx.SetActive(false);
            return f;
        }
        SceneObject first = Finish("finish A"), second = Finish("finish B");
        // A finish without any effect child must work as well: it is switched off and logged like
        // the others.
        SceneObject bare = new("bare finish") { Layer = LevelBuilder.FinishLayer };
        bare.AddComponent<BoxCollider>().IsTrigger = true;

        rig.Check.OnTriggerEnter(first.GetComponent<Collider>()!);
        rig.Check.OnTriggerEnter(second.GetComponent<Collider>()!);
        rig.Check.OnTriggerEnter(bare.GetComponent<Collider>()!);
        // The reward is paid 2 s after completion, so 2.5 s covers it and would also show a second
        // payment.
        rig.Host.RunSeconds(2.5f);

        foreach (SceneObject f in new[] { first, second })
        {
            Assert.False(f.ActiveSelf);
            SceneObject fx = rig.Host.World.Find(f.Name + " fx")!;
            // The finish is switched off, which would hide any child with it, so the effect must
            // have left its parent. Its world position has to survive that: (0, 0, 50) plus (0, 3,
            // 0) gives (0, 3, 50).
            Assert.Null(fx.Transform.Parent);
            Assert.Equal(new Vector3(0, 3, 50), fx.Transform.Position);
        }
        Assert.False(bare.ActiveSelf);
        // All three triggers log, but the money and the level count move once, so the guard
        // against repeats sits on the completion and not on the trigger.
        Assert.Equal(3, rig.Host.LogCapture.Count(CheckReverse.FinishLogLine));
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Equal(1, store.GetInt("LevelContinue"));
    }

    [Fact]
    public void A_steering_side_zone_fires_once_and_only_for_the_player()
    {
        using var rig = new LevelRig();
        var zone = new SceneObject("zone");
        ChangeSteerAngle z = zone.AddComponent<ChangeSteerAngle>();
        z.dir = Direction.Right;
        SceneObject stranger = LevelRig.Wall(0);
        // The stranger comes first on purpose: its visit must neither switch the side nor use up
        // the zone's single shot.
        z.OnTriggerEnter(stranger.GetComponent<Collider>()!);
        Assert.False(rig.Manager.isRight);
        z.OnTriggerEnter(rig.Car.GetComponent<Collider>()!);
        Assert.True(rig.Manager.isRight);
        // The flag is put back by hand, so a second firing would be visible as true.
        rig.Manager.isRight = false;
        z.OnTriggerEnter(rig.Car.GetComponent<Collider>()!);
        Assert.False(rig.Manager.isRight);
    }

    /// <summary>
    /// Grinding along a barrier or running with wheels on the verge slows the car hard, once per
    /// physics step however many barrier pieces it touches; on plain ground it keeps its speed.
    /// </summary>
    [Theory]
    [InlineData(0, false, 16f, 21f)]
    [InlineData(1, false, 4f, 9f)]
    [InlineData(2, false, 4f, 9f)]
    [InlineData(0, true, 0f, 9f)]
    public void Grinding_on_a_barrier_or_the_verge_slows_the_car(int barriersTouched, bool onVerge, float low, float high)
    {
        using var rig = new LevelRig();
        // Changing the layer of the whole ground puts all wheels on the verge at once, with no
        // need to steer the car there.
        if (onVerge) rig.Host.World.Find("Ground")!.Layer = Countersteer.Game.Balance.B.LayerSettings.BrakingGroundLayer;
        rig.Host.RunFrames(75); // settled on its wheels
        Collision barrier = LevelRig.Contact(LevelRig.Wall(LevelBuilder.BarrierLayer), Vector3.Zero, Vector3.UnitX);
        rig.Car.RB.Velocity = new Vector3(0f, 0f, 20f);
        for (int i = 0; i < 25; i++) // half a second of 0.02 s steps
        {
            rig.Host.RunFrame();
            // The handler runs once per touched barrier in each step. One barrier and two share
            // the same expected range, 4 to 9 m/s, so the braking must not double with the second
            // call.
            for (int b = 0; b < barriersTouched; b++) rig.Check.OnCollisionStay(barrier);
        }
        Vector3 v = rig.Car.RB.Velocity;
        // Only horizontal speed is measured, so bouncing on the suspension does not count.
        Assert.InRange(new Vector2(v.X, v.Z).Length(), low, high);
    }

    /// <summary>
    /// The grinding rule is the level game's: in a track race the player's car on the gravel or along a barrier
    /// keeps the speed an opponent's car keeps beside it (the braking ground slows both alike).
    /// </summary>
    [Theory]
    [InlineData("verge")]
    [InlineData("barrier")]
    public void In_a_track_race_the_players_car_slows_on_the_verge_and_barriers_as_an_opponents_does(string where)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 1, LapsCount = 1, PlayerDrives = true },
            out string? error) ?? throw new InvalidOperationException(error);
        sim.Host.RunFrames(5);
        CarController player = GameController.PlayerCar!;
        CarController opponent = GameController.AllCars.First(c => c != player);
        // With its AI off, the opponent is driven solely by the inputs given in the loop below.
        opponent.GetComponent<DriftAIControl>()!.Enabled = false;
        TrackLayout layout = Tracks.Race1.Layout;
        const float s0 = 100f;
        // Distance from the centre line to the outer edge of the kerb, where the gravel begins.
        float gravel = layout.HalfWidth + TrackScene.KerbWidth;
        Vector3 heading = layout.HeadingAt(s0);
        // Sets a car down beside the track at s0, facing along it at 20 m/s and without spin, so
        // both cars start with identical motion.
        void Place(CarController car, float side)
        {
            car.Transform.SetPositionAndRotation(layout.PointAt(s0) + layout.RightAt(s0) * side + new Vector3(0f, 0.35f, 0f), Rotations.LookRotation(heading));
            car.RB.Velocity = heading * 20f;
            car.RB.AngularVelocity = Vector3.Zero;
        }
        // The cars stand 2.5 m and 6 m into the gravel, which leaves 3.5 m between their centres,
        // so they can roll side by side.
        Place(player, gravel + 2.5f);
        Place(opponent, gravel + 6f);
        CheckReverse check = player.GetComponent<CheckReverse>()!;
        Collision barrier = LevelRig.Contact(LevelRig.Wall(LevelBuilder.BarrierLayer), Vector3.Zero, Vector3.UnitX);
        for (int i = 0; i < 50; i++)
        {
            opponent.UpdateControls(0f, 0f, false);
            sim.Host.RunFrame();
            // Only the player gets barrier contact, and only in that case. If the level game's
            // grinding rule applied here, the player would fall behind the opponent.
            if (where == "barrier") check.OnCollisionStay(barrier);
        }
        float Flat(CarController c) => new Vector2(c.RB.Velocity.X, c.RB.Velocity.Z).Length();
        // Guards the ratio below: if both cars had almost stopped, dividing their speeds would say
        // little.
        Assert.True(Flat(opponent) > 8f, $"the opponent slowed to {Flat(opponent):0.0} m/s");
        Assert.InRange(Flat(player) / Flat(opponent), 0.93f, 1.07f);
    }
}
