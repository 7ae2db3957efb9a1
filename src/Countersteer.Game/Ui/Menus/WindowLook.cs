using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Animation;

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
    public const float ShowSeconds = UiAnimations.ShowSeconds, HideSeconds = UiAnimations.HideSeconds;

    /// <summary>Canvas units the card travels while showing and hiding.</summary>
    public const float SlideDistance = 40f;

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
        UiAnimations.AddShowHideAnimator(root.SceneObject, ShowHideController);

        Image card = UiKit.Panel(root.Transform, CardName, UiColors.Card, radius: 20f);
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
        root.AddComponent<CardFit>().Card = card.Rect;
        T window = root.AddComponent<T>();
        window.ShowClip = UiClips.WindowShow;
        window.HideClip = UiClips.WindowHide;
        return window;
    }

    /// <summary>The card of a window made by <see cref="Create{T}"/>.</summary>
    public static Transform? Card(Window window) => window.Transform.Find(CardName);

    /// <summary>Canvas units along the screen's top that the stack's back button and the money pill take.</summary>
    public const float TopBand = 84f;

    /// <summary>
    /// Keeps <paramref name="window"/> (its card centred and fitted) below the <see cref="TopBand"/>, where
    /// the back button and the money pill sit: a tall card's corners went under them.
    /// </summary>
    public static void BelowTopBand(Window window)
    {
        if (window.SceneObject.GetComponent<UiRect>() is not { } root) return;
        root.Stretch();
        root.SizeDelta = new Vector2(0f, -TopBand);
        // Screen y runs down: half the band down keeps the bottom edge where it was.
        root.AnchoredPosition = new Vector2(0f, TopBand * 0.5f);
    }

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

    /// <summary>
    /// Sizes <paramref name="card"/>'s height to what it holds: the lowest bottom edge of its shown parts
    /// placed from its top, plus <see cref="HeightToContent.Padding"/>. A part that hides itself (a button
    /// with nothing to open here) leaves no empty band, and a row added to the card grows it.
    /// </summary>
    public static HeightToContent FitHeightToContent(Transform card)
    {
        Transform root = card.Parent!;
        HeightToContent fit = root.SceneObject.GetComponent<HeightToContent>() ?? root.SceneObject.AddComponent<HeightToContent>();
        fit.Card = card.SceneObject.GetComponent<UiRect>();
        return fit;
    }

    /// <summary>Keeps a card's height at its content's (see <see cref="FitHeightToContent"/>); checked each frame, changed only when the content moves.</summary>
    public sealed class HeightToContent : Component
    {
        /// <summary>Canvas units below the lowest part.</summary>
        public float Padding = 36f;

        public UiRect? Card;

        /// <summary>The card's height the content asks for, in canvas units.</summary>
        public float ContentHeight()
        {
            float bottom = 0f;
            if (Card is null) return 0f;
            for (int i = 0; i < Card.Transform.ChildCount; i++)
            {
                Transform child = Card.Transform.GetChild(i);
                if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UiRect>() is not { } r) continue;
                // Only parts placed from the card's top edge say how tall it must be.
                if (r.AnchorMin.Y != 0f || r.AnchorMax.Y != 0f) continue;
                bottom = MathF.Max(bottom, r.AnchoredPosition.Y + (1f - r.Pivot.Y) * r.SizeDelta.Y);
            }
            return bottom + Padding;
        }

        protected override void LateUpdate()
        {
            if (Card is null) return;
            float h = ContentHeight();
            if (MathF.Abs(Card.SizeDelta.Y - h) > 0.5f) Card.SizeDelta = new Vector2(Card.SizeDelta.X, h);
        }
    }

    /// <summary>
    /// Scales a window's card down, evenly, while the screen's canvas is narrower or shorter than the card
    /// and a margin: a tall narrow window shows the whole card instead of cutting its sides off. Checked
    /// each frame against the canvas's size; nothing changes (or allocates) while the size stays.
    /// </summary>
    public sealed class CardFit : Component
    {
        /// <summary>Canvas units kept free on each side.</summary>
        public const float Margin = 12f;

        public UiRect? Card;
        private UiRect? _root;
        private Vector2 _fittedTo = new(-1f, -1f), _cardSize;

        protected override void Awake() => _root = GetComponent<UiRect>();

        protected override void LateUpdate()
        {
            if (Card is null || _root is not { } root) return;
            Vector2 space = root.Size;
            Vector2 card = Card.SizeDelta;
            // Fitted again when the screen or the card's own size changes (a card sized to its content).
            if ((space == _fittedTo && card == _cardSize) || space.X <= 0f || space.Y <= 0f) return;
            _fittedTo = space;
            _cardSize = card;
            float s = MathF.Min(1f, MathF.Min((space.X - 2f * Margin) / card.X, (space.Y - 2f * Margin) / card.Y));
            Card.Scale = new Vector2(MathF.Max(0.3f, s));
        }
    }

    // The engine's window controller, sliding the card and fading the whole window. A "Show" set
    // while the window is already showing would stay pending and replay after the next hide;
    // entering the shown state clears it.
    private static AnimatorController BuildController()
    {
        AnimatorController c = UiAnimations.ShowHideController(new Vector2(0f, SlideDistance), ShowSeconds, HideSeconds, slidePath: CardName, name: "WindowShowHide");
        c.FindState(UiAnimations.ShownState)!.Behaviours.Add(new ResetTriggerState { ResetOnStateEnter = true, TriggerName = UiAnimations.ShowTrigger });
        return c;
    }
}
