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
/// gives up the wait and cannot be taken. RESET TO DEFAULTS brings every key back. Each change is stored at once.
/// The main menu's settings and the race's pause open the same page.
/// </summary>
public sealed class ControlsPage : WindowWithShowHideAnimators, IKeyCaptureHandler
{
    public const string WindowName = "ControlsPage";
    public const string WaitingCaption = "Press a key";
    public const string NoKeyCaption = "\u2014";

    /// <summary>One row of the page: the action and its cells.</summary>
    public sealed class Row
    {
        public required ControlAction Action;
        public required Button[] Keys;
        public required Text Pad;
    }

    public readonly List<Row> Rows = new();
    public Text? StatusText;
    public Text? PadHeader;
    public Button? ResetButton;

    /// <summary>The page's own back button, shown where the window stack has no on-screen one (the race's pause).</summary>
    public Button? BackButton;

    private ControlBindings? _bindings;
    private (ControlAction Action, int Slot)? _waiting;
    private bool _padShown;

    /// <summary>The action and slot waiting for a key, or null.</summary>
    public (ControlAction Action, int Slot)? Waiting => _waiting;

    private ControlBindings Bindings => _bindings ??= ControlBindings.Of(World);

    protected override void OnEnable()
    {
        base.OnEnable();
        BackButton?.SceneObject.SetActive(WindowsController.Instance is not { BackButton: not null });
        _waiting = null;
        SetStatus("Choose a key to change it.");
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
    }

    /// <summary>Starts waiting for the key of an action's slot.</summary>
    public void Choose(ControlAction action, int slot)
    {
        if (!ControlBindings.IsRebindable(action)) return;
        _waiting = (action, slot);
        World.Ui.KeyCapture = this;
        SetStatus($"Press a key for {ControlBindings.Caption(action)} (Esc keeps it as it is).");
        Refresh();
    }

    public void OnKeyCaptured(Key key)
    {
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
        if (_waiting is not { } w) return;
        EndWait();
        SetStatus($"The pad's buttons stay as they are; {ControlBindings.Caption(w.Action)} keeps {Bindings.KeysText(w.Action)}.");
        Refresh();
    }

    public void ResetToDefaults()
    {
        EndWait();
        Bindings.ResetToDefaults();
        Bindings.Save(World.Store);
        SetStatus("Every key is back to its default.");
        Refresh();
    }

    private void EndWait()
    {
        _waiting = null;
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
                if (!rebindable) cell.SceneObject.SetActive(s == 0);
            }
            row.Pad.Value = Bindings.PadText(row.Action);
            row.Pad.Color = _padShown ? UiColors.Text : UiColors.TextMuted;
        }
    }

    // ---- building ----

    public static readonly Vector2 CardSize = new(780f, 640f);
    private const float RowHeight = 40f, RowGap = 6f, Top = 146f;
    private const float ActionX = 36f, ActionW = 250f, KeyX = 296f, KeyW = 150f, PadX = 616f, PadW = 140f;

    /// <summary>
    /// The page under <paramref name="parent"/> (a canvas of a window stack), hidden. With <paramref name="backButton"/>
    /// it has its own back button in the card's corner, shown where the stack has no on-screen one (the race's pause).
    /// </summary>
    public static ControlsPage Build(Transform parent, bool backButton)
    {
        var rows = new List<Row>();
        Text status = null!, padHeader = null!;
        Button reset = null!;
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
            Header("KeyHeader", "KEY", KeyX, KeyW, TextAnchor.MiddleCenter);
            Header("SecondKeyHeader", "2ND KEY", KeyX + KeyW + 10f, KeyW, TextAnchor.MiddleCenter);
            padHeader = Header("PadHeader", "PAD", PadX, PadW);
            for (int i = 0; i < ControlBindings.Actions.Length; i++)
            {
                ControlAction action = ControlBindings.Actions[i];
                float y = Top + i * (RowHeight + RowGap);
                Image band = UiKit.Panel(card, "Row_" + action, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.04f) : new Color(1f, 1f, 1f, 0f), radius: 8f);
                band.RaycastTarget = false;
                band.Rect!.Place(new Vector2(0f, 0f), new Vector2(CardSize.X - 2f * 24f, RowHeight), new Vector2(24f, y), new Vector2(0f, 0f));
                Text caption = UiKit.Label(card, "Action_" + action, ControlBindings.Caption(action), 22f, UiColors.Text, TextAnchor.MiddleLeft);
                caption.Rect!.Place(new Vector2(0f, 0f), new Vector2(ActionW, RowHeight), new Vector2(ActionX, y), new Vector2(0f, 0f));
                var keys = new Button[ControlBindings.SlotCount];
                for (int s = 0; s < keys.Length; s++)
                {
                    int slot = s;
                    Button cell = UiKit.Button(card, $"Key_{action}_{s + 1}", "", () => page?.Choose(action, slot), UiColors.ButtonNeutral, 20f);
                    cell.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(KeyW, RowHeight - 4f), new Vector2(KeyX + s * (KeyW + 10f), y + 2f), new Vector2(0f, 0f));
                    keys[s] = cell;
                }
                Text pad = UiKit.Label(card, "Pad_" + action, "", 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
                pad.Rect!.Place(new Vector2(0f, 0f), new Vector2(PadW, RowHeight), new Vector2(PadX, y), new Vector2(0f, 0f));
                rows.Add(new Row { Action = action, Keys = keys, Pad = pad });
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
        p.BackButton = back;
        p.SceneObject.SetActive(false);
        return p;
    }
}
