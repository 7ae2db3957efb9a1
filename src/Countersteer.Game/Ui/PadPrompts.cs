using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui.Menus;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui;

/// <summary>One pad prompt: the buttons (space-separated: "A", "LB RB", "←→") and what they do here.</summary>
public readonly record struct PadHint(string Buttons, string Caption);

/// <summary>A screen part that names its own pad buttons in the prompt row (see <see cref="PadPrompts"/>).</summary>
public interface IPadHints
{
    /// <summary>The prompts while this part takes the pad; the same array as long as they do not change.</summary>
    IReadOnlyList<PadHint> PadHints { get; }
}

/// <summary>
/// The pad's prompts along the bottom right of every screen while a pad is plugged in: the buttons the part of the
/// screen that takes the pad now answers to (its navigation scope's <see cref="IPadHints"/>; a window without its own
/// says A selects and B goes back; where A alone is the answer, the row says nothing), drawn as the pad's own buttons (A green, B red, X blue, Y yellow). A pad plugged
/// in or pulled out is told in the row's place for a few seconds. Real time; never a raycast target. Made once for the
/// run by the game's start-up.
/// </summary>
[PresentationOnly]
public sealed class PadPrompts : Component
{
    public const string ObjectName = "PadPrompts";

    /// <summary>Over the message box's backdrop (its prompts belong to it), under the loading screen.</summary>
    public const int SortOrder = MessageBox.SortOrder + 50;

    /// <summary>Real seconds a pad's arrival or loss is told.</summary>
    public const float NoticeSeconds = 3.5f;

    public static readonly PadHint[] Select = [new("A", "Select")];
    public static readonly PadHint[] SelectBack = [new("A", "Select"), new("B", "Back")];

    private const float Height = 36f, BadgeSize = 28f, Margin = 20f, Bottom = 8f, Gap = 22f, CaptionSize = 18f;

    public UiRect? Row;
    public Text? Notice;

    /// <summary>The dark plate under the row and the notice: they may cross a tall window's lower edge.</summary>
    public Image? Plate;

    private IReadOnlyList<PadHint>? _shown;
    private float _noticeLeft;
    private bool _firstFrame = true;
    private readonly List<SceneObject> _parts = new();

    /// <summary>The prompts on show now (null: none).</summary>
    public IReadOnlyList<PadHint>? Shown => _shown;

    /// <summary>The notice on show ("GAMEPAD CONNECTED: name"), or null.</summary>
    public string? NoticeShown => _noticeLeft > 0f ? Notice?.Value : null;

    public static PadPrompts Create(GameWorld world)
    {
        UiCanvas canvas = UiKit.Canvas(ObjectName, sortOrder: SortOrder);
        PadPrompts p = canvas.AddComponent<PadPrompts>();
        Image plate = UiKit.Panel(canvas.Transform, "Plate", new Color(0.05f, 0.06f, 0.08f, 0.88f), radius: 12f);
        plate.RaycastTarget = false;
        plate.Rect!.Place(new Vector2(1f, 1f), new Vector2(0f, Height + 6f), new Vector2(-Margin + 12f, -Bottom + 3f), new Vector2(1f, 1f));
        plate.SceneObject.SetActive(false);
        p.Plate = plate;
        UiRect row = UiKit.Node(canvas.Transform, "Row");
        // Low in the corner, under the windows' cards, which end above it.
        row.Place(new Vector2(1f, 1f), new Vector2(900f, Height), new Vector2(-Margin, -Bottom), new Vector2(1f, 1f));
        CanvasGroup group = row.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        p.Row = row;
        Text notice = UiKit.Label(canvas.Transform, "PadNotice", "", 20f, UiColors.Text, TextAnchor.MiddleRight, shadow: true);
        // In the row's place while it is told: the windows' cards reach down to just above the row.
        notice.Rect!.Place(new Vector2(1f, 1f), new Vector2(900f, Height), new Vector2(-Margin, -Bottom), new Vector2(1f, 1f));
        notice.RaycastTarget = false;
        notice.SceneObject.SetActive(false);
        p.Notice = notice;
        world.DontDestroyOnLoad(canvas.SceneObject);
        return p;
    }

    protected override void Update()
    {
        InputState input = World.Input;
        // Pads found at the start were there all along: only a change later is news.
        if (!_firstFrame) TellPadChanges(input);
        _firstFrame = false;
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) Notice?.SceneObject.SetActive(false);
        }
        bool rowShown = _noticeLeft <= 0f;
        if (Row is not null && Row.SceneObject.ActiveSelf != rowShown) Row.SceneObject.SetActive(rowShown);
        FitPlate(rowShown ? _rowWidth : _noticeWidth);
        IReadOnlyList<PadHint>? hints = input.JoystickConnected ? HintsFor(World.Ui.TopScope) : null;
        // A alone needs no saying (the selection shows what it presses), and the main menu's corner has the day's card.
        if (ReferenceEquals(hints, Select)) hints = null;
        if (!ReferenceEquals(hints, _shown)) Show(hints);
    }

    private void TellPadChanges(InputState input)
    {
        for (int p = 0; p < Gamepads.MaxPads; p++)
        {
            if (input.PadConnectedThisFrame(p))
            {
                string name = input.PadName(p);
                Tell(name.Length > 0 ? "Gamepad connected: " + name : "Gamepad connected", UiColors.Good);
                World.Log.Info($"Gamepad {p + 1} connected: {(name.Length > 0 ? name : "(no name)")}");
            }
            else if (input.PadDisconnectedThisFrame(p))
            {
                Tell("Gamepad disconnected", UiColors.Gold);
                World.Log.Info($"Gamepad {p + 1} disconnected");
            }
        }
    }

    private float _rowWidth, _noticeWidth;

    private void FitPlate(float width)
    {
        if (Plate is null) return;
        bool shown = width > 0f;
        if (Plate.SceneObject.ActiveSelf != shown) Plate.SceneObject.SetActive(shown);
        if (shown && Plate.Rect!.SizeDelta.X != width + 24f) Plate.Rect.SizeDelta = Plate.Rect.SizeDelta with { X = width + 24f };
    }

    private void Tell(string text, Color color)
    {
        if (Notice is null) return;
        _noticeWidth = World.Ui.TextMeasurer.MeasureWidth(text, 0, text.Length, Notice.FontSize);
        Notice.Value = text;
        Notice.Color = color;
        Notice.SceneObject.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>The prompts of a navigation scope: its own (or its object's), or a window's usual A and B.</summary>
    public static IReadOnlyList<PadHint>? HintsFor(INavigationScope? scope) => scope switch
    {
        null => null,
        IPadHints own => own.PadHints,
        Component c when c.GetComponent<IPadHints>() is { } beside => beside.PadHints,
        Window w => WindowsController.Instance is { } stack && ReferenceEquals(stack.MainWindow, w) ? Select : SelectBack,
        _ => Select,
    };

    // Built only when the prompts change: a few objects, never per frame.
    private void Show(IReadOnlyList<PadHint>? hints)
    {
        _shown = hints;
        foreach (SceneObject o in _parts)
        {
            o.SetActive(false);
            Destroy(o);
        }
        _parts.Clear();
        _rowWidth = 0f;
        if (Row is null || hints is null) return;
        ITextMeasurer measure = World.Ui.TextMeasurer;
        // Right to left, so the row ends at the screen's corner.
        float x = 0f;
        for (int i = hints.Count - 1; i >= 0; i--)
        {
            PadHint h = hints[i];
            float w = measure.MeasureWidth(h.Caption, 0, h.Caption.Length, CaptionSize);
            x -= w;
            Text caption = UiKit.Label(Row.Transform, "Caption_" + h.Caption, h.Caption, CaptionSize, UiColors.Text, TextAnchor.MiddleLeft, shadow: true);
            caption.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(w + 4f, Height), new Vector2(x, 0f), new Vector2(0f, 0.5f));
            caption.RaycastTarget = false;
            _parts.Add(caption.SceneObject);
            x -= 8f;
            string[] buttons = h.Buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int b = buttons.Length - 1; b >= 0; b--)
            {
                Image badge = Badge(Row.Transform, buttons[b], measure);
                float bw = badge.Rect!.SizeDelta.X;
                x -= bw;
                badge.Rect!.AnchoredPosition = new Vector2(x, 0f);
                _parts.Add(badge.SceneObject);
                x -= 4f;
            }
            x -= Gap;
        }
        _rowWidth = -x - Gap;
    }

    /// <summary>A pad button as it looks on the pad: a coloured disc for A, B, X and Y, a grey cap for the rest.</summary>
    public static Image Badge(Transform parent, string button, ITextMeasurer measure, float size = BadgeSize)
    {
        (Color fill, Color ink) = BadgeColors(button);
        bool round = button.Length == 1;
        float fontSize = size * (round ? 0.62f : 0.5f);
        float w = round ? size : MathF.Max(size, measure.MeasureWidth(button, 0, button.Length, fontSize) + size * 0.55f);
        Image badge = UiKit.Panel(parent, "Badge_" + button, fill, radius: round ? size * 0.5f : size * 0.3f);
        badge.RaycastTarget = false;
        badge.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(w, size), Vector2.Zero, new Vector2(0f, 0.5f));
        Text t = UiKit.Label(badge.Transform, "Letter", button, fontSize, ink);
        t.RaycastTarget = false;
        return badge;
    }

    /// <summary>The face buttons' usual colours; the bumpers, Start, Back and the cross in grey.</summary>
    public static (Color Fill, Color Ink) BadgeColors(string button) => button switch
    {
        "A" => (new Color(0.3f, 0.72f, 0.3f), Color.White),
        "B" => (new Color(0.86f, 0.26f, 0.22f), Color.White),
        "X" => (new Color(0.22f, 0.46f, 0.9f), Color.White),
        "Y" => (new Color(0.95f, 0.78f, 0.2f), new Color(0.12f, 0.1f, 0.02f)),
        _ => (new Color(0.78f, 0.8f, 0.85f), new Color(0.08f, 0.09f, 0.12f)),
    };
}
