using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui.Animation;

/// <summary>
/// Ready-made clips and controllers for the game's windows and buttons. The shared controllers
/// (<see cref="ShowHide"/>, <see cref="Button"/>) hold no run-time state: every animator keeps its own
/// parameters and state, so one instance serves every window. Don't change a shared controller after
/// animators use it; build your own with the factory methods instead.
/// <para>
/// A window: <c>UiAnimations.AddShowHideAnimator(windowObject)</c> once when building it, then
/// <c>animator.SetTrigger("Show")</c> after activating it and <c>animator.SetTrigger("Hide")</c> before
/// deactivating it about 0.3 s later. The window fades (its canvas group) and rises 40 canvas units into
/// its laid-out place over 0.25 s, and sinks and fades out over 0.2 s, on real time so it runs while the
/// game is paused.
/// </para>
/// </summary>
public static class UiAnimations
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>The resting states and the two moving between them.</summary>
    public const string HiddenState = "Hidden", ShowingState = "Showing", ShownState = "Shown", HidingState = "Hiding";

    public const float ShowSeconds = 0.25f;
    public const float HideSeconds = 0.2f;

    /// <summary>How far a window sits from its place while hidden: 40 canvas units down (+Y is down).</summary>
    public static readonly Vector2 DefaultSlide = new(0f, 40f);

    // Interrupting a show with a hide (or the reverse) blends over this long instead of jumping.
    private const float InterruptFade = 0.06f;

    private static readonly Lazy<AnimatorController> s_showHide = new(() => ShowHideController());
    private static readonly Lazy<AnimatorController> s_button = new(() => ButtonController());

    /// <summary>The shared window controller with the default slide and timings.</summary>
    public static AnimatorController ShowHide => s_showHide.Value;

    /// <summary>
    /// A window controller: states "Hidden" (the default), "Showing", "Shown" and "Hiding"; triggers
    /// "Show" (Hidden or Hiding → Showing) and "Hide" (Showing or Shown → Hiding); the moving states
    /// settle into the resting ones when their clip ends. A trigger for the state the window is
    /// already in or heading for is used up without a change. The alpha track works on the canvas group of
    /// the object at <paramref name="fadePath"/> (else its graphic); the slide moves the object at
    /// <paramref name="slidePath"/> relative to where its layout put it ("" is the animated object).
    /// A zero slide only fades.
    /// </summary>
    public static AnimatorController ShowHideController(Vector2? slide = null, float showSeconds = ShowSeconds, float hideSeconds = HideSeconds,
        string slidePath = "", string fadePath = "", string name = "ShowHide")
    {
        Vector2 off = slide ?? DefaultSlide;
        var c = new AnimatorController(name).AddTrigger(ShowTrigger).AddTrigger(HideTrigger);
        AnimatorState hidden = c.AddState(HiddenState, Pose(name + ".Hidden", off, 0f, slidePath, fadePath));
        AnimatorState showing = c.AddState(ShowingState, ShowClip(off, showSeconds, slidePath, fadePath, name + ".Show"));
        AnimatorState shown = c.AddState(ShownState, Pose(name + ".Shown", Vector2.Zero, 1f, slidePath, fadePath));
        AnimatorState hiding = c.AddState(HidingState, HideClip(off, hideSeconds, slidePath, fadePath, name + ".Hide"));
        c.DefaultState = hidden;

        var show = new AnimatorCondition(ShowTrigger);
        var hide = new AnimatorCondition(HideTrigger);
        // A trigger no transition takes would wait and fire much later (a second "Show" while shown
        // would turn the next hide back into a show), so each resting state swallows its own trigger,
        // re-entering a pose that does not move. A hide is looked at before a show everywhere: when a
        // window is closed and opened again before the animator updates, it ends shown.
        c.AddTransition(hidden, hidden, hide);
        c.AddTransition(hidden, showing, show);
        Add(showing, new AnimatorTransition { From = showing, To = hiding, Duration = InterruptFade }, hide);
        Add(showing, new AnimatorTransition { From = showing, To = shown, HasExitTime = true, ExitTime = 1f });
        c.AddTransition(shown, hiding, hide);
        c.AddTransition(shown, shown, show);
        // A second hide while hiding finishes at once.
        c.AddTransition(hiding, hidden, hide);
        Add(hiding, new AnimatorTransition { From = hiding, To = showing, Duration = InterruptFade }, show);
        Add(hiding, new AnimatorTransition { From = hiding, To = hidden, HasExitTime = true, ExitTime = 1f });
        return c;
    }

    /// <summary>From the hidden pose (offset by <paramref name="slide"/>, alpha 0) into place, alpha 1, easing out.</summary>
    public static AnimationClip ShowClip(Vector2 slide, float seconds = ShowSeconds, string slidePath = "", string fadePath = "", string name = "Show")
    {
        var clip = new AnimationClip(name);
        if (slide.X != 0f) clip.Track(AnimatedProperty.AnchoredPositionX, slidePath, relative: true).Key(0f, slide.X, Ease.OutCubic).Key(seconds, 0f);
        if (slide.Y != 0f) clip.Track(AnimatedProperty.AnchoredPositionY, slidePath, relative: true).Key(0f, slide.Y, Ease.OutCubic).Key(seconds, 0f);
        clip.Track(AnimatedProperty.Alpha, fadePath).Key(0f, 0f, Ease.OutCubic).Key(seconds, 1f);
        return clip;
    }

    /// <summary>From in place, alpha 1, to the hidden pose, easing in.</summary>
    public static AnimationClip HideClip(Vector2 slide, float seconds = HideSeconds, string slidePath = "", string fadePath = "", string name = "Hide")
    {
        var clip = new AnimationClip(name);
        if (slide.X != 0f) clip.Track(AnimatedProperty.AnchoredPositionX, slidePath, relative: true).Key(0f, 0f, Ease.InCubic).Key(seconds, slide.X);
        if (slide.Y != 0f) clip.Track(AnimatedProperty.AnchoredPositionY, slidePath, relative: true).Key(0f, 0f, Ease.InCubic).Key(seconds, slide.Y);
        clip.Track(AnimatedProperty.Alpha, fadePath).Key(0f, 1f, Ease.InCubic).Key(seconds, 0f);
        return clip;
    }

    private static AnimationClip Pose(string name, Vector2 slide, float alpha, string slidePath, string fadePath)
    {
        var clip = new AnimationClip(name);
        clip.Track(AnimatedProperty.AnchoredPositionX, slidePath, relative: true).Key(0f, slide.X);
        clip.Track(AnimatedProperty.AnchoredPositionY, slidePath, relative: true).Key(0f, slide.Y);
        clip.Track(AnimatedProperty.Alpha, fadePath).Key(0f, alpha);
        return clip;
    }

    private static void Add(AnimatorState from, AnimatorTransition t, params AnimatorCondition[] conditions)
    {
        t.Conditions.AddRange(conditions);
        from.Transitions.Add(t);
    }

    /// <summary>
    /// Readies a window object for <see cref="ShowHide"/> (or <paramref name="controller"/>): gives it a
    /// canvas group if it has none, so the whole window fades, and an animator on real time. Returns the
    /// animator (an existing one is reused). The window starts hidden.
    /// </summary>
    public static Animator AddShowHideAnimator(SceneObject window, AnimatorController? controller = null)
    {
        if (window.GetComponent<CanvasGroup>() is null) window.AddComponent<CanvasGroup>();
        Animator a = window.GetComponent<Animator>() ?? window.AddComponent<Animator>();
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        a.Controller = controller ?? ShowHide;
        return a;
    }

    // ---- buttons ----

    public const string PopTrigger = "Pop";
    public const string PulseBool = "Pulse";
    public const string IdleState = "Idle", PopState = "Pop", PulseState = "Pulse";

    /// <summary>The shared button controller with the default pop and pulse.</summary>
    public static AnimatorController Button => s_button.Value;

    /// <summary>
    /// A quick grow and settle of the object's scale by <paramref name="amount"/> (0.12: to 112 %),
    /// relative to its own scale, over <paramref name="seconds"/>.
    /// </summary>
    public static AnimationClip PopClip(float amount = 0.12f, float seconds = 0.18f, string path = "", string name = "Pop")
    {
        var clip = new AnimationClip(name);
        clip.Track(AnimatedProperty.Scale, path, relative: true)
            .Key(0f, 0f, Ease.OutQuad)
            .Key(seconds * 0.4f, amount, Ease.InOutQuad)
            .Key(seconds, 0f);
        return clip;
    }

    /// <summary>A looping breath of the scale by ±<paramref name="amount"/> around the object's own, once per <paramref name="period"/> seconds.</summary>
    public static AnimationClip PulseClip(float amount = 0.06f, float period = 1f, string path = "", string name = "Pulse")
    {
        var clip = new AnimationClip(name) { Loop = true };
        clip.Track(AnimatedProperty.Scale, path, relative: true)
            .Key(0f, 0f, Ease.InOutQuad)
            .Key(period * 0.5f, amount, Ease.InOutQuad)
            .Key(period, 0f);
        return clip;
    }

    /// <summary>
    /// A button controller: "Idle" (the default, the object's own scale), "Pop" on the trigger "Pop"
    /// (from any state, again from the start when popped during a pop; back to Idle at its end), and
    /// "Pulse" while the bool "Pulse" is set.
    /// </summary>
    public static AnimatorController ButtonController(float popAmount = 0.12f, float popSeconds = 0.18f, float pulseAmount = 0.06f,
        float pulsePeriod = 1f, string path = "", string name = "Button")
    {
        var c = new AnimatorController(name).AddTrigger(PopTrigger).AddBool(PulseBool);
        var rest = new AnimationClip(name + ".Idle");
        rest.Track(AnimatedProperty.Scale, path, relative: true).Key(0f, 0f);
        AnimatorState idle = c.AddState(IdleState, rest);
        AnimatorState pop = c.AddState(PopState, PopClip(popAmount, popSeconds, path, name + ".Pop"));
        AnimatorState pulse = c.AddState(PulseState, PulseClip(pulseAmount, pulsePeriod, path, name + ".Pulse"));
        c.DefaultState = idle;

        var anyPop = new AnimatorTransition { To = pop, CanTransitionToSelf = true };
        anyPop.Conditions.Add(new AnimatorCondition(PopTrigger));
        c.AnyStateTransitions.Add(anyPop);
        Add(pop, new AnimatorTransition { From = pop, To = idle, HasExitTime = true, ExitTime = 1f });
        c.AddTransition(idle, pulse, new AnimatorCondition(PulseBool));
        Add(pulse, new AnimatorTransition { From = pulse, To = idle, Duration = 0.15f }, new AnimatorCondition(PulseBool, ConditionMode.IfNot));
        return c;
    }

    /// <summary>
    /// A pop without an animator: the scale goes to <paramref name="restScale"/> × (1 + amount) and back
    /// on real time. A pop during a pop starts again from the current scale.
    /// </summary>
    public static TweenHandle Pop(Tweener tweens, UiRect target, float amount = 0.12f, float seconds = 0.18f, float restScale = 1f)
    {
        TweenHandle up = tweens.Scale(target, new Vector2(restScale * (1f + amount)), seconds * 0.4f, Ease.OutQuad);
        up.OnComplete = () => tweens.Scale(target, new Vector2(restScale), seconds * 0.6f, Ease.InOutQuad);
        return up;
    }
}
