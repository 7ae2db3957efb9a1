using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>
/// A reminder shown inside the game: a card that slides in low on the right of the view with a title and a
/// line, stays <see cref="Seconds"/> and fades away, on its own canvas over the screens. It takes no
/// pointer (a click through it still steers) and outlives scene loads until it is gone. Real time.
/// </summary>
public sealed class ReminderToast : Component
{
    public const string CanvasName = "ReminderToast";

    /// <summary>Canvas units.</summary>
    public const float ToastWidth = 340f;

    /// <summary>Where the card rests, from the screen's bottom-right corner, canvas units.</summary>
    public static readonly Vector2 Home = new(-20f, -120f);

    public float Seconds = 6f;
    public float InSeconds = 0.35f, OutSeconds = 0.5f;

    private UiRect? _card;
    private CanvasGroup? _group;
    private float _elapsed;

    /// <summary>Builds and shows a toast; it removes itself when done.</summary>
    public static ReminderToast Show(Engine.GameWorld world, string title, string text)
    {
        UiCanvas canvas = UiKit.Canvas(CanvasName, sortOrder: 60);
        world.DontDestroyOnLoad(canvas.SceneObject);
        Image card = UiKit.Panel(canvas.Transform, "Card", UiColors.PanelLight, radius: 18f);
        card.RaycastTarget = false;
        // Low on the right, over the view: the top of every scene holds its title (the main menu's, the level's banner)
        // and a centred card met the main menu's title in a narrow window; there it clears the start button and its row.
        card.Rect!.Place(new Vector2(1f, 1f), new Vector2(ToastWidth, 92), Home);
        Image badge = UiKit.Panel(card.Transform, "Badge", UiColors.Accent, radius: 20f);
        badge.RaycastTarget = false;
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(36, 0));
        Text mark = UiKit.Label(badge.Transform, "Mark", "!", 26f, UiColors.Text);
        mark.Rect!.Stretch();
        Text heading = UiKit.Label(card.Transform, "Title", title, 22f, UiColors.Gold, TextAnchor.MiddleLeft);
        heading.Rect!.Place(new Vector2(0f, 0f), new Vector2(ToastWidth - 96, 32), new Vector2(76, 12), new Vector2(0f, 0f));
        Text line = UiKit.Label(card.Transform, "Text", text, 22f, UiColors.Text, TextAnchor.MiddleLeft);
        line.Rect!.Place(new Vector2(0f, 0f), new Vector2(ToastWidth - 96, 34), new Vector2(76, 46), new Vector2(0f, 0f));
        line.BestFit = true;
        CanvasGroup group = card.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        ReminderToast toast = canvas.AddComponent<ReminderToast>();
        toast._card = card.Rect;
        toast._group = group;
        toast.Apply(0f);
        Audio.SoundControllerInUI.PlayAudioClip(Audio.UiClips.Notice);
        return toast;
    }

    /// <summary>Seconds shown so far.</summary>
    public float Elapsed => _elapsed;

    protected override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        Apply(_elapsed);
        if (_elapsed >= InSeconds + Seconds + OutSeconds) Destroy(SceneObject);
    }

    private void Apply(float t)
    {
        if (_card is null || _group is null) return;
        float shown = Math.Clamp(t / InSeconds, 0f, 1f);
        float gone = Math.Clamp((t - InSeconds - Seconds) / OutSeconds, 0f, 1f);
        float ease = 1f - (1f - shown) * (1f - shown) * (1f - shown);
        _group.Alpha = ease * (1f - gone);
        // Slides in from the right edge.
        _card.Scale = Vector2.One;
        _card.AnchoredPosition = Home + new Vector2(80f * (1f - ease), 0f);
    }
}
