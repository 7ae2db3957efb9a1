/*
 * Checks the ready-made UI animations by running frames of 0.02 s and reading state names, alpha,
 * position and scale. Window builds an object with the shared show/hide animator, which goes from
 * hidden through showing to shown, and through hiding back to hidden, on two triggers. Other tests
 * cover the button controller with its pop and pulse, and a pop made with a tween instead of an
 * animator. Parameters set between frames take effect in the next frame, and that frame starts the
 * new state at time 0.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Engine.Tests.Ui;

public class UiAnimationsTests
{
    /// <summary>A window laid out at (0, -30) with a title child, readied for the shared show/hide controller.</summary>
    private static (SceneObject Window, UiRect Rect, CanvasGroup Group, Animator Anim) Window(TestWorld t, string name = "Window")
    {
        var w = new SceneObject(name);
        UiRect r = w.AddComponent<UiRect>();
        // Set before the first frame because the slide is relative to the laid-out position: −30
        // when shown, −30 + 40 = 10 when hidden.
        r.AnchoredPosition = new Vector2(0, -30);
        Animator a = UiAnimations.AddShowHideAnimator(w);
        // Not added here, so adding the show/hide animator must also have supplied the canvas
        // group.
        CanvasGroup g = w.GetComponent<CanvasGroup>()!;
        // Lets the animator enter its hidden state, so tests start from alpha 0.
        t.Frames(1);
        return (w, r, g, a);
    }

    [Fact]
    public void A_window_starts_hidden_shows_and_hides_on_its_triggers_in_real_time_even_when_paused()
    {
        using var t = new TestWorld();
        (_, UiRect r, CanvasGroup g, Animator a) = Window(t);
        t.World.Time.TimeScale = 0f;
        Assert.Equal(UiAnimations.HiddenState, a.CurrentStateName);
        Assert.Equal(0f, g.Alpha);
        Assert.Equal(10f, r.AnchoredPosition.Y); // 40 below its place

        a.SetTrigger(UiAnimations.ShowTrigger);
        // This frame does no more than switch state, so the times below count from the frames
        // after it.
        t.Frames(1);
        Assert.Equal(UiAnimations.ShowingState, a.CurrentStateName);
        t.Frames(7); // 0.14 s into a 0.25 s show, eased out: mostly there
        Assert.InRange(g.Alpha, 0.8f, 0.99f);
        // Brings the show to 15 frames, 0.3 s, which is past its 0.25 s; the window moves on to
        // shown without another trigger.
        t.Frames(8);
        Assert.Equal(UiAnimations.ShownState, a.CurrentStateName);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(-30f, r.AnchoredPosition.Y);

        a.SetTrigger(UiAnimations.HideTrigger);
        t.Frames(1);
        Assert.Equal(UiAnimations.HidingState, a.CurrentStateName);
        t.Frames(5); // 0.1 s into a 0.2 s hide, eased in: still mostly visible
        Assert.InRange(g.Alpha, 0.6f, 0.95f);
        // Brings the hide to 0.3 s, past its 0.2 s.
        t.Frames(10);
        Assert.Equal(UiAnimations.HiddenState, a.CurrentStateName);
        Assert.Equal(0f, g.Alpha);
        Assert.Equal(10f, r.AnchoredPosition.Y);
    }

    [Fact]
    public void A_window_deactivated_after_its_hide_comes_back_hidden_and_shows_from_the_trigger()
    {
        using var t = new TestWorld();
        (SceneObject w, UiRect r, CanvasGroup g, Animator a) = Window(t);
        a.SetTrigger("Show");
        t.Frames(20);
        a.SetTrigger("Hide");
        t.Frames(3); // deactivated mid-hide, with a stale "Show" left over
        a.SetTrigger("Show");
        // Deactivating clears pending triggers, so a request left from before cannot open the
        // window when it is next activated.
        w.SetActive(false);
        Assert.False(a.GetTrigger("Show"));

        // Set while inactive: kept for the next enable.
        a.SetTrigger("Show");
        // Activation itself enters the hidden state and writes its pose, although the window was
        // switched off part way through a hide. The trigger set while inactive survives and starts
        // the show in the frames that follow.
        w.SetActive(true);
        Assert.Equal(UiAnimations.HiddenState, a.CurrentStateName);
        Assert.Equal(0f, g.Alpha); // before any frame is drawn
        Assert.Equal(10f, r.AnchoredPosition.Y);
        t.Frames(20);
        Assert.Equal(UiAnimations.ShownState, a.CurrentStateName);
        Assert.Equal(-30f, r.AnchoredPosition.Y);
    }

    [Fact]
    public void A_hide_interrupting_a_show_turns_back_smoothly_from_where_the_window_was()
    {
        using var t = new TestWorld();
        (_, _, CanvasGroup g, Animator a) = Window(t);
        a.SetTrigger("Show");
        t.Frames(4);
        // Read 0.06 s into a show of 0.25 s, so the window is neither hidden nor fully visible.
        float mid = g.Alpha;
        a.SetTrigger("Hide");
        t.Frames(1);
        Assert.Equal(UiAnimations.HidingState, a.CurrentStateName);
        // A hide that began from the fully shown pose would make the alpha jump. The fade has to
        // start from the value on screen, so one frame later it is still near the old one.
        Assert.InRange(g.Alpha, mid - 0.2f, mid + 0.2f);
        t.Frames(15);
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void A_repeated_trigger_is_used_up_and_a_close_and_reopen_before_an_update_ends_shown()
    {
        using var t = new TestWorld();
        (_, _, CanvasGroup g, Animator a) = Window(t);
        a.SetTrigger("Show");
        t.Frames(20);
        a.SetTrigger("Show"); // opened again while shown
        // The window does not change, but the trigger must be used up here. If it stayed set, it
        // would reopen the window during the hide that follows.
        t.Frames(1);
        Assert.False(a.GetTrigger("Show"));
        a.SetTrigger("Hide");
        t.Frames(20);
        Assert.Equal(UiAnimations.HiddenState, a.CurrentStateName); // the old "Show" did not turn the hide back
        Assert.Equal(0f, g.Alpha);

        a.SetTrigger("Hide"); // closed while hidden, then opened
        // The same rule in the hidden state: a "Hide" with nothing to do is used up, so it cannot
        // close the window that is opened next.
        t.Frames(1);
        a.SetTrigger("Show");
        t.Frames(20);
        Assert.Equal(UiAnimations.ShownState, a.CurrentStateName);

        foreach (int settle in new[] { 20, 2 }) // from shown, and half way through a show
        {
            // Both triggers are pending in the same update. Whichever way the states pass, the
            // window has to end up shown.
            a.SetTrigger("Hide");
            a.SetTrigger("Show");
            t.Frames(25);
            Assert.Equal(UiAnimations.ShownState, a.CurrentStateName);
            Assert.Equal(1f, g.Alpha);
            a.SetTrigger("Hide");
            t.Frames(20);
            a.SetTrigger("Show");
            // Applied at the end of a pass, so both passes set their pair of triggers on a shown
            // window. The last value, 2 frames, leaves the window part way through its show for
            // the hide after the loop.
            t.Frames(settle);
        }

        a.SetTrigger("Hide");
        t.Frames(3);
        a.SetTrigger("Hide"); // closed twice, then opened again while hiding
        a.SetTrigger("Show");
        t.Frames(25);
        Assert.Equal(UiAnimations.ShownState, a.CurrentStateName);
        // Neither trigger may be left over, or it would act on a later state.
        Assert.False(a.GetTrigger("Show") || a.GetTrigger("Hide"));
    }

    [Fact]
    public void Windows_sharing_the_controller_animate_independently()
    {
        using var t = new TestWorld();
        (_, _, CanvasGroup g1, Animator a1) = Window(t, "One");
        (_, _, CanvasGroup g2, Animator a2) = Window(t, "Two");
        // One controller object serves both windows, so parameters, state and laid-out position
        // have to be kept by each animator.
        Assert.Same(a1.Controller, a2.Controller);
        a1.SetTrigger("Show");
        t.Frames(20);
        Assert.Equal((1f, 0f), (g1.Alpha, g2.Alpha));
        Assert.Equal(UiAnimations.HiddenState, a2.CurrentStateName);
    }

    [Fact]
    public void A_button_pops_about_its_own_scale_pulses_while_asked_and_settles_back()
    {
        using var t = new TestWorld();
        var b = new SceneObject("Button");
        UiRect r = b.AddComponent<UiRect>();
        // A scale other than 1 shows that the animation works from the button's own scale; a
        // controller writing absolute values would pull it towards 1.
        r.Scale = new Vector2(2f);
        Animator a = b.AddComponent<Animator>();
        a.Controller = UiAnimations.Button;
        t.Frames(1);
        Assert.Equal(new Vector2(2f), r.Scale);

        a.SetTrigger(UiAnimations.PopTrigger);
        t.Frames(4);
        Assert.True(r.Scale.X > 2.05f);
        t.Frames(10);
        Assert.Equal(UiAnimations.IdleState, a.CurrentStateName);
        Assert.Equal(new Vector2(2f), r.Scale);

        a.SetBool(UiAnimations.PulseBool, true);
        float max = 0f;
        // Tracks the peak over 2 s of pulsing, because a single frame could fall anywhere in the
        // cycle. The accepted peak is about 3 percent above the rest scale of 2.
        for (int i = 0; i < 100; i++) { t.Frames(1); max = MathF.Max(max, r.Scale.X); }
        Assert.Equal(UiAnimations.PulseState, a.CurrentStateName);
        Assert.InRange(max, 2.05f, 2.061f);
        // Clearing the bool must bring the scale back to exactly 2, with nothing left over from
        // the pulse.
        a.SetBool(UiAnimations.PulseBool, false);
        t.Frames(20);
        Assert.Equal(new Vector2(2f), r.Scale);
    }

    [Fact]
    public void A_tweened_pop_grows_and_returns_to_the_rest_scale()
    {
        using var t = new TestWorld();
        UiRect r = new SceneObject("b").AddComponent<UiRect>();
        // Uses the world's Tweener and no animator, so the frames below drive it. The rect starts
        // at scale 1, is above 1.05 after 4 frames and is back at exactly 1 by frame 14, 0.28 s
        // in.
        UiAnimations.Pop(t.World.Tweens, r);
        t.Frames(4);
        Assert.True(r.Scale.X > 1.05f);
        t.Frames(10);
        Assert.Equal(new Vector2(1f), r.Scale);
    }
}
