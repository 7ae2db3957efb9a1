using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The CONTROLS page: every race action with its two keys and its gamepad control. Choosing a key (a click, or Enter
/// on it) waits for the next key pressed and binds it there; a key another action uses is swapped with it, Escape
/// gives up the wait and cannot be taken. RESET TO DEFAULTS brings every key and pad button back. Each change is
/// stored at once. The main menu's settings and the race's pause open the same page.
/// Two views, by the tabs (or a pad's bumpers): KEYBOARD, the keys with the pad's controls beside them, and GAMEPAD,
/// the pad's control of each action beside a drawn pad on which the chosen row's control lights up; there the
/// handbrake, camera and back-on-track buttons are chosen as the keys are (the next pad button pressed; Start or
/// Escape keeps it), the steering and pedals stay on the stick and triggers and the pause on Start. The page opens
/// on GAMEPAD while a pad is plugged in.
/// </summary>
public sealed class ControlsPage : WindowWithShowHideAnimators, IKeyCaptureHandler, IPadHints
{
    public const string WindowName = "ControlsPage";
    public const string WaitingCaption = "Press a key";
    public const string WaitingPadCaption = "Press a button";
    public const string NoKeyCaption = "\u2014";

    private static readonly PadHint[] Hints = [new("A", "Change"), new("LB RB", "Keyboard / gamepad"), new("B", "Back")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    /// <summary>What the page shows: the keys, or the pad.</summary>
    public enum View { Keyboard, Gamepad }

    /// <summary>One row of the page: the action and its cells.</summary>
    public sealed class Row
    {
        public required ControlAction Action;
        public required Button[] Keys;
        public required Text Pad;

        /// <summary>The pad's control in the GAMEPAD view: pressable for the button actions.</summary>
        public required Button PadCell;
    }

    public readonly List<Row> Rows = new();
    public Text? StatusText;
    public Text? PadHeader;
    public Button? ResetButton;
    public Button? KeyboardTab, GamepadTab;
    public PadDiagram? Diagram;

    /// <summary>What the KEYBOARD view alone shows (the key columns' headers, the PAD column) and the GAMEPAD view alone.</summary>
    public readonly List<SceneObject> KeyboardOnly = new(), GamepadOnly = new();

    /// <summary>The rows' bands: across the card on KEYBOARD, ending before the drawn pad on GAMEPAD.</summary>
    public readonly List<UiRect> Bands = new();

    /// <summary>The page's own back button, shown where the window stack has no on-screen one (the race's pause).</summary>
    public Button? BackButton;

    private ControlBindings? _bindings;
    private (ControlAction Action, int Slot)? _waiting;
    private ControlAction? _waitingPad;
    private bool _padShown;

    /// <summary>The view shown now.</summary>
    public View Shown { get; private set; }

    /// <summary>The action waiting for a pad button, or null.</summary>
    public ControlAction? WaitingPad => _waitingPad;

    /// <summary>The action and slot waiting for a key, or null.</summary>
    public (ControlAction Action, int Slot)? Waiting => _waiting;

    private ControlBindings Bindings => _bindings ??= ControlBindings.Of(World);

    protected override void OnEnable()
    {
        base.OnEnable();
        BackButton?.SceneObject.SetActive(WindowsController.Instance is not { BackButton: not null });
        _waiting = null;
        _waitingPad = null;
        ShowView(World.Input.JoystickConnected ? View.Gamepad : View.Keyboard);
    }

    /// <summary>Shows the keys or the pad.</summary>
    public void ShowView(View view)
    {
        EndWait();
        Shown = view;
        foreach (SceneObject o in KeyboardOnly) o.SetActive(view == View.Keyboard);
        foreach (SceneObject o in GamepadOnly) o.SetActive(view == View.Gamepad);
        if (KeyboardTab != null) KeyboardTab.Interactable = view != View.Keyboard;
        if (GamepadTab != null) GamepadTab.Interactable = view != View.Gamepad;
        foreach (UiRect band in Bands) band.SizeDelta = band.SizeDelta with { X = view == View.Keyboard ? CardSize.X - 2f * 24f : KeyX + PadCellW + 10f - 24f };
        SetStatus(view == View.Keyboard ? "Choose a key to change it." : "Choose a pad button to change it.");
        Refresh();
    }

    protected override void OnDisable()
    {
        EndWait();
        base.OnDisable();
    }

    protected override void Update()
    {
        bool pad = World.Input.JoystickConnected;
        if (pad != _padShown) Refresh();
        if (_waiting is null && _waitingPad is null && WindowsController.Instance?.CurrentWindow == this
            && (World.Input.GetPadButtonDown(PadButton.LeftBumper) || World.Input.GetPadButtonDown(PadButton.RightBumper)))
            ShowView(Shown == View.Keyboard ? View.Gamepad : View.Keyboard);
        LightChosenRow();
    }

    // The drawn pad lights the control of the row the selection is on (or the one waiting for a button).
    private void LightChosenRow()
    {
        if (Diagram is null) return;
        ControlAction? row = _waitingPad;
        if (row is null && World.Ui.Selected is { } sel)
            foreach (Row r in Rows)
                if (ReferenceEquals(r.PadCell, sel)) row = r.Action;
        Diagram.Light(row is { } a ? PartOf(a) : -1);
    }

    /// <summary>The drawn pad's part of an action's control: its button, the left stick, a trigger.</summary>
    public int PartOf(ControlAction action) => action switch
    {
        ControlAction.SteerLeft or ControlAction.SteerRight => (int)PadButton.LeftStick,
        ControlAction.Throttle => PadDiagram.RightTriggerPart,
        ControlAction.Brake => PadDiagram.LeftTriggerPart,
        _ => Bindings.PadButtonOf(action),
    };

    /// <summary>Starts waiting for the pad button of a button action.</summary>
    public void ChoosePad(ControlAction action)
    {
        if (!ControlBindings.IsPadRebindable(action)) return;
        EndWait();
        _waitingPad = action;
        World.Ui.KeyCapture = this;
        SetStatus($"Press a pad button for {ControlBindings.Caption(action)} (Start or Esc keeps it as it is).");
        Refresh();
    }

    /// <summary>Starts waiting for the key of an action's slot.</summary>
    public void Choose(ControlAction action, int slot)
    {
        if (!ControlBindings.IsRebindable(action)) return;
        EndWait();
        _waiting = (action, slot);
        World.Ui.KeyCapture = this;
        SetStatus($"Press a key for {ControlBindings.Caption(action)} (Esc keeps it as it is).");
        Refresh();
    }

    public void OnKeyCaptured(Key key)
    {
        if (_waitingPad is { } padAction)
        {
            EndWait();
            SetStatus(key == ControlBindings.PauseKey
                ? $"{ControlBindings.Caption(padAction)} keeps {Bindings.PadText(padAction)}."
                : $"That is a key: {ControlBindings.Caption(padAction)} takes a pad button, and keeps {Bindings.PadText(padAction)}.");
            Refresh();
            return;
        }
        if (_waiting is not { } w) return;
        EndWait();
        if (key == ControlBindings.PauseKey)
        {
            SetStatus($"{ControlBindings.Caption(w.Action)} keeps {Bindings.KeysText(w.Action)}.");
            Refresh();
            return;
        }
        ControlBindings.Outcome outcome = Bindings.Rebind(w.Action, w.Slot, key, out (ControlAction Action, int Slot)? other, out string? why);
        if (outcome is ControlBindings.Outcome.Bound or ControlBindings.Outcome.Swapped) Bindings.Save(World.Store);
        string action = ControlBindings.Caption(w.Action);
        SetStatus(outcome switch
        {
            ControlBindings.Outcome.Swapped when other is { } o && o.Action != w.Action =>
                $"{action}: {KeyNames.Of(key)}. {ControlBindings.Caption(o.Action)} takes {KeyText(Bindings.Get(o.Action, o.Slot))}.",
            ControlBindings.Outcome.Refused => (why ?? $"{KeyNames.Of(key)} cannot be used") + ".",
            ControlBindings.Outcome.Unchanged => $"{action} keeps {Bindings.KeysText(w.Action)}.",
            _ => $"{action}: {Bindings.KeysText(w.Action)}.",
        });
        Refresh();
    }

    public void OnJoystickButtonCaptured(int button)
    {
        if (_waitingPad is { } action)
        {
            EndWait();
            ControlBindings.Outcome outcome = Bindings.RebindPad(action, button, out ControlAction? other, out string? why);
            if (outcome is ControlBindings.Outcome.Bound or ControlBindings.Outcome.Swapped) Bindings.Save(World.Store);
            string caption = ControlBindings.Caption(action);
            SetStatus(outcome switch
            {
                ControlBindings.Outcome.Swapped when other is { } o =>
                    $"{caption}: {ControlBindings.PadButtonName(button)}. {ControlBindings.Caption(o)} takes {Bindings.PadText(o)}.",
                ControlBindings.Outcome.Refused when button == Bindings.Set.PausePad => $"{caption} keeps {Bindings.PadText(action)}.",
                ControlBindings.Outcome.Refused => (why ?? $"{ControlBindings.PadButtonName(button)} cannot be used") + ".",
                ControlBindings.Outcome.Unchanged => $"{caption} keeps {Bindings.PadText(action)}.",
                _ => $"{caption}: {Bindings.PadText(action)}.",
            });
            Refresh();
            return;
        }
        if (_waiting is not { } w) return;
        EndWait();
        SetStatus($"That is a pad button: {ControlBindings.Caption(w.Action)} takes a key (the pad's are on GAMEPAD), and keeps {Bindings.KeysText(w.Action)}.");
        Refresh();
    }

    public void ResetToDefaults()
    {
        EndWait();
        Bindings.ResetToDefaults();
        Bindings.Save(World.Store);
        SetStatus("Every key and pad button is back to its default.");
        Refresh();
    }

    private void EndWait()
    {
        _waiting = null;
        _waitingPad = null;
        if (ReferenceEquals(World.Ui.KeyCapture, this)) World.Ui.KeyCapture = null;
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Value = text;
    }

    private static string KeyText(Key key) => key == Key.None ? NoKeyCaption : KeyNames.Of(key);

    /// <summary>Writes every cell from the bindings.</summary>
    public void Refresh()
    {
        _padShown = World.Input.JoystickConnected;
        if (PadHeader != null) PadHeader.Color = _padShown ? UiColors.Text : UiColors.TextMuted;
        foreach (Row row in Rows)
        {
            bool rebindable = ControlBindings.IsRebindable(row.Action);
            for (int s = 0; s < row.Keys.Length; s++)
            {
                Button cell = row.Keys[s];
                bool waiting = _waiting is { } w && w.Action == row.Action && w.Slot == s;
                Key key = Bindings.Get(row.Action, s);
                if (UiKit.Caption(cell) is { } caption)
                {
                    caption.Value = waiting ? WaitingCaption : !rebindable && key == Key.None ? "" : KeyText(key);
                    caption.Color = waiting ? UiColors.Gold : key == Key.None ? UiColors.TextMuted : UiColors.Text;
                }
                cell.TargetGraphic!.Color = waiting ? UiColors.AccentDark : UiColors.ButtonNeutral;
                cell.Interactable = rebindable;
                if (!rebindable) cell.SceneObject.SetActive(s == 0 && Shown == View.Keyboard);
            }
            row.Pad.Value = Bindings.PadText(row.Action);
            row.Pad.Color = _padShown ? UiColors.Text : UiColors.TextMuted;
            bool padWaiting = _waitingPad == row.Action, padRebindable = ControlBindings.IsPadRebindable(row.Action);
            if (UiKit.Caption(row.PadCell) is { } padCaption)
            {
                padCaption.Value = padWaiting ? WaitingPadCaption : Bindings.PadText(row.Action);
                padCaption.Color = padWaiting ? UiColors.Gold : UiColors.Text;
            }
            row.PadCell.TargetGraphic!.Color = padWaiting ? UiColors.AccentDark : UiColors.ButtonNeutral;
            row.PadCell.Interactable = padRebindable;
        }
    }

    // ---- building ----

    public static readonly Vector2 CardSize = new(780f, 640f);
    private const float RowHeight = 40f, RowGap = 6f, Top = 146f;
    private const float ActionX = 36f, ActionW = 250f, KeyX = 296f, KeyW = 150f, PadX = 616f, PadW = 140f, PadCellW = 170f;

    /// <summary>
    /// The page under <paramref name="parent"/> (a canvas of a window stack), hidden. With <paramref name="backButton"/>
    /// it has its own back button in the card's corner, shown where the stack has no on-screen one (the race's pause).
    /// </summary>
    public static ControlsPage Build(Transform parent, bool backButton)
    {
        var rows = new List<Row>();
        var keyboardOnly = new List<SceneObject>();
        var bands = new List<UiRect>();
        var gamepadOnly = new List<SceneObject>();
        Text status = null!, padHeader = null!;
        Button reset = null!, keyboardTab = null!, gamepadTab = null!;
        PadDiagram diagram = null!;
        Button? back = null;
        ControlsPage? page = null;
        ControlsPage p = WindowLook.Create<ControlsPage>(parent, WindowName, "Controls", CardSize, card =>
        {
            Text Header(string name, string text, float x, float w, TextAnchor align = TextAnchor.MiddleLeft)
            {
                Text t = UiKit.Label(card, name, text, 18f, UiColors.TextMuted, align);
                t.Rect!.Place(new Vector2(0f, 0f), new Vector2(w, 26f), new Vector2(x, 110f), new Vector2(0f, 0f));
                return t;
            }
            Header("ActionHeader", "ACTION", ActionX, ActionW);
            keyboardOnly.Add(Header("KeyHeader", "KEY", KeyX, KeyW, TextAnchor.MiddleCenter).SceneObject);
            keyboardOnly.Add(Header("SecondKeyHeader", "2ND KEY", KeyX + KeyW + 10f, KeyW, TextAnchor.MiddleCenter).SceneObject);
            padHeader = Header("PadHeader", "PAD", PadX, PadW);
            keyboardOnly.Add(padHeader.SceneObject);
            gamepadOnly.Add(Header("PadButtonHeader", "PAD", KeyX, PadCellW, TextAnchor.MiddleCenter).SceneObject);
            Button Tab(string name, string caption, float x, View view)
            {
                Button b = UiKit.Button(card, name, caption, () => page?.ShowView(view), UiColors.ButtonNeutral, 18f);
                b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(140f, 42f), new Vector2(x, 48f), new Vector2(0f, 0f));
                ChoiceRow.ShowChosenLit(b);
                return b;
            }
            keyboardTab = Tab("KeyboardTab", "KEYBOARD", 290f, View.Keyboard);
            gamepadTab = Tab("GamepadTab", "GAMEPAD", 440f, View.Gamepad);
            // In the card's right part beside the rows, as large as it fits, level with their middle.
            float room = CardSize.X - 28f - (KeyX + PadCellW + 24f), scale = MathF.Min(1f, room / PadDiagram.Size.X);
            float rowsHeight = ControlBindings.Actions.Length * (RowHeight + RowGap) - RowGap;
            diagram = PadDiagram.Build(card, new Vector2(KeyX + PadCellW + 24f, Top + (rowsHeight - PadDiagram.Size.Y * scale) * 0.5f));
            diagram.GetComponent<UiRect>()!.Scale = new Vector2(scale, scale);
            gamepadOnly.Add(diagram.SceneObject);
            for (int i = 0; i < ControlBindings.Actions.Length; i++)
            {
                ControlAction action = ControlBindings.Actions[i];
                float y = Top + i * (RowHeight + RowGap);
                Image band = UiKit.Panel(card, "Row_" + action, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.04f) : new Color(1f, 1f, 1f, 0f), radius: 8f);
                band.RaycastTarget = false;
                band.Rect!.Place(new Vector2(0f, 0f), new Vector2(CardSize.X - 2f * 24f, RowHeight), new Vector2(24f, y), new Vector2(0f, 0f));
                bands.Add(band.Rect);
                Text caption = UiKit.Label(card, "Action_" + action, ControlBindings.Caption(action), 22f, UiColors.Text, TextAnchor.MiddleLeft);
                caption.Rect!.Place(new Vector2(0f, 0f), new Vector2(ActionW, RowHeight), new Vector2(ActionX, y), new Vector2(0f, 0f));
                var keys = new Button[ControlBindings.SlotCount];
                for (int s = 0; s < keys.Length; s++)
                {
                    int slot = s;
                    Button cell = UiKit.Button(card, $"Key_{action}_{s + 1}", "", () => page?.Choose(action, slot), UiColors.ButtonNeutral, 20f);
                    cell.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(KeyW, RowHeight - 4f), new Vector2(KeyX + s * (KeyW + 10f), y + 2f), new Vector2(0f, 0f));
                    keys[s] = cell;
                    keyboardOnly.Add(cell.SceneObject);
                }
                Text pad = UiKit.Label(card, "Pad_" + action, "", 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
                pad.Rect!.Place(new Vector2(0f, 0f), new Vector2(PadW, RowHeight), new Vector2(PadX, y), new Vector2(0f, 0f));
                keyboardOnly.Add(pad.SceneObject);
                Button padCell = UiKit.Button(card, "PadButton_" + action, "", () => page?.ChoosePad(action), UiColors.ButtonNeutral, 19f);
                padCell.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(PadCellW, RowHeight - 4f), new Vector2(KeyX, y + 2f), new Vector2(0f, 0f));
                gamepadOnly.Add(padCell.SceneObject);
                rows.Add(new Row { Action = action, Keys = keys, Pad = pad, PadCell = padCell });
            }
            float below = Top + ControlBindings.Actions.Length * (RowHeight + RowGap);
            status = UiKit.Label(card, "ControlsStatus", "", 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            status.Rect!.Place(new Vector2(0f, 0f), new Vector2(CardSize.X - 72f, 30f), new Vector2(36f, below + 4f), new Vector2(0f, 0f));
            reset = UiKit.Button(card, "ResetToDefaultsButton", "RESET TO DEFAULTS", () => page?.ResetToDefaults(), UiColors.ButtonNeutral, 22f);
            reset.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(300f, 52f), new Vector2(36f, below + 46f), new Vector2(0f, 0f));
            if (backButton)
            {
                back = UiKit.Button(card, "ControlsBackButton", "< Back", () => WindowsController.Instance?.OnBack(false), UiColors.ButtonNeutral, 22f);
                back.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(130f, 46f), new Vector2(-24f, 24f));
            }
        });
        page = p;
        p.Rows.AddRange(rows);
        p.StatusText = status;
        p.PadHeader = padHeader;
        p.ResetButton = reset;
        p.KeyboardTab = keyboardTab;
        p.GamepadTab = gamepadTab;
        p.Diagram = diagram;
        p.KeyboardOnly.AddRange(keyboardOnly);
        p.Bands.AddRange(bands);
        p.GamepadOnly.AddRange(gamepadOnly);
        p.BackButton = back;
        p.SceneObject.SetActive(false);
        return p;
    }
}
