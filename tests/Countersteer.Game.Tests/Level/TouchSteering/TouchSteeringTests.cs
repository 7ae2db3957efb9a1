using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Level.TouchSteering;
using Countersteer.Game.Tests.Level;

namespace Countersteer.Game.Tests.Level.TouchSteering;

public class TouchSteeringTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LevelRig Level;
        public readonly MovementController Mover;

        /// <summary>At 60 frames a second by default: the rate the steering rule is stated for.</summary>
        public Rig(bool gateOpen = true, float fps = 60f)
        {
            Level = new LevelRig(1f / fps);
            var moverObject = new SceneObject("Mover");
            moverObject.Transform.SetParent(Level.Level.Transform);
            Mover = moverObject.AddComponent<MovementController>();
            Mover.actionRequired = true;
            Level.Level.movmentsControllers.Add(Mover);
            Level.Level.enableTouchControlls = gateOpen;
            var touch = new SceneObject("Touch");
            touch.AddComponent<InputController>();
            touch.AddComponent<TouchLayer>();
            Level.Host.RunFrames(1);
        }

        public float Steering => Level.Control.horizontal;

        /// <summary>Runs frames with the given touches held (1280 px wide screen: 0.1 % is 1.28 px).</summary>
        public void Frames(int n, params Touch[] touches)
        {
            Level.Host.Input.SetTouches(touches);
            Level.Host.RunFrames(n);
        }

        public void Dispose() => Level.Dispose();
    }

    private static Touch Moved(int finger, float dx) => new(finger, TouchPhase.Moved, new Vector2(600, 300), new Vector2(dx, 0));

    [Fact]
    public void Sliding_right_nudges_per_frame_up_to_full_lock_and_lifting_straightens()
    {
        using var rig = new Rig();
        rig.Frames(20, Moved(0, 5f));
        Assert.Equal(0.6f, rig.Steering, 3);
        rig.Frames(10, Moved(0, 40f)); // per frame, not per distance
        Assert.Equal(0.9f, rig.Steering, 3);
        rig.Frames(10, Moved(0, 40f));
        Assert.Equal(1f, rig.Steering, 3); // held at full lock, not wound up past it
        rig.Frames(5, new Touch(0, TouchPhase.Stationary, new Vector2(600, 300), Vector2.Zero));
        Assert.Equal(1f, rig.Steering, 3);
        Assert.True(rig.Mover.IsRight);
        rig.Frames(1, Moved(0, -5f)); // the first slide back turns the wheels back at once
        Assert.Equal(0.97f, rig.Steering, 3);
        rig.Frames(80, Moved(0, -5f));
        Assert.Equal(-1f, rig.Steering, 3);
        rig.Frames(1, new Touch(0, TouchPhase.Ended, new Vector2(600, 300), Vector2.Zero));
        Assert.Equal(0f, rig.Steering);
    }

    /// <summary>
    /// Following the pointer, the wheels turn by how far the pointer is from where the press began (full lock a tenth of
    /// the 1280 px window away), not by how long it moved: a flick right and a slow slide back to the same spot end straight.
    /// </summary>
    [Theory]
    [InlineData(new[] { 64f }, 0.5f)]
    [InlineData(new[] { 128f }, 1f)]
    [InlineData(new[] { 400f }, 1f)]
    [InlineData(new[] { -32f }, -0.25f)]
    [InlineData(new[] { 200f, -2f, -2f, -2f, -2f, -192f }, 0f)]
    [InlineData(new[] { 400f, -336f }, 0.5f)]
    public void Following_the_pointer_the_wheels_turn_with_its_distance_from_the_press(float[] moves, float steering)
    {
        using var rig = new Rig();
        Countersteer.Game.Profile.GameOptions.LevelSteering = Countersteer.Game.Profile.LevelSteering.FollowPointer;
        Assert.Equal((int)Countersteer.Game.Profile.LevelSteering.FollowPointer, rig.Level.Host.World.Store.GetInt("LevelSteering", -1));
        foreach (float dx in moves) rig.Frames(1, Moved(0, dx));
        Assert.Equal(steering, rig.Steering, 3);
        rig.Frames(3, new Touch(0, TouchPhase.Stationary, new Vector2(600, 300), Vector2.Zero));
        Assert.Equal(steering, rig.Steering, 3);
        rig.Frames(1, new Touch(0, TouchPhase.Ended, new Vector2(600, 300), Vector2.Zero));
        Assert.Equal(0f, rig.Steering);
        // The next press starts from where it begins.
        rig.Frames(1, Moved(0, 32f));
        Assert.Equal(0.25f, rig.Steering, 3);
    }

    /// <summary>A steering mode stored outside its values (or not as a whole number) nudges, as by default, and the log says so once.</summary>
    [Theory]
    [InlineData("int", "7")]
    [InlineData("int", "-1")]
    [InlineData("string", "follow")]
    [InlineData("float", "1")]
    public void A_bad_stored_steering_mode_falls_back_to_the_nudge_with_one_log_line(string type, string value)
    {
        using var rig = new Rig();
        var store = rig.Level.Host.World.Store;
        switch (type)
        {
            case "int": store.SetInt("LevelSteering", int.Parse(value)); break;
            case "float": store.SetFloat("LevelSteering", float.Parse(value)); break;
            default: store.SetString("LevelSteering", value); break;
        }
        for (int press = 0; press < 3; press++)
        {
            rig.Frames(5, Moved(0, 64f));
            Assert.Equal(0.15f, rig.Steering, 3);
            rig.Frames(1, new Touch(0, TouchPhase.Ended, new Vector2(600, 300), Vector2.Zero));
        }
        Assert.Single(rig.Level.Host.LogCapture.Lines, l => l.Message.Contains("Stored setting 'LevelSteering'"));
    }

    [Fact]
    public void Movement_below_a_thousandth_of_the_screen_does_not_steer()
    {
        using var rig = new Rig();
        rig.Frames(30, Moved(0, 0.64f));
        Assert.Equal(0f, rig.Steering);
    }

    [Fact]
    public void Two_fingers_in_opposite_directions_cancel_and_a_third_is_ignored()
    {
        using var rig = new Rig();
        rig.Frames(10, Moved(0, 10f), Moved(1, -10f), Moved(2, 10f));
        Assert.Equal(0f, rig.Steering, 4);
        rig.Frames(3, Moved(0, 10f));
        rig.Frames(1, new Touch(1, TouchPhase.Ended, Vector2.Zero, Vector2.Zero));
        Assert.Equal(0f, rig.Steering);
    }

    [Fact]
    public void Touches_before_the_start_and_cancelled_touches_change_nothing()
    {
        using (var closed = new Rig(gateOpen: false))
        {
            closed.Frames(10, Moved(0, 10f));
            Assert.Equal(0f, closed.Steering);
        }

        using var open = new Rig();
        open.Frames(5, Moved(0, 10f));
        open.Frames(1, new Touch(0, TouchPhase.Canceled, Vector2.Zero, Vector2.Zero));
        Assert.Equal(0.15f, open.Steering, 3);
    }

    /// <summary>
    /// The same slide, 300 px/s for half a second on a 1280 px window, read from a mouse that reports
    /// whole pixels. A nudge per frame gave 0.90 at 60 fps, 2.16 at 144 and 0 at 300 (each frame's
    /// pixel under the threshold); it must steer the same at every rate.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(300)]
    public void The_same_slide_steers_the_same_at_any_frame_rate(int fps)
    {
        using var rig = new Rig(fps: fps);
        int frames = (int)MathF.Round(0.5f * fps);
        float last = 600f;
        for (int i = 1; i <= frames; i++)
        {
            float x = MathF.Round(600f + 300f * i / fps);
            rig.Frames(1, new Touch(0, TouchPhase.Moved, new Vector2(x, 300), new Vector2(x - last, 0)));
            last = x;
        }
        Assert.InRange(rig.Steering, 0.84f, 0.93f);
    }
}
