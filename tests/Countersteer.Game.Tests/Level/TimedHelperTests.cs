/*
 * Pins down the timing of small helpers that switch off, destroy, move or slow things over time.
 * Each test runs its own host in steps of 0.02 s and checks the state shortly before and after the
 * expected moment. The gap between the two checks sets how far a duration may drift before a test
 * fails.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Level;
using Countersteer.Game.Level.TimedHelpers;

namespace Countersteer.Game.Tests.Level;

public class TimedHelperTests
{
    [Fact]
    public void OffMe_switches_off_a_full_delay_after_each_enabling()
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("hint");
        o.AddComponent<OffMe>();
        // These 2.1 s must not count: a timer kept from the first enabling would fire during the
        // 3.9 s below.
        host.RunSeconds(2.1f);
        o.SetActive(false);
        o.SetActive(true);
        host.RunSeconds(3.9f);
        Assert.True(o.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void PEDestoryTimed_destroys_its_object_after_three_seconds()
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("sparks");
        o.AddComponent<PEDestoryTimed>();
        host.RunSeconds(2.9f);
        // The variable is never reassigned, so the null comparisons rely on SceneObject's own
        // equality reporting a destroyed object as null.
        Assert.True(o != null);
        host.RunSeconds(0.2f);
        Assert.True(o == null);
    }

    [Fact]
    public void SmoothChange_reaches_a_moving_target_in_its_duration()
    {
        using var host = new HeadlessHost(0.02f);
        var target = new SceneObject("target");
        var mover = new SceneObject("mover");
        mover.SetActive(false);
        SmoothChange s = mover.AddComponent<SmoothChange>();
        s.completePos = target.Transform;
        s.smoothChange();
        Assert.True(mover.ActiveSelf);
        // Moved after the start, so a target position captured in smoothChange would leave the
        // mover at 0.
        target.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        host.RunSeconds(0.35f);
        Assert.InRange(mover.Transform.Position.X, 4f, 6f);
        host.RunSeconds(0.4f);
        Assert.Equal(10f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void Slow_motion_starts_at_five_percent_and_is_back_to_full_speed_after_one_point_nine_seconds()
    {
        using var host = new HeadlessHost(0.02f);
        TimeManager tm = new SceneObject("time").AddComponent<TimeManager>();
        host.RunFrames(1);
        tm.SlowMoEffect();
        Assert.Equal(0.05f, host.World.Time.TimeScale, 4);
        Assert.Equal(0.001f, host.World.Time.FixedDeltaTime, 5);
        host.RunSeconds(1f);
        // The scale climbs by 0.5 per unscaled second: 0.05 + 0.5 = 0.55 here, and the missing
        // 0.95 takes 1.9 s in all.
        Assert.Equal(0.55f, host.World.Time.TimeScale, 2);
        host.RunSeconds(0.92f); // 1.9 s, plus one frame for the rounding of 95 float steps
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(0.02f, host.World.Time.FixedDeltaTime, 5);

        host.World.Time.TimeScale = 0f; // a pause elsewhere is lifted again within slowLength
        host.RunSeconds(2.1f);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }
}
