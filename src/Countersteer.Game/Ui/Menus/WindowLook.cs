using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Windows in the game's look: a full-screen root (a canvas group the show and hide animations fade,
/// and the animator running them on real time) holding a centred dark card with a title and an accent
/// stripe. Content goes under <see cref="Card"/>. The show slides the card up into place while fading
/// in; the hide fades it out while it sinks, within the window's default deactivation delay.
/// </summary>
public static class WindowLook
{
    public const string CardName = "Card";

    /// <summary>Seconds of the show and hide animations; the hide fits inside the default 0.3 s delay.</summary>
    public const float ShowSeconds = 0.28f, HideSeconds = 0.2f;

    /// <summary>Canvas units the card travels while showing and hiding.</summary>
    public const float SlideDistance = 36f;

    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    /// <summary>The one show/hide controller every window shares (controllers keep no run-time state).</summary>
    public static AnimatorController ShowHideController => s_controller.Value;

    /// <summary>
    /// Makes a window of type <typeparamref name="T"/> under <paramref name="parent"/> (a canvas or a
    /// node under one). <paramref name="content"/> builds what the card holds (it gets the card's
    /// transform) before the window component is added, so a window that wires its buttons in its
    /// set-up finds them even outside a scene build, where that set-up runs at once.
    /// </summary>
    public static T Create<T>(Transform parent, string name, string title, Vector2 cardSize, Action<Transform>? content = null)
        where T : WindowWithShowHideAnimators, new()
    {
        UiRect root = UiKit.Node(parent, name);
        root.AddComponent<CanvasGroup>();
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = ShowHideController;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        Image card = UiKit.Panel(root.Transform, CardName, UiColors.Panel, radius: 20f);
        card.Rect!.AnchorMin = card.Rect!.AnchorMax = new Vector2(0.5f, 0.5f);
        card.Rect!.SizeDelta = cardSize;
        Image stripe = UiKit.Panel(card.Transform, "Stripe", UiColors.Accent, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(new Vector2(0f, 0f), new Vector2(72f, 6f), new Vector2(36f, 30f), new Vector2(0f, 0f));
        Text caption = UiKit.Label(card.Transform, "Title", title, 38f, UiColors.Text, TextAnchor.MiddleLeft);
        caption.Rect!.AnchorMin = new Vector2(0f, 0f);
        caption.Rect!.AnchorMax = new Vector2(1f, 0f);
        caption.Rect!.Pivot = new Vector2(0.5f, 0f);
        caption.Rect!.SizeDelta = new Vector2(-72f, 52f);
        caption.Rect!.AnchoredPosition = new Vector2(0f, 44f);

        content?.Invoke(card.Transform);
        T window = root.AddComponent<T>();
        window.ShowClip = UiClips.WindowShow;
        window.HideClip = UiClips.WindowHide;
        return window;
    }

    /// <summary>The card of a window made by <see cref="Create{T}"/>.</summary>
    public static Transform? Card(Window window) => window.Transform.Find(CardName);

    /// <summary>
    /// The stack's on-screen back button, top left of <paramref name="parent"/>, bound to a back step.
    /// The stack shows it only while there is history.
    /// </summary>
    public static Button BackButton(Transform parent, WindowsController stack)
    {
        Button b = UiKit.Button(parent, "BackButton", "< Back", () => stack.OnBack(false), UiColors.ButtonNeutral, 24f);
        b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(150f, 52f), new Vector2(28f, 24f), new Vector2(0f, 0f));
        stack.BackButton = b.SceneObject;
        return b;
    }

    // States: Hidden (default: an active window that waits for its first show stays invisible),
    // Show and Hide, entered from any state on their triggers. Each clears the other's trigger on
    // entry, so a trigger set in the same frame as its opposite cannot replay a stale move.
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("WindowShowHide");
        c.AddTrigger(WindowWithShowHideAnimators.ShowTrigger).AddTrigger(WindowWithShowHideAnimators.HideTrigger);

        var hiddenClip = new AnimationClip("WindowHidden");
        hiddenClip.Track(AnimatedProperty.Alpha).Key(0f, 0f);
        var showClip = new AnimationClip("WindowShow");
        showClip.Track(AnimatedProperty.Alpha).Key(0f, 0f, Ease.OutQuad).Key(ShowSeconds * 0.8f, 1f);
        showClip.Track(AnimatedProperty.AnchoredPositionY, CardName).Key(0f, SlideDistance, Ease.OutCubic).Key(ShowSeconds, 0f);
        showClip.Track(AnimatedProperty.Scale, CardName).Key(0f, 0.97f, Ease.OutBack).Key(ShowSeconds, 1f);
        var hideClip = new AnimationClip("WindowHide");
        hideClip.Track(AnimatedProperty.Alpha).Key(0f, 1f, Ease.InQuad).Key(HideSeconds, 0f);
        hideClip.Track(AnimatedProperty.AnchoredPositionY, CardName).Key(0f, 0f, Ease.InCubic).Key(HideSeconds, SlideDistance * 0.6f);

        AnimatorState hidden = c.AddState("Hidden", hiddenClip);
        AnimatorState show = c.AddState("Show", showClip);
        AnimatorState hide = c.AddState("Hide", hideClip);
        c.DefaultState = hidden;
        show.Behaviours.Add(new ResetTriggerState { ResetOnStateEnter = true, TriggerName = WindowWithShowHideAnimators.HideTrigger });
        hide.Behaviours.Add(new ResetTriggerState { ResetOnStateEnter = true, TriggerName = WindowWithShowHideAnimators.ShowTrigger });
        c.AddTransition(null, show, new AnimatorCondition(WindowWithShowHideAnimators.ShowTrigger));
        c.AddTransition(null, hide, new AnimatorCondition(WindowWithShowHideAnimators.HideTrigger));
        return c;
    }
}
