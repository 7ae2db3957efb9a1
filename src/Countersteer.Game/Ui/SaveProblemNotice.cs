using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>
/// A small card at the top of the screen, over every scene, that tells the player once that
/// progress is not reaching the disk (a full disk, a read-only data folder, a save file the game
/// refused) and why, then fades away. It watches the store's <c>SaveProblem</c>: a problem shows
/// when it first appears, again only after saving worked in between. Real time, so a pause or the
/// finish's slow motion does not hold it on screen. Never a raycast target: it blocks no press.
/// </summary>
[PresentationOnly]
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";
    public const string Title = "Progress cannot be saved";
    public const int SortOrder = Menus.LoadingScreenUI.SortOrder + 100;

    /// <summary>Seconds the card stays, the last <see cref="FadeSeconds"/> of them fading.</summary>
    public const float ShowSeconds = 8f;
    public const float FadeSeconds = 1f;

    public SceneObject? card;
    public CanvasGroup? fade;
    public Text? message;

    private string? _seen;
    private float _left;

    /// <summary>Whether the card is up (fading included).</summary>
    public bool Showing => _left > 0f;

    /// <summary>Builds the notice on its own top canvas, kept across scene loads, and hides it until a problem appears.</summary>
    public static SaveProblemNotice Create(GameWorld world)
    {
        // Above the dialogs and the loading screen: a save problem found at start-up shows through the first dialog.
        UiCanvas canvas = UiKit.Canvas(ObjectName, sortOrder: SortOrder);
        SaveProblemNotice notice = canvas.AddComponent<SaveProblemNotice>();

        // Opaque: it stands over whatever title the scene has up there, for a few seconds.
        Image panel = UiKit.Panel(canvas.Transform, "Card", new Color(0.07f, 0.08f, 0.11f, 0.97f), radius: 10f);
        panel.RaycastTarget = false;
        panel.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(MaxWidth, 44), new Vector2(0, 8), new Vector2(0.5f, 0f));
        notice.fade = panel.AddComponent<CanvasGroup>();
        notice.fade.BlocksRaycasts = false;
        notice.fade.Interactable = false;

        Image mark = UiKit.Panel(panel.Transform, "Mark", UiColors.Bad, radius: 4f);
        mark.RaycastTarget = false;
        mark.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(6, 26), new Vector2(14, 0), new Vector2(0f, 0.5f));

        notice.message = UiKit.Label(panel.Transform, "Message", Title, 19f, alignment: TextAnchor.MiddleLeft);
        notice.message.BestFit = true;
        notice.message.Rect!.Stretch();
        notice.message.Rect.SizeDelta = new Vector2(-TextInset, -4);
        notice.message.Rect.AnchoredPosition = new Vector2(16, 0);

        notice.card = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        world.DontDestroyOnLoad(canvas.SceneObject);
        return notice;
    }

    protected override void Update()
    {
        string? problem = World.Store.SaveProblem;
        if (!ReferenceEquals(problem, _seen))
        {
            // A problem that goes away and comes back is news again; the same one worded anew is not.
            bool news = problem is not null && (_seen is null || Reason(_seen) != Reason(problem));
            _seen = problem;
            if (news)
            {
                Show(problem!);
                return;
            }
        }
        if (_left <= 0f) return;
        if (_fitPending)
        {
            // The layout pass since Show has laid the new text out at the widest: fit the card to it.
            _fitPending = false;
            FitCard();
        }
        _left -= Time.UnscaledDeltaTime;
        if (fade is not null) fade.Alpha = Math.Clamp(_left / FadeSeconds, 0f, 1f);
        if (_left <= 0f) card?.SetActive(false);
    }

    private bool _fitPending;

    private void FitCard()
    {
        if (message is null || card is null) return;
        UiRect rect = card.GetComponent<UiRect>()!;
        rect.SizeDelta = new Vector2(Math.Clamp(message.Lines.Size.X + TextInset + 8f, 240f, MaxWidth), rect.SizeDelta.Y);
    }

    private const float TextInset = 52f, MaxWidth = 700f;

    private void Show(string problem)
    {
        if (message is not null) message.Value = MessageFor(problem);
        _left = ShowSeconds;
        // Laid out at the widest, unseen, for one frame; then fitted to the text and shown (see Update).
        card?.GetComponent<UiRect>()!.SizeDelta = new Vector2(MaxWidth, 44);
        if (fade is not null) fade.Alpha = 0f;
        _fitPending = true;
        card?.SetActive(true);
    }

    /// <summary>What the card says for a store's problem: the title and the reason in a player's words.</summary>
    public static string MessageFor(string problem) => $"{Title}: {Reason(problem)}";

    /// <summary>
    /// The store's problem (a line for the log, with paths and SQLite's own words) as a short
    /// reason; the log keeps the whole line.
    /// </summary>
    public static string Reason(string problem)
    {
        static bool Has(string s, string part) => s.Contains(part, StringComparison.OrdinalIgnoreCase);
        if (Has(problem, "disk is full") || Has(problem, "no space left") || Has(problem, "disk full")) return "the disk is full";
        if (Has(problem, "newer version")) return "the saved data is from a newer version of the game";
        if (Has(problem, "another program") || Has(problem, "not a settings store") || Has(problem, "'settings' table")) return "the save file belongs to another program";
        if (Has(problem, "read-only") || Has(problem, "readonly") || Has(problem, "can only be read") || Has(problem, "changes cannot be saved")) return "the data folder is read-only";
        if (Has(problem, "permission") || Has(problem, "access")) return "the data folder cannot be written";
        if (Has(problem, "unreadable")) return "the save file is damaged";
        if (Has(problem, "not a regular file")) return "the save file is not a regular file";
        return "the save file cannot be written";
    }
}
