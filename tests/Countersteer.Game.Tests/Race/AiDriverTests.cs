/*
 * Tests the AI driver at two levels. The first tests build a lone DriftAIControl in an empty
 * headless world and call its speed, throttle and trigger methods directly. The later ones run a
 * RaceFixture frame by frame and watch what the driver does to a car before the start, when stuck,
 * and on the player's own car. Those depend on game time, so some let the clock run before
 * starting the race.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

public class AiDriverTests
{
    private static DriftAIControl Driver(AiConfig? config = null)
    {
        var o = new SceneObject("Ai");
        DriftAIControl ai = o.AddComponent<DriftAIControl>();
        ai.AiConfig = config ?? new AiConfig();
        return ai;
    }

    /// <summary>
    /// Returns the collider because that is what the trigger callbacks receive; the driver has to
    /// find the zone's limit from it.
    /// </summary>
    private static Collider Zone(string name, float limit, bool brake)
    {
        var o = new SceneObject(name);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        LimitSpeedTriggerZone z = o.AddComponent<LimitSpeedTriggerZone>();
        z.m_LimitSpeed = limit;
        z.m_NeedBrake = brake;
        return box;
    }

    /// <summary>
    /// From 160 km/h straight ahead the speed drops to 30 at 30 degrees and stays there. At 15
    /// degrees, half-way, it is 160 - 130 / 2 = 95.
    /// </summary>
    [Theory]
    [InlineData(0f, 160f)]
    [InlineData(15f, 95f)]
    [InlineData(30f, 30f)]
    [InlineData(60f, 30f)]
    public void Target_speed_falls_linearly_with_the_aim_angle(float degrees, float kmh)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        DriftAIControl ai = Driver();
        float rad = degrees * MathF.PI / 180f;
        // Places the aim point 20 m away in the car's local frame, with Z ahead and X to the side.
        Vector3 local = new(MathF.Sin(rad) * 20f, 0f, MathF.Cos(rad) * 20f);
        Assert.Equal(kmh, ai.TargetSpeed(ai.AimAngle(local)), 3);
    }

    /// <summary>
    /// An error of 95 - 50 = 45 is clamped to 1, and 95 - 100 = -5 to -1. The negative value gets
    /// through only in a zone that asks for braking; otherwise it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(95f, 50f, false, false, 1f)]
    [InlineData(95f, 100f, false, false, 0f)]  // outside a braking zone it only lifts off
    [InlineData(95f, 100f, true, true, -1f)]
    [InlineData(95f, 100f, true, false, 0f)]
    public void Throttle_is_the_speed_error_clamped_and_brakes_only_in_braking_zones(float target, float speed, bool inZone, bool brake, float expected)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        DriftAIControl ai = Driver();
        // Inside the zone the target comes from the zone's limit, since straight ahead the driver
        // would otherwise aim for 160.
        if (inZone) ai.OnTriggerEnter(Zone("Zone", target, brake));
        Assert.Equal(expected, ai.Throttle(inZone ? ai.TargetSpeed(0f) : target, speed));
    }

    [Fact]
    public void Overlapping_zones_the_last_entered_rules_and_leaving_another_keeps_it()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        DriftAIControl ai = Driver();
        Collider a = Zone("A", 50f, false), b = Zone("B", 80f, true);
        ai.OnTriggerEnter(a);
        Assert.Equal(50f, ai.TargetSpeed(0f));
        ai.OnTriggerEnter(b);
        Assert.Equal(80f, ai.SpeedLimit);
        Assert.True(ai.NeedBrake);
        // Zone A no longer rules, so leaving it must not clear the limit that B set.
        ai.OnTriggerExit(a);
        Assert.True(ai.HasLimit);
        Assert.Equal(80f, ai.TargetSpeed(0f));
        ai.OnTriggerExit(b);
        Assert.False(ai.HasLimit);
        Assert.Equal(0f, ai.SpeedLimit);
        Assert.False(ai.NeedBrake);
        // With the limit gone, the target returns to the full straight-line speed.
        Assert.Equal(160f, ai.TargetSpeed(0f));
    }

    [Fact]
    public void Before_the_start_no_controls_are_sent_and_the_stuck_timer_stands()
    {
        using var f = new RaceFixture(driversOn: true);
        // The race is never started here. Three seconds is longer than the 2 s a car may stand
        // before reversing, so a running stuck timer would show.
        f.Host.RunSeconds(3f);
        foreach (CarController car in GameController.AllCars)
        {
            Assert.Equal(0f, car.CurrentAcceleration);
            Assert.Equal(0f, car.GetComponent<DriftAIControl>()!.ReverseTimer);
        }
    }

    [Fact]
    public void A_car_held_in_place_reverses_after_2_s_for_2_s_then_is_reset_when_stuck_again_within_6_s()
    {
        using var f = new RaceFixture(ais: 1, driversOn: true);
        CarController car = GameController.AllCars.First(c => c != GameController.PlayerCar);
        DriftAIControl ai = car.GetComponent<DriftAIControl>()!;
        // Being stuck before the first reverse counts from game time 0: start later than that window.
        f.Host.RunSeconds(8f);
        // The reset puts the car back at this distance along the circuit, which the final position
        // check relies on.
        car.PositioningCar.LastCorrectProgressDistance = 10f;
        int resets = 0;
        float resetAt = -1f;
        car.ResetCarAction += () => { resets++; resetAt = f.Host.World.Time.Time; };
        f.StartRaceNow();
        float start = f.Host.World.Time.Time;

        float reverseAt = -1f, forwardAt = -1f;
        // The loop ends at the first reset. The frame limit only stops a driver that never resets
        // from hanging the test.
        for (int i = 0; i < 400 && resets == 0; i++)
        {
            // Reverse is sampled before the frame, so that both the switch into reverse and the
            // switch out of it can be timed.
            bool was = ai.Reverse;
            f.Host.RunFrame();
            float t = f.Host.World.Time.Time - start;
            if (!was && ai.Reverse) reverseAt = t;
            if (was && !ai.Reverse) forwardAt = t;
            // Allows 0.1 s after the switch before the acceleration must be negative.
            if (ai.Reverse && reverseAt >= 0f && t > reverseAt + 0.1f) Assert.True(car.CurrentAcceleration < 0f);
        }
        Assert.InRange(reverseAt, 1.95f, 2.1f);
        Assert.InRange(forwardAt - reverseAt, 1.95f, 2.1f);
        Assert.Equal(1, resets);
        // resetAt is absolute game time while forwardAt counts from the start, so start is taken
        // off first. The whole sequence is about 2 s stuck, 2 s in reverse and 2 s stuck again.
        Assert.InRange(resetAt - start - forwardAt, 1.95f, 2.1f);
        Assert.Equal(new Vector3(0f, 0f, 10f), car.Transform.Position); // the circuit's point 10 m from the start
    }

    [Fact]
    public void The_players_car_is_left_to_the_player_until_the_flag_and_driven_home_by_the_AI_after_it()
    {
        using var f = new RaceFixture(ais: 1, physics: true);
        CarController player = GameController.PlayerCar!;
        f.StartRaceNow();
        f.Host.RunSeconds(3f);
        Assert.True(player.CurrentSpeed < 0.5f); // no input from the player, and the AI keeps out
        // Finishing is what hands the car over: afterwards UserControl is disabled and the car
        // must cover more than 30 m in 6 s.
        player.PositioningCar.FinishRace();
        float from = player.PositioningCar.ProgressDistance;
        f.Host.RunSeconds(6f);
        Assert.False(player.GetComponent<UserControl>()!.Enabled);
        Assert.True(player.PositioningCar.ProgressDistance > from + 30f, $"{from} -> {player.PositioningCar.ProgressDistance}");
    }

    [Fact]
    public void A_player_waiting_at_a_standstill_is_not_backed_out_by_the_AI_on_the_players_car()
    {
        using var f = new RaceFixture(ais: 1, physics: true);
        CarController player = GameController.PlayerCar!;
        DriftAIControl ai = player.GetComponent<DriftAIControl>()!;
        f.Host.RunSeconds(8f); // past the first reverse window
        f.StartRaceNow();
        bool reversed = false;
        for (int i = 0; i < 300; i++)
        {
            f.Host.RunFrame();
            // Accumulated over all frames, so even a brief reversal fails the test. Checking the
            // acceleration too catches backing out that does not show in the Reverse flag.
            reversed |= ai.Reverse || player.CurrentAcceleration < 0f;
        }
        Assert.False(reversed);
        Assert.True(player.CurrentSpeed < 0.5f);
    }
}
