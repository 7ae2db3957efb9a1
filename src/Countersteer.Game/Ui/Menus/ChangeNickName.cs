using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The nickname dialog, over everything on its own canvas. It opens by itself once, on the game's first
/// start (the level game's scene or the main menu, whichever comes first), with a generated "Player N"
/// to keep or replace; the settings window's button opens it later. An empty name is ignored. Enter keeps the name shown, Escape
/// cancels; a click into the field types a new one. With a pad: OK is chosen at first (A keeps the name), B cancels,
/// and A on the field opens a keyboard on screen (<see cref="PadKeyboard"/>) in place of the buttons until DONE.
/// </summary>
public sealed class ChangeNickName : Singleton<ChangeNickName>
{
    public const int SortOrder = 500;
    public const int MaxLength = 16;

    public SceneObject? Holder;
    public Button? ApplyButton, CancelButton;
    public InputField? InputField;
    public PadKeyboard? Keyboard;
    public UiRect? Card;

    /// <summary>Under the field while a pad is plugged in: how to type with it.</summary>
    public Text? PadHint;

    public const string PadHintText = "A on the name types it with the pad";
    public const float CardHeight = 330f;

    protected override void AwakeSingleton()
    {
        if (ApplyButton != null) ApplyButton.OnClick += OnApplyNickname;
        if (CancelButton != null) CancelButton.OnClick += OnCancel;
        // Enter ends the typing and hands the focus to OK: a second Enter applies.
        if (InputField != null)
        {
            InputField.OnEndEdit = _ => ApplyButton?.Select();
            InputField.OnPadSubmit = _ => OpenKeyboard();
        }
        if (Keyboard != null) Keyboard.Closed = OnKeyboardClosed;
        if (ShouldAsk(World.Store)) Show();
        else Hide();
    }

    /// <summary>
    /// Whether the dialog opens by itself: not yet answered, and no name chosen. A generated name does not count as
    /// chosen: the level game stores one for its race session before the menus are ever seen, and a store of an
    /// earlier version of the game holds one without the asked flag.
    /// </summary>
    public static bool ShouldAsk(Engine.Storage.IStoredSettings store)
    {
        if (store.HasKey(C.NickNameAsked)) return false;
        return !store.HasKey(C.NickName) || IsGenerated(store.GetString(C.NickName));
    }

    /// <summary>A name as the game makes one: "Player" and a number.</summary>
    public static bool IsGenerated(string name) =>
        name.StartsWith("Player ", StringComparison.Ordinal) && name.Length > 7 && name.AsSpan(7).IndexOfAnyExceptInRange('0', '9') < 0;

    public bool IsShown => Holder != null && Holder.ActiveSelf;

    public void Show()
    {
        if (InputField != null) InputField.SetTextWithoutNotify(PlayerProfile.NickName);
        Holder?.SetActive(true);
        // Enter answers the dialog, never a control under it (the level game's DRIVE).
        ApplyButton?.Select();
    }

    public void OnApplyNickname()
    {
        if (InputField != null) PlayerProfile.NickName = InputField.Text.Trim();
        Answered();
    }

    public void OnCancel() => Answered();

    // Asked once it is answered (a scene reloaded under the dialog, or a game closed over it, asks again).
    private void Answered()
    {
        World.Store.SetInt(C.NickNameAsked, 1);
        Hide();
    }

    private void Hide()
    {
        Keyboard?.Close();
        Holder?.SetActive(false);
    }

    /// <summary>The keyboard on screen takes the buttons' place for a player with only a pad.</summary>
    public void OpenKeyboard()
    {
        if (Keyboard == null || InputField == null || Keyboard.IsOpen) return;
        ApplyButton?.SceneObject.SetActive(false);
        CancelButton?.SceneObject.SetActive(false);
        PadHint?.SceneObject.SetActive(false);
        if (Card != null) Card.SizeDelta = new Vector2(Card.SizeDelta.X, KeyboardTop + PadKeyboard.Height + 36f);
        Keyboard.Open(InputField);
    }

    private void OnKeyboardClosed()
    {
        ApplyButton?.SceneObject.SetActive(true);
        CancelButton?.SceneObject.SetActive(true);
        if (Card != null) Card.SizeDelta = new Vector2(Card.SizeDelta.X, CardHeight);
        // The name is typed: A now keeps it.
        ApplyButton?.Select();
    }

    private const float KeyboardTop = 212f;

    protected override void Update()
    {
        if (!IsShown) return;
        PadHint?.SceneObject.SetActive(World.Input.JoystickConnected && Keyboard is not { IsOpen: true });
        if (Keyboard is { IsOpen: true } keys)
        {
            keys.HandlePad(World.Input);
            return;
        }
        if (World.Input.GetPadButtonDown(Engine.Input.PadButton.B))
        {
            World.Input.ConsumeJoystickButton((int)Engine.Input.PadButton.B);
            OnCancel();
            return;
        }
        // The dialog is modal: Enter applies, Escape cancels, and neither reaches the windows under it.
        if (World.Input.GetKeyDown(Engine.Input.Key.Enter))
        {
            World.Input.ConsumeKey(Engine.Input.Key.Enter);
            OnApplyNickname();
        }
        else if (World.Input.GetKeyDown(Engine.Input.Key.Escape))
        {
            World.Input.ConsumeKey(Engine.Input.Key.Escape);
            OnCancel();
        }
    }

    /// <summary>The dialog on its own canvas above the windows; hidden until it decides to show.</summary>
    public static ChangeNickName Build()
    {
        UiCanvas canvas = UiKit.Canvas("NickNameCanvas", SortOrder);
        Image holder = UiKit.Panel(canvas.Transform, "Holder", UiColors.Backdrop, radius: 0f);
        Image card = UiKit.Panel(holder.Transform, "Card", UiColors.Panel, radius: 20f);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, CardHeight));
        Text title = UiKit.Label(card.Transform, "Title", "Your nickname", 36f, UiColors.Text, TextAnchor.MiddleLeft);
        title.Rect!.Place(new Vector2(0f, 0f), new Vector2(530f, 50f), new Vector2(36f, 30f), new Vector2(0f, 0f));
        Text body = UiKit.Label(card.Transform, "Body", "Shown on the grid and in the results.", 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        body.Rect!.Place(new Vector2(0f, 0f), new Vector2(530f, 30f), new Vector2(36f, 84f), new Vector2(0f, 0f));
        InputField field = UiKit.InputField(card.Transform, "InputField", "", "Type a name", MaxLength);
        field.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(528f, 56f), new Vector2(36f, 136f), new Vector2(0f, 0f));
        Text padHint = UiKit.Label(card.Transform, "PadHint", PadHintText, 17f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        padHint.Rect!.Place(new Vector2(0f, 0f), new Vector2(528f, 30f), new Vector2(38f, 196f), new Vector2(0f, 0f));
        padHint.SceneObject.SetActive(false);
        PadKeyboard keyboard = PadKeyboard.Build(card.Transform, new Vector2(33f, KeyboardTop));
        Button cancel = UiKit.Button(card.Transform, "CancelButton", "CANCEL", null, UiColors.ButtonNeutral, 24f);
        cancel.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(256f, 60f), new Vector2(36f, 234f), new Vector2(0f, 0f));
        Button apply = UiKit.Button(card.Transform, "ApplyButton", "OK", null, UiColors.Accent, 24f);
        apply.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(256f, 60f), new Vector2(308f, 234f), new Vector2(0f, 0f));
        // The backdrop takes the clicks meant for what is under it; the keys and the pad stay in the dialog.
        holder.Color = new Color(0.02f, 0.02f, 0.04f, 0.7f);
        NavigationScope scope = holder.AddComponent<NavigationScope>();
        scope.Modal = true;
        scope.DefaultSelection = apply;
        holder.AddComponent<FixedPadHints>().Hints = [new("A", "Select"), new("B", "Cancel")];

        var o = new SceneObject("ChangeNickName");
        o.SetActive(false);
        ChangeNickName c = o.AddComponent<ChangeNickName>();
        c.Holder = holder.SceneObject;
        c.ApplyButton = apply;
        c.CancelButton = cancel;
        c.InputField = field;
        c.Keyboard = keyboard;
        c.Card = card.Rect;
        c.PadHint = padHint;
        o.SetActive(true);
        return c;
    }
}
