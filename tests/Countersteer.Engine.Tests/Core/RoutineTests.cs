/*
 * Pins how routines start, resume and end as the world's frames go by, seen through the log that a
 * small host component writes. Each test opens a TestWorld first, since objects are created
 * without naming a world, then starts routines on the host and steps frames of 0.02 s. Log entries
 * are added on the routine's own turn, so their order and time stamps show when the engine resumed
 * it.
 */
using System.Collections;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;

namespace Countersteer.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The start entry is written inside StartRoutine, before any frame runs; the end entry
        /// waits for the engine to resume the iterator. Both carry game time, which is how a test
        /// can tell at which moment a wait was over.
        /// </summary>
        public IEnumerator Waits(object wait, string label)
        {
            Log.Add($"{label} start {Time.Time:0.00}");
            yield return wait;
            Log.Add($"{label} end {Time.Time:0.00}");
        }

        public IEnumerator Counter()
        {
            // The loop has no end of its own, so a routine running it stops only when something
            // outside stops it.
            for (int i = 0; ; i++)
            {
                Log.Add($"tick {i}");
                yield return null;
            }
        }
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_freeze_at_zero_while_real_time_waits_do_not()
    {
        using var t = new TestWorld();
        Host h = NewHost();
        h.StartRoutine(h.Waits(new WaitSeconds(1f), "game"));
        h.StartRoutine(h.Waits(new WaitRealSeconds(1f), "real"));
        t.World.Time.TimeScale = 0f;
        t.Frames(100); // 2 s of real time, no game time
        Assert.Contains(h.Log, l => l.StartsWith("real end", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log, l => l.StartsWith("game end", StringComparison.Ordinal));
        // With the scale at zero no fixed step may run either, however many frames pass.
        Assert.Equal(0, t.World.Time.FixedStepCount);

        t.World.Time.TimeScale = 0.5f;
        // Each frame adds 0.02 × 0.5 = 0.01 s, so 99 frames reach 0.99 s and the next one
        // completes the wait.
        t.Frames(99); // 0.99 s game time
        Assert.DoesNotContain(h.Log, l => l.StartsWith("game end", StringComparison.Ordinal));
        t.Frames(1);
        Assert.Contains("game end 1.00", h.Log);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame_and_ends_with_its_object()
    {
        using var t = new TestWorld();
        Host h = NewHost();
        Routine r = h.StartRoutine(h.Counter());
        Assert.Equal(["tick 0"], h.Log);
        t.Frames(3);
        Assert.Equal(["tick 0", "tick 1", "tick 2", "tick 3"], h.Log);

        // Deactivating the object ends the routine for good: switching it back on does not resume
        // it, and the log stays at four entries.
        h.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        h.SceneObject.SetActive(true);
        t.Frames(2);
        Assert.Equal(4, h.Log.Count);

        Routine again = h.StartRoutine(h.Counter());
        h.Enabled = false; // disabling only the component keeps it going
        t.Frames(1);
        Assert.True(again.IsRunning);
        Component.Destroy(h.SceneObject);
        // A frame passes before the check, so the test does not demand that Destroy takes effect
        // at once.
        t.Frames(1);
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        using var t = new TestWorld();
        Host h = NewHost();
        Routine a = h.StartRoutine(h.Counter());
        Routine b = h.StartRoutine(h.Counter());
        h.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        h.StopAllRoutines();
        Assert.False(b.IsRunning);
        Assert.Equal(0, t.World.Routines.ActiveCount);
    }

    [Fact]
    public void Physics_step_waits_resume_after_the_step_and_conditions_are_polled_each_frame()
    {
        using var t = new TestWorld();
        Host h = NewHost();
        bool open = false;
        h.StartRoutine(h.Waits(WaitPhysicsStep.Next, "step"));
        h.StartRoutine(h.Waits(new WaitUntil(() => open), "until"));
        // One frame holds one fixed step here, which is enough to resume the step wait at 0.02
        // while the condition is still false.
        t.Frames(1);
        Assert.Contains("step end 0.02", h.Log);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("until end", StringComparison.Ordinal));
        open = true;
        t.Frames(1);
        Assert.Contains(h.Log, l => l.StartsWith("until end", StringComparison.Ordinal));
    }

    [Fact]
    public void Delayed_calls_fire_once_in_game_time_and_die_with_their_component()
    {
        using var t = new TestWorld();
        Host h = NewHost();
        int fired = 0;
        h.Invoke(() => fired++, 0.5f);
        // 24 frames make 0.48 s, just short of the delay; the 25th reaches 0.50 s.
        t.Frames(24);
        Assert.Equal(0, fired);
        t.Frames(1);
        Assert.Equal(1, fired);
        t.Frames(50);
        Assert.Equal(1, fired);

        Host other = NewHost();
        other.Invoke(() => fired++, 0.1f);
        // Only the component goes, its object stays. The 20 frames after it make 0.4 s, well past
        // the 0.1 s delay.
        Component.DestroyImmediate(other);
        t.Frames(20);
        Assert.Equal(1, fired);
    }
}
