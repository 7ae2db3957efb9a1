using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Replay;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The keys of a race, on a card at the left of the first race a player drives: steering, throttle, brake, handbrake,
/// camera, back on track and pause, from the player's own bindings, or the gamepad's controls while one is plugged in.
/// It shows for <see cref="ShowSeconds"/> of game time from the race scene's start, then fades; the stored
/// <see cref="SeenKey"/> keeps it from showing again. Replays never show it.
/// </summary>
[PresentationOnly]
public sealed class KeysCardUI : Component
{
    /// <summary>Stored once the card has been shown (1).</summary>
    public const string SeenKey = "KeysCardSeen";

    /// <summary>Seconds of game time the card stays, the countdown included, and of its fade at the end.</summary>
    public const float ShowSeconds = 10f, FadeSeconds = 0.6f;

    public SceneObject? Holder;
    public CanvasGroup? Group;
    public readonly List<(string Row, Text Keys)> Rows = new();

    /// <summary>Behind each row's control while a pad is plugged in: the pad's button as it looks on the pad.</summary>
    public readonly List<Image> Badges = new();

    public Text? Hint;

    public const string KeysHint = "Change keys in Settings > Controls", PadHint = "Change buttons in Settings > Controls";

    private float _shownFor;
    private bool _pad;
    private bool _showing;
    private ControlBindings? _bindings;

    /// <summary>The card is up (or fading).</summary>
    public bool Showing => _showing;

    protected override void Start()
    {
        bool first = World.Store.GetInt(SeenKey, 0) != 1 && Replays.Of(World).Playing is null;
        Holder?.SetActive(first);
        _showing = first;
        if (!first) return;
        World.Store.SetInt(SeenKey, 1);
        _bindings = ControlBindings.Of(World);
        Fill();
    }

    protected override void Update()
    {
        if (!_showing) return;
        if (World.Input.JoystickConnected != _pad) Fill();
        _shownFor += Time.DeltaTime;
        float left = ShowSeconds - _shownFor;
        if (Group != null) Group.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left > 0f) return;
        _showing = false;
        Holder?.SetActive(false);
    }

    private void Fill()
    {
        _pad = World.Input.JoystickConnected;
        ControlBindings b = _bindings ??= ControlBindings.Of(World);
        for (int i = 0; i < Rows.Count; i++)
        {
            (string row, Text keys) = Rows[i];
            keys.Value = _pad ? PadText(b, row) : KeyText(b, row);
            if (i < Badges.Count) ShowBadge(Badges[i], keys);
        }
        if (Hint != null) Hint.Value = _pad ? PadHint : KeysHint;
    }

    // With a pad the control reads as its button: a coloured disc for A, B, X and Y, a grey cap for the rest.
    private void ShowBadge(Image badge, Text keys)
    {
        badge.SceneObject.SetActive(_pad);
        UiRect k = keys.Rect!, r = badge.Rect!;
        if (!_pad)
        {
            keys.Alignment = TextAnchor.MiddleLeft;
            keys.Color = UiColors.Text;
            k.SizeDelta = new Vector2(Width - KeysX - 14f, RowHeight);
            k.AnchoredPosition = k.AnchoredPosition with { X = KeysX };
            return;
        }
        (Color fill, Color ink) = PadPrompts.BadgeColors(keys.Value);
        float height = RowHeight - 5f;
        float width = keys.Value.Length == 1 ? height : World.Ui.TextMeasurer.MeasureWidth(keys.Value, 0, keys.Value.Length, keys.FontSize) + 18f;
        badge.Color = fill;
        badge.CornerRadius = keys.Value.Length == 1 ? height * 0.5f : height * 0.32f;
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(KeysX, k.AnchoredPosition.Y + 2.5f);
        keys.Alignment = TextAnchor.MiddleCenter;
        keys.Color = ink;
        k.SizeDelta = new Vector2(width, RowHeight);
        k.AnchoredPosition = k.AnchoredPosition with { X = KeysX };
    }

    private static string KeyText(ControlBindings b, string row) => row switch
    {
        "Steer" => SteerKeys(b),
        "Throttle" => b.KeysText(ControlAction.Throttle),
        "Brake / reverse" => b.KeysText(ControlAction.Brake),
        "Handbrake" => b.KeysText(ControlAction.Handbrake),
        "Camera" => b.KeysText(ControlAction.Camera),
        "Back on track" => b.KeysText(ControlAction.Reset),
        _ => b.KeysText(ControlAction.Pause),
    };

    private static string PadText(ControlBindings b, string row) => row switch
    {
        "Steer" => "Left stick",
        "Throttle" => b.PadText(ControlAction.Throttle),
        "Brake / reverse" => b.PadText(ControlAction.Brake),
        "Handbrake" => b.PadText(ControlAction.Handbrake),
        "Camera" => b.PadText(ControlAction.Camera),
        "Back on track" => b.PadText(ControlAction.Reset),
        _ => b.PadText(ControlAction.Pause),
    };

    // "← →", with the second keys after them: "← → / A D".
    private static string SteerKeys(ControlBindings b)
    {
        string Pair(int slot)
        {
            string l = Engine.Input.KeyNames.Of(b.Get(ControlAction.SteerLeft, slot)), r = Engine.Input.KeyNames.Of(b.Get(ControlAction.SteerRight, slot));
            return l.Length == 0 || r.Length == 0 ? l + r : l + " " + r;
        }
        string first = Pair(0), second = Pair(1);
        return second.Length == 0 ? first : first + " / " + second;
    }

    private static readonly string[] RowNames = ["Steer", "Throttle", "Brake / reverse", "Handbrake", "Camera", "Back on track", "Pause"];

    private const float Width = 344f, RowHeight = 29f, Title = 44f, KeysX = 184f;

    /// <summary>The card under the HUD's root, left of the screen below the race panel.</summary>
    public static KeysCardUI Build(Transform hud)
    {
        float height = Title + RowNames.Length * RowHeight + 40f;
        Image card = UiKit.Panel(hud, "KeysCard", UiColors.Panel, radius: 14f);
        card.RaycastTarget = false;
        card.Rect!.Place(new Vector2(0f, 0f), new Vector2(Width, height), new Vector2(20f, 262f), new Vector2(0f, 0f));
        CanvasGroup group = card.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        KeysCardUI ui = card.AddComponent<KeysCardUI>();
        ui.Holder = card.SceneObject;
        ui.Group = group;
        Text title = UiKit.Label(card.Transform, "KeysCardTitle", "CONTROLS", 20f, UiColors.Accent, TextAnchor.MiddleLeft);
        title.Rect!.Place(new Vector2(0f, 0f), new Vector2(Width - 36f, 30f), new Vector2(18f, 10f), new Vector2(0f, 0f));
        for (int i = 0; i < RowNames.Length; i++)
        {
            float y = Title + i * RowHeight;
            Text name = UiKit.Label(card.Transform, "KeysCardRow" + i, RowNames[i], 18f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            name.Rect!.Place(new Vector2(0f, 0f), new Vector2(KeysX - 26f, RowHeight), new Vector2(18f, y), new Vector2(0f, 0f));
            Image badge = UiKit.Panel(card.Transform, "KeysCardBadge" + i, UiColors.ButtonNeutral, radius: 8f);
            badge.RaycastTarget = false;
            badge.Rect!.Place(new Vector2(0f, 0f), new Vector2(RowHeight, RowHeight - 5f), new Vector2(KeysX, y + 2.5f), new Vector2(0f, 0f));
            badge.SceneObject.SetActive(false);
            ui.Badges.Add(badge);
            Text keys = UiKit.Label(card.Transform, "KeysCardKeys" + i, "", 19f, UiColors.Text, TextAnchor.MiddleLeft);
            keys.Rect!.Place(new Vector2(0f, 0f), new Vector2(Width - KeysX - 14f, RowHeight), new Vector2(KeysX, y), new Vector2(0f, 0f));
            ui.Rows.Add((RowNames[i], keys));
        }
        Text hint = UiKit.Label(card.Transform, "KeysCardHint", KeysHint, 15f, new Color(0.68f, 0.71f, 0.78f, 0.9f), TextAnchor.MiddleLeft);
        ui.Hint = hint;
        hint.Rect!.Place(new Vector2(0f, 0f), new Vector2(Width - 36f, 24f), new Vector2(18f, height - 34f), new Vector2(0f, 0f));
        return ui;
    }
}
