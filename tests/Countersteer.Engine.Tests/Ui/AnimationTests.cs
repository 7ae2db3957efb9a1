/*
 * Checks how an Animator runs a controller's states: transitions and their conditions,
 * cross-fades, clip events, property tracks, time modes and allocation. Make builds an object
 * around a controller, and most tests then call Advance with chosen seconds, so state times can be
 * worked out by hand; a few run frames through the TestWorld instead. The small component and
 * behaviours at the top either write what they hear into lists or change parameters from inside a
 * state change, which makes call order visible. Controllers are built first and assigned to the
 * animator last.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Engine.Tests.Ui;

/// <summary>Hears animation events: the methods clips call by name.</summary>
internal sealed class EventSink : Component
{
    /// <summary>
    /// Keeps calls in the order they arrive, so a test can check both how often events fire and
    /// their sequence.
    /// </summary>
    public readonly List<string> Heard = new();
    public void Tick() => Heard.Add("Tick");
    public void Ping(string what) => Heard.Add("Ping:" + what);
    /// <summary>
    /// Formats with the invariant culture so that the expected text does not depend on the
    /// machine's locale; 2 is written as "Amount:2".
    /// </summary>
    public void Amount(float v) => Heard.Add("Amount:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>Writes "enter X" / "exit X" into a shared list.</summary>
internal sealed class NoteBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Supplied by the test so that several behaviours and callbacks can write into one list, where
    /// their relative order shows.
    /// </summary>
    public required List<string> Log;
    public override void OnStateEnter(Animator animator, AnimatorState state) => Log.Add("enter " + state.Name);
    public override void OnStateExit(Animator animator, AnimatorState state) => Log.Add("exit " + state.Name);
}

/// <summary>Clears a trigger on entering its state, the way the game's window states do.</summary>
internal sealed class ResetOnEnter(string trigger) : StateMachineBehaviour
{
    /// <summary>
    /// Runs during the state change itself, so a trigger set before the transition is already gone
    /// when the next update tests the new state's conditions.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorState state) => animator.ResetTrigger(trigger);
}

/// <summary>Sets a bool on leaving its state.</summary>
internal sealed class SwitchOnExit(string name, bool value) : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorState state) => animator.SetBool(name, value);
}

public class AnimatorTests
{
    /// <summary>
    /// Adds the rect and canvas group that the rotation and alpha tracks write to, then the
    /// animator. The default name "w" matters: the warning tests expect it in the text "Animator on
    /// w".
    /// </summary>
    private static (SceneObject Obj, Animator Anim) Make(AnimatorController c, string name = "w")
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        o.AddComponent<CanvasGroup>();
        Animator a = o.AddComponent<Animator>();
        a.Controller = c;
        return (o, a);
    }

    /// <summary>
    /// A single key at time 0 holds its value for as long as the state lasts, so the alpha does not
    /// depend on how far the clip has run.
    /// </summary>
    private static AnimationClip Pose(string name, float alpha)
    {
        var clip = new AnimationClip(name);
        clip.Track(AnimatedProperty.Alpha).Key(0f, alpha);
        return clip;
    }

    /// <summary>A, B, C with one-second clips; A→B on the trigger "Go", B→C on the bool "On".</summary>
    private static AnimatorController Abc()
    {
        var c = new AnimatorController("abc").AddTrigger("Go").AddBool("On").AddFloat("Speed");
        // Rotation keys at 0 and 1 make the clip one second long, so an exit time given as a share
        // of the clip is the same number in seconds.
        AnimationClip Second(string n) { var clip = new AnimationClip(n); clip.Track(AnimatedProperty.Rotation).Key(0, 0).Key(1, 90); return clip; }
        AnimatorState a = c.AddState("A", Second("a")), b = c.AddState("B", Second("b")), cc = c.AddState("C", Second("c"));
        c.AddTransition(a, b, new AnimatorCondition("Go"));
        c.AddTransition(b, cc, new AnimatorCondition("On"));
        return c;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_cleared_and_one_update_takes_one_transition()
    {
        using var t = new TestWorld();
        (_, Animator a) = Make(Abc());
        // The first update enters the state that was added first; no default state is named
        // anywhere.
        a.Advance(0.01f);
        Assert.Equal("A", a.CurrentStateName);

        a.SetTrigger("Go");
        a.SetBool("On", true);
        // Both conditions along A→B→C hold here, yet the update stops at B. The new state starts
        // at time 0, so the 0.01 s of this step is not carried into it.
        a.Advance(0.01f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.False(a.GetTrigger("Go"));
        Assert.Equal(0f, a.StateTime);

        a.Advance(0.01f);
        Assert.Equal("C", a.CurrentStateName);
        // Taking a transition uses up a trigger but leaves a bool as it was set.
        Assert.True(a.GetBool("On"));
    }

    /// <summary>
    /// Greater and Less get a row on either side of the outcome; 1.5 against 1.5 shows that Greater
    /// is strict. The threshold of 0 in the If and IfNot rows plays no part, since those modes look
    /// at the bool alone.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.If, 1f, 0f, true)]
    [InlineData(ConditionMode.If, 0f, 0f, false)]
    [InlineData(ConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(ConditionMode.IfNot, 1f, 0f, false)]
    [InlineData(ConditionMode.Greater, 2f, 1.5f, true)]
    [InlineData(ConditionMode.Greater, 1.5f, 1.5f, false)]
    [InlineData(ConditionMode.Less, 1f, 1.5f, true)]
    [InlineData(ConditionMode.Less, 2f, 1.5f, false)]
    [InlineData(ConditionMode.Equals, 3f, 3f, true)]
    [InlineData(ConditionMode.Equals, 3.5f, 3f, false)]
    [InlineData(ConditionMode.NotEqual, 3.5f, 3f, true)]
    [InlineData(ConditionMode.NotEqual, 3f, 3f, false)]
    public void Conditions_on_bools_and_numbers(ConditionMode mode, float value, float threshold, bool fires)
    {
        using var t = new TestWorld();
        var c = new AnimatorController("c").AddBool("Flag").AddFloat("X");
        AnimatorState a = c.AddState("A"), b = c.AddState("B");
        // The mode decides which parameter is used: If and IfNot read the bool "Flag", with a
        // non-zero value standing for true, and the other modes compare the float "X".
        bool onBool = mode is ConditionMode.If or ConditionMode.IfNot;
        c.AddTransition(a, b, new AnimatorCondition(onBool ? "Flag" : "X", mode, threshold));
        (_, Animator anim) = Make(c);
        if (onBool) anim.SetBool("Flag", value != 0f);
        else anim.SetFloat("X", value);
        // One update is enough: it enters A and then tests A's transitions in the same call.
        anim.Advance(0.01f);
        Assert.Equal(fires ? "B" : "A", anim.CurrentStateName);
    }

    [Fact]
    public void Exit_time_waits_for_its_share_of_the_clip_and_then_for_the_conditions()
    {
        using var t = new TestWorld();
        var c = Abc();
        AnimatorState a = c.FindState("A")!, cc = c.FindState("C")!;
        // Removes A→B so that the transition built below is the sole way out of A.
        a.Transitions.Clear();
        var tr = new AnimatorTransition { From = a, To = cc, HasExitTime = true, ExitTime = 0.5f };
        tr.Conditions.Add(new AnimatorCondition("On"));
        a.Transitions.Add(tr);
        (_, Animator anim) = Make(c);

        // The state time goes 0.4, 0.6, 0.61 against an exit point of 0.5. At 0.4 the condition
        // holds but the time is too early; at 0.6 the time has passed but the condition is off; at
        // 0.61 both hold. Passing the exit point therefore does not use up the chance to leave.
        anim.SetBool("On", true);
        anim.Advance(0.4f);
        Assert.Equal("A", anim.CurrentStateName);
        anim.SetBool("On", false);
        anim.Advance(0.2f);
        Assert.Equal("A", anim.CurrentStateName);
        anim.SetBool("On", true);
        anim.Advance(0.01f);
        Assert.Equal("C", anim.CurrentStateName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_state_transitions_come_first_and_reach_their_own_state_only_when_allowed(bool toSelf)
    {
        using var t = new TestWorld();
        var c = Abc().AddTrigger("Reset");
        AnimatorState a = c.FindState("A")!;
        // From is left unset because the transition belongs to the controller's any-state list and
        // can be taken from whichever state is current.
        var any = new AnimatorTransition { To = a, CanTransitionToSelf = toSelf };
        any.Conditions.Add(new AnimatorCondition("Reset"));
        c.AnyStateTransitions.Add(any);
        var log = new List<string>();
        a.Behaviours.Add(new NoteBehaviour { Log = log });
        (_, Animator anim) = Make(c);

        // Set before the first update, so that one call enters A and moves straight on to B.
        anim.SetTrigger("Go");
        anim.Advance(0.01f);
        anim.SetTrigger("Reset");
        anim.SetBool("On", true);
        anim.Advance(0.01f);
        Assert.Equal("A", anim.CurrentStateName); // B's own B→C also held; any-state wins

        log.Clear();
        // A was entered at time 0, so this brings it to 0.3 s. If the next update restarts A, the
        // time drops to 0; if not, it reaches 0.31.
        anim.Advance(0.3f);
        anim.SetTrigger("Reset");
        anim.Advance(0.01f);
        Assert.Equal("A", anim.CurrentStateName);
        Assert.Equal(toSelf ? ["exit A", "enter A"] : [], log);
        // A transition that is not allowed to reach its own state does not use up its trigger, so
        // "Reset" stays set in that case.
        Assert.Equal(!toSelf, anim.GetTrigger("Reset"));
        Assert.Equal(toSelf ? 0f : 0.31f, anim.StateTime, 4);
    }

    [Fact]
    public void Exit_calls_come_before_enter_calls_behaviours_before_callbacks_and_behaviours_may_set_parameters()
    {
        using var t = new TestWorld();
        var c = Abc().AddTrigger("Back");
        AnimatorState a = c.FindState("A")!, b = c.FindState("B")!;
        c.AddTransition(b, a, new AnimatorCondition("Back"));
        var log = new List<string>();
        a.Behaviours.Add(new NoteBehaviour { Log = log });
        // Turns "On" off while A is being left, which is before B's transitions are tested for the
        // first time.
        a.Behaviours.Add(new SwitchOnExit("On", false));
        b.Behaviours.Add(new NoteBehaviour { Log = log });
        b.Behaviours.Add(new ResetOnEnter("Back"));
        (_, Animator anim) = Make(c);
        // The callbacks write into the same list as the behaviours; the different wording,
        // "entered" against "enter", tells the two sources apart.
        anim.StateEntered += (_, s) => log.Add("entered " + s.Name);
        anim.StateExited += (_, s) => log.Add("exited " + s.Name);

        anim.Advance(0.01f);
        Assert.Equal(["enter A", "entered A"], log);

        log.Clear();
        anim.SetBool("On", true);
        anim.SetTrigger("Go");
        anim.SetTrigger("Back"); // cleared by B's entry, so B stays
        anim.Advance(0.01f);
        Assert.Equal(["exit A", "exited A", "enter B", "entered B"], log);
        Assert.False(anim.GetTrigger("Back"));
        Assert.False(anim.GetBool("On")); // A's exit switched it off, so B→C does not fire either
        // B has two ways out, "On" to C and "Back" to A. Both were set before the switch and both
        // were cleared during it, so a second update finds nothing to take.
        anim.Advance(0.01f);
        Assert.Equal("B", anim.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_at_once_with_its_calls_and_pose_and_unknown_names_warn_once()
    {
        using var t = new TestWorld();
        var c = new AnimatorController("c").AddTrigger("Go");
        c.AddState("Off", Pose("off", 0f));
        c.AddState("On", Pose("on", 1f));
        var log = new List<string>();
        c.FindState("On")!.Behaviours.Add(new NoteBehaviour { Log = log });
        (SceneObject o, Animator a) = Make(c);
        // Enters "Off", the first state added, and writes its pose: alpha 0.
        a.Advance(0.01f);
        Assert.Equal(0f, o.GetComponent<CanvasGroup>()!.Alpha);

        // No Advance follows, so the state name, the alpha of 1 and the enter call must all be in
        // place when Play returns.
        a.Play("On");
        Assert.Equal("On", a.CurrentStateName);
        Assert.Equal(1f, o.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(["enter On"], log);

        a.Play("Nowhere");
        a.Play("Nowhere");
        // SetTrigger and SetBool share one warning for the same unknown name, so the count below
        // is 1 after both. Reading an unknown bool gives false.
        a.SetTrigger("Nope");
        a.SetBool("Nope", true);
        Assert.False(a.GetBool("Nope"));
        Assert.Equal("On", a.CurrentStateName);
        LogCount(t, "Animator on w: the controller c has no state \"Nowhere\"", 1);
        LogCount(t, "Animator on w: the controller c has no parameter \"Nope\"", 1);
    }

    /// <summary>
    /// Compares the whole message and the Warning level, so rewording a warning in the engine
    /// breaks these tests. The count is exact: a repeated warning fails as surely as a missing one.
    /// </summary>
    private static void LogCount(TestWorld t, string line, int n) =>
        Assert.Equal(n, t.Host.LogCapture.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == line));

    [Fact]
    public void A_cross_fade_blends_linearly_from_the_pose_at_the_switch()
    {
        using var t = new TestWorld();
        var c = new AnimatorController("c").AddTrigger("Go");
        AnimatorState on = c.AddState("On", Pose("on", 1f)), off = c.AddState("Off", Pose("off", 0f));
        var tr = new AnimatorTransition { From = on, To = off, Duration = 0.2f };
        tr.Conditions.Add(new AnimatorCondition("Go"));
        on.Transitions.Add(tr);
        (SceneObject o, Animator a) = Make(c);
        CanvasGroup g = o.GetComponent<CanvasGroup>()!;

        a.Advance(0.01f);
        a.SetTrigger("Go");
        // The update that switches state leaves the fade at its start: the name is already "Off"
        // while the alpha is still the old pose's 1.
        a.Advance(0.01f);
        Assert.Equal("Off", a.CurrentStateName);
        Assert.True(a.IsInTransition);
        Assert.Equal(1f, g.Alpha, 4);
        // The fade lasts 0.2 s from alpha 1 to 0. After 0.05 s a quarter is done, giving 0.75;
        // after 0.15 s three quarters, giving 0.25; at 0.2 s it reaches 0 and the transition is
        // over.
        a.Advance(0.05f);
        Assert.Equal(0.75f, g.Alpha, 4);
        a.Advance(0.1f);
        Assert.Equal(0.25f, g.Alpha, 4);
        a.Advance(0.05f);
        Assert.Equal(0f, g.Alpha, 4);
        Assert.False(a.IsInTransition);
    }

    [Fact]
    public void Real_time_animators_run_at_time_scale_0_while_game_time_ones_freeze()
    {
        using var t = new TestWorld();
        var c = Abc();
        (_, Animator game) = Make(c, "game");
        (_, Animator real) = Make(c, "real");
        real.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        t.World.Time.TimeScale = 0f;
        // Ten frames of 0.02 s make 0.2 s of real time and, at scale 0, no game time.
        t.Frames(10);
        Assert.Equal(0f, game.StateTime);
        Assert.Equal(0.2f, real.StateTime, 4);

        t.World.Time.TimeScale = 0.5f;
        // Another 0.2 s of real time at half speed adds 0.1 s to the game-time animator and takes
        // the other from 0.2 to 0.4.
        t.Frames(10);
        Assert.Equal(0.1f, game.StateTime, 4);
        Assert.Equal(0.4f, real.StateTime, 4);
    }

    /// <summary>
    /// Builds a one-state controller whose clip carries the given events. The rotation keys give it
    /// a length of one second, so event times read as shares of a pass. The sink is added after the
    /// controller is assigned but before the first update.
    /// </summary>
    private static (EventSink Sink, Animator Anim) Events(bool loop, params (float Time, string Fn, object? Arg)[] events)
    {
        var clip = new AnimationClip("e") { Loop = loop };
        clip.Track(AnimatedProperty.Rotation).Key(0, 0).Key(1, 360);
        foreach ((float time, string fn, object? arg) in events) clip.Event(time, fn, arg);
        var c = new AnimatorController("c");
        c.AddState("S", clip);
        (SceneObject o, Animator a) = Make(c);
        return (o.AddComponent<EventSink>(), a);
    }

    [Fact]
    public void Looping_events_fire_once_per_pass_across_the_wrap_and_over_several_loops_in_one_step()
    {
        // The first step includes its own start, so an event at time 0 is heard. Later steps leave
        // out their start and include their end, so an event lying exactly on a boundary between
        // two steps fires once.
        using var t = new TestWorld();
        (EventSink sink, Animator a) = Events(true, (0f, "Tick", null), (0.5f, "Ping", "half"));

        a.Advance(0.3f); // [0, 0.3]: the start
        Assert.Equal(["Tick"], sink.Heard);
        a.Advance(0.3f); // (0.3, 0.6]
        a.Advance(0.3f); // (0.6, 0.9]
        Assert.Equal(["Tick", "Ping:half"], sink.Heard);
        a.Advance(0.2f); // (0.9, 1.1]: the wrap starts the second pass
        Assert.Equal(["Tick", "Ping:half", "Tick"], sink.Heard);

        sink.Heard.Clear();
        a.Advance(2.5f); // (1.1, 3.6]: halves at 1.5, 2.5, 3.5 and starts at 2, 3
        Assert.Equal(["Ping:half", "Tick", "Ping:half", "Tick", "Ping:half"], sink.Heard);
    }

    [Fact]
    public void A_held_clip_fires_its_end_event_once_and_arguments_are_converted_to_the_parameter()
    {
        // The events are given out of time order, yet the one at 0.2 s is heard before the one at
        // 1 s. The int 2 arrives as a float because Amount takes one.
        using var t = new TestWorld();
        (EventSink sink, Animator a) = Events(false, (1f, "Amount", 2), (0.2f, "Tick", null));
        a.Advance(0.1f);
        // Jumps from 0.1 s far past the end, which fires both events in one step. The following
        // step adds nothing, and the rotation stays at its last key, 360.
        a.Advance(5f);
        a.Advance(5f);
        Assert.Equal(["Tick", "Amount:2"], sink.Heard);
        Assert.Equal(360f, a.SceneObject.GetComponent<UiRect>()!.Rotation);
    }

    [Fact]
    public void An_event_with_no_method_warns_once_and_an_event_may_call_the_animator_itself()
    {
        using var t = new TestWorld();
        (_, Animator a) = Events(true, (0.5f, "Missing", null));
        // Five steps of 0.5 s reach 2.5 s and pass the event at 0.5, 1.5 and 2.5, so the missing
        // method is met three times but reported once.
        for (int i = 0; i < 5; i++) a.Advance(0.5f);
        LogCount(t, "Animator on w: no component has a public method Missing for an event of clip e", 1);

        var clip = new AnimationClip("self");
        clip.Track(AnimatedProperty.Rotation).Key(0, 0).Key(1, 1);
        // The event names a method of the Animator, which sits on the same object and is searched
        // like any other component.
        clip.Event(0.5f, nameof(Animator.SetTrigger), "Go");
        var c = new AnimatorController("c").AddTrigger("Go");
        AnimatorState s = c.AddState("S", clip), done = c.AddState("Done");
        c.AddTransition(s, done, new AnimatorCondition("Go"));
        (_, Animator b) = Make(c, "b");
        // The step passes the event at 0.5 s, which sets "Go", and the transition is taken in the
        // same call: events run before conditions are tested.
        b.Advance(0.6f);
        Assert.Equal("Done", b.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatedProperty.AnchoredPositionX, 12f)]
    [InlineData(AnimatedProperty.AnchoredPositionY, -7f)]
    [InlineData(AnimatedProperty.Scale, 1.5f)]
    [InlineData(AnimatedProperty.ScaleX, 2f)]
    [InlineData(AnimatedProperty.ScaleY, 0.5f)]
    [InlineData(AnimatedProperty.Rotation, 45f)]
    [InlineData(AnimatedProperty.Alpha, 0.3f)]
    [InlineData(AnimatedProperty.ColorR, 0.2f)]
    [InlineData(AnimatedProperty.ColorG, 0.4f)]
    [InlineData(AnimatedProperty.ColorB, 0.6f)]
    [InlineData(AnimatedProperty.SizeDeltaX, 300f)]
    [InlineData(AnimatedProperty.SizeDeltaY, 20f)]
    [InlineData(AnimatedProperty.FillAmount, 0.25f)]
    [InlineData(AnimatedProperty.Active, 0f)]
    public void Each_property_reaches_its_target_on_a_child_found_by_path(AnimatedProperty p, float v)
    {
        using var t = new TestWorld();
        var clip = new AnimationClip("p");
        // The path is relative to the object that holds the animator and leaves out that object's
        // own name.
        clip.Track(p, "Panel/Bar").Key(0f, v);
        var c = new AnimatorController("c");
        c.AddState("S", clip);
        var root = new SceneObject("root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(panel.Transform);
        UiRect r = bar.AddComponent<UiRect>();
        Image img = bar.AddComponent<Image>();
        root.AddComponent<Animator>().Controller = c;
        t.Frames(1);

        // Reads back the member each property should have changed. NaN stands for failure, since
        // no expected value is NaN: Scale yields it when the two axes differ, and so does a
        // property with no arm here. Active is mapped to 1 or 0 so that it fits the same
        // comparison.
        float got = p switch
        {
            AnimatedProperty.AnchoredPositionX => r.AnchoredPosition.X,
            AnimatedProperty.AnchoredPositionY => r.AnchoredPosition.Y,
            AnimatedProperty.Scale => r.Scale.X == r.Scale.Y ? r.Scale.X : float.NaN,
            AnimatedProperty.ScaleX => r.Scale.X,
            AnimatedProperty.ScaleY => r.Scale.Y,
            AnimatedProperty.Rotation => r.Rotation,
            AnimatedProperty.Alpha => img.Color.A, // no canvas group here: the graphic's colour
            AnimatedProperty.ColorR => img.Color.R,
            AnimatedProperty.ColorG => img.Color.G,
            AnimatedProperty.ColorB => img.Color.B,
            AnimatedProperty.SizeDeltaX => r.SizeDelta.X,
            AnimatedProperty.SizeDeltaY => r.SizeDelta.Y,
            AnimatedProperty.FillAmount => img.FillAmount,
            AnimatedProperty.Active => bar.ActiveSelf ? 1f : 0f,
            _ => float.NaN,
        };
        Assert.Equal(v, got, 5);
    }

    [Fact]
    public void Keys_ease_per_segment_hold_the_last_value_loop_and_relative_tracks_add_to_the_laid_out_value()
    {
        using var t = new TestWorld();
        var clip = new AnimationClip("k");
        // The ease on a key shapes the segment that starts there: InQuad runs from 0 to 1 s and
        // Step from 1 to 2 s. At 0.5 s the result is 100 × 0.5² = 25; at 1.5 s the value is still
        // 100, and the jump to 50 comes at 2 s.
        clip.Track(AnimatedProperty.Rotation).Key(0f, 0f, Ease.InQuad).Key(1f, 100f, Ease.Step).Key(2f, 50f);
        // Offsets are added to the position set before the animator first ran. With Y at 200 the
        // track gives 240 at the start, 220 at half a second and 200 from one second on.
        clip.Track(AnimatedProperty.AnchoredPositionY, relative: true).Key(0f, 40f).Key(1f, 0f);
        var loop = new AnimationClip("l") { Loop = true };
        loop.Track(AnimatedProperty.Rotation).Key(0f, 0f).Key(1f, 10f);
        var c = new AnimatorController("c").AddTrigger("Loop");
        AnimatorState s = c.AddState("S", clip), l = c.AddState("L", loop);
        c.AddTransition(s, l, new AnimatorCondition("Loop"));
        var o = new SceneObject("w");
        UiRect r = o.AddComponent<UiRect>();
        r.AnchoredPosition = new Vector2(5f, 200f);
        Animator a = o.AddComponent<Animator>();
        a.Controller = c;

        // A zero-length update still enters the state and writes the pose at time 0. X has no
        // track and keeps its 5.
        a.Advance(0f);
        Assert.Equal(240f, r.AnchoredPosition.Y);
        Assert.Equal(5f, r.AnchoredPosition.X);
        a.Advance(0.5f);
        Assert.Equal(25f, r.Rotation, 4); // InQuad at half way
        Assert.Equal(220f, r.AnchoredPosition.Y, 4);
        a.Advance(1f);
        Assert.Equal(100f, r.Rotation); // the step segment holds
        Assert.Equal(200f, r.AnchoredPosition.Y);
        a.Advance(10f);
        Assert.Equal(50f, r.Rotation);

        a.SetTrigger("Loop");
        // Takes the transition without using any time, so the loop starts at exactly 0. The next
        // step of 2.25 s is two full passes and a quarter, giving a rotation of 2.5.
        a.Advance(0f);
        a.Advance(2.25f);
        Assert.Equal(2.5f, r.Rotation, 3);
    }

    [Fact]
    public void The_shared_controller_holds_nothing_per_animator_and_a_copied_animator_runs_on_its_own()
    {
        using var t = new TestWorld();
        var c = Abc();
        (SceneObject o1, Animator a1) = Make(c, "one");
        (_, Animator a2) = Make(c, "two");
        // Both animators use the same controller object, so a trigger or current state stored
        // there would carry the second one along to B.
        a1.SetTrigger("Go");
        a1.Advance(0.01f);
        a2.Advance(0.01f);
        Assert.Equal("B", a1.CurrentStateName);
        Assert.Equal("A", a2.CurrentStateName);

        a1.SetBool("On", true);
        // The source is in B with "On" set when it is copied. The copy has "On" off and goes from
        // A to B on its own trigger, while the source's parameters and state stay as they were.
        Animator copy = t.World.Instantiate(a1);
        copy.SetTrigger("Go");
        Assert.True(a1.GetBool("On"));
        Assert.False(copy.GetBool("On")); // a copy starts from the controller's defaults
        Assert.False(a1.GetTrigger("Go"));
        copy.Advance(0.01f);
        Assert.Equal("B", copy.CurrentStateName);
        Assert.Equal("B", a1.CurrentStateName);
        _ = o1;
    }

    [Fact]
    public void Advancing_allocates_nothing_once_running_through_fades_transitions_and_events()
    {
        using var t = new TestWorld();
        var c = new AnimatorController("c").AddBool("Flip");
        // Each clip loops every half second and has an eased track, a relative track and an event,
        // so the measured run passes through these paths.
        AnimationClip Clip(string n)
        {
            var clip = new AnimationClip(n) { Loop = true };
            clip.Track(AnimatedProperty.Alpha).Key(0, 0, Ease.OutCubic).Key(0.5f, 1);
            clip.Track(AnimatedProperty.AnchoredPositionX, relative: true).Key(0, 0).Key(0.5f, 10);
            clip.Event(0.25f, nameof(EventSink.Tick));
            return clip;
        }
        AnimatorState a = c.AddState("A", Clip("a")), b = c.AddState("B", Clip("b"));
        // An exit time above 1 makes a looping clip wrap before its state is left. With no
        // conditions, the two states hand over to each other for as long as the animator runs.
        foreach ((AnimatorState from, AnimatorState to) in new[] { (a, b), (b, a) })
            from.Transitions.Add(new AnimatorTransition { From = from, To = to, HasExitTime = true, ExitTime = 1.5f, Duration = 0.1f });
        (SceneObject o, Animator anim) = Make(c);
        EventSink sink = o.AddComponent<EventSink>();
        // Reserves room up front so that growth of the test's own list is not counted as an
        // allocation by the animator.
        sink.Heard.Capacity = 4096;
        // Warms up with 5 s of running, so that allocations made on first use fall outside the
        // measurement.
        for (int i = 0; i < 100; i++) anim.Advance(0.05f);
        anim.SetBool("Missing", true); // the one-off warning, before measuring

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
        {
            // No transition reads "Flip"; it is toggled so that setting a known parameter is
            // measured next to setting an unknown one.
            anim.SetBool("Flip", i % 2 == 0);
            anim.SetBool("Missing", true);
            anim.Advance(0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an idle run passing the allocation check. The warm-up's 5 s are too short
        // for 40 ticks from a clip with one event per half second, so the measured part must have
        // fired events too.
        Assert.True(sink.Heard.Count > 40);
    }
}
