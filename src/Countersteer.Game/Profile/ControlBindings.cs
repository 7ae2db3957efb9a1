using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Game.Util;

namespace Countersteer.Game.Profile;

/// <summary>What a driver does with the keys and the pad in the race layer (the free drive, the tracks, a level's start).</summary>
public enum ControlAction
{
    SteerLeft = 0,
    SteerRight = 1,
    Throttle = 2,
    Brake = 3,
    Handbrake = 4,
    Camera = 5,
    Reset = 6,
    Pause = 7,
}

/// <summary>
/// Whose keys a <see cref="ControlBindings"/> holds: where they are stored, which virtual axes and buttons they feed and
/// what they are when nothing is stored. The first player's set is the only one today; a second player's (other keys
/// or a pad) is another instance with its own store prefix, axis names and defaults.
/// </summary>
public sealed class ControlSet
{
    public required string StorePrefix { get; init; }
    public required string HorizontalAxis { get; init; }
    public required string VerticalAxis { get; init; }
    public required string HandbrakeButton { get; init; }
    public required string CameraButton { get; init; }
    public required string ResetButton { get; init; }

    /// <summary>The keys of each action when nothing is stored: two slots per action, in <see cref="ControlAction"/> order.</summary>
    public required Key[] Defaults { get; init; }

    /// <summary>The pad this player drives with: <see cref="Gamepads.Any"/> for every plugged-in pad (one player).</summary>
    public int Pad { get; init; } = Gamepads.Any;

    /// <summary>The pad's analog controls of the steering (the left stick) and the pedals (the triggers, the stick's up and down).</summary>
    public PadAnalog[] SteerPad { get; init; } = InputState.SteerPad;
    public PadAnalog[] PedalsPad { get; init; } = InputState.PedalsPad;

    /// <summary>Gamepad buttons of the button actions (the stick and triggers feed the axes).</summary>
    public int HandbrakePad { get; init; } = 5;
    public int CameraPad { get; init; } = 2;
    public int ResetPad { get; init; } = 3;
    public int PausePad { get; init; } = 7;

    /// <summary>The stored-settings key of one action's keys.</summary>
    public string StoreKey(ControlAction action) => StorePrefix + action.ToString();

    /// <summary>Where the pad buttons of the button actions are stored ("Pad_Handbrake" ...).</summary>
    public string PadStorePrefix { get; init; } = "Pad_";

    public string PadStoreKey(ControlAction action) => PadStorePrefix + action.ToString();

    /// <summary>The pad button of a button action when nothing is stored; -1 for the actions on the sticks and triggers.</summary>
    public int DefaultPad(ControlAction action) => action switch
    {
        ControlAction.Handbrake => HandbrakePad,
        ControlAction.Camera => CameraPad,
        ControlAction.Reset => ResetPad,
        ControlAction.Pause => PausePad,
        _ => -1,
    };
}

/// <summary>
/// One player's keys for the race actions: two keys per action (a key and a second key), stored under one key per
/// action ("Key_Throttle" ...) as a whole number, the first key's number plus 256 times the second's (0: none).
/// Rebinding a key already in use swaps the two, so no key is lost. Escape is the pause key and cannot be taken, nor
/// the window's own keys (F3, F11). Applied to the world's input as its virtual axes and buttons, which the car's
/// driver, the camera, the menus and the replays read, so all of them follow the bindings.
/// </summary>
/// <remarks>
/// The pad's buttons of the button actions (handbrake, camera, back on track) are bound the same way, one button
/// each, stored as the button's number ("Pad_Handbrake"), swapped when taken from another action; Start stays the
/// pause, and the steering and pedals stay on the stick and the triggers.
/// </remarks>
public sealed class ControlBindings
{
    public const int SlotCount = 2;

    /// <summary>Keys no action may take: pause, the window's timings and full screen.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.F3, Key.F11];

    /// <summary>The pause key; fixed.</summary>
    public const Key PauseKey = Key.Escape;

    /// <summary>The first player's keys: the arrows, with WASD beside them.</summary>
    public static readonly ControlSet PlayerOne = new()
    {
        StorePrefix = "Key_",
        HorizontalAxis = "Horizontal",
        VerticalAxis = "Vertical",
        HandbrakeButton = "Jump",
        CameraButton = "Camera",
        ResetButton = "Reset",
        Defaults =
        [
            Key.LeftArrow, Key.A,
            Key.RightArrow, Key.D,
            Key.UpArrow, Key.W,
            Key.DownArrow, Key.S,
            Key.Space, Key.None,
            Key.C, Key.None,
            Key.R, Key.None,
            Key.Escape, Key.None,
        ],
    };

    /// <summary>Every action, in the order the controls page lists them.</summary>
    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    private readonly Key[] _keys = new Key[Actions.Length * SlotCount];
    private readonly int[] _pads = new int[Actions.Length];

    public ControlBindings(ControlSet set)
    {
        Set = set;
        Array.Copy(set.Defaults, _keys, _keys.Length);
        DefaultPads();
    }

    private void DefaultPads()
    {
        foreach (ControlAction a in Actions) _pads[(int)a] = Set.DefaultPad(a);
    }

    /// <summary>The pad button of the button actions that can have another (the pause stays on Start).</summary>
    public static bool IsPadRebindable(ControlAction action) => action is ControlAction.Handbrake or ControlAction.Camera or ControlAction.Reset;

    /// <summary>The pad button an action is on, or -1 (the steering and pedals are on the stick and the triggers).</summary>
    public int PadButtonOf(ControlAction action) => _pads[(int)action];

    /// <summary>Pad buttons no action may take: Start, the pause.</summary>
    public bool IsPadReserved(int button) => button == Set.PausePad;

    /// <summary>
    /// Puts pad button <paramref name="button"/> on an action. One another action uses moves here and that action takes
    /// this one's old button (<see cref="Outcome.Swapped"/>); refused for an action on the sticks, the pause's Start
    /// and a number that is no button.
    /// </summary>
    public Outcome RebindPad(ControlAction action, int button, out ControlAction? other, out string? why)
    {
        Outcome o = PlacePad(action, button, out other, out why);
        if (o is Outcome.Bound or Outcome.Swapped) Changed?.Invoke();
        return o;
    }

    private Outcome PlacePad(ControlAction action, int button, out ControlAction? other, out string? why)
    {
        other = null;
        why = null;
        if (!IsPadRebindable(action))
        {
            why = $"{Caption(action)} stays on {PadText(action)}";
            return Outcome.Refused;
        }
        if ((uint)button >= InputFrame.JoystickButtonCount) return Outcome.Refused;
        if (IsPadReserved(button))
        {
            why = $"{PadButtonName(button)} is kept for the pause";
            return Outcome.Refused;
        }
        int old = _pads[(int)action];
        if (old == button) return Outcome.Unchanged;
        foreach (ControlAction a in Actions)
        {
            if (a == action || _pads[(int)a] != button) continue;
            _pads[(int)a] = old;
            other = a;
            _pads[(int)action] = button;
            return Outcome.Swapped;
        }
        _pads[(int)action] = button;
        return Outcome.Bound;
    }

    public ControlSet Set { get; }

    /// <summary>Raised after any change of a key (a rebinding, the defaults back, a fresh load).</summary>
    public event Action? Changed;

    /// <summary>The pause key is fixed; every other action's keys can be changed.</summary>
    public static bool IsRebindable(ControlAction action) => action != ControlAction.Pause;

    public static bool IsReserved(Key key) => Array.IndexOf(Reserved, key) >= 0;

    public Key Get(ControlAction action, int slot) => _keys[(int)action * SlotCount + slot];

    /// <summary>What the player reads for an action on the keyboard: "↑ / W", "Space".</summary>
    public string KeysText(ControlAction action)
    {
        string a = KeyNames.Of(Get(action, 0)), b = KeyNames.Of(Get(action, 1));
        return a.Length == 0 ? b : b.Length == 0 ? a : a + " / " + b;
    }

    /// <summary>The action and slot a key drives, or null.</summary>
    public (ControlAction Action, int Slot)? Find(Key key)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key) return ((ControlAction)(i / SlotCount), i % SlotCount);
        return null;
    }

    /// <summary>What a rebinding did.</summary>
    public enum Outcome { Bound, Swapped, Unchanged, Refused }

    /// <summary>
    /// Puts <paramref name="key"/> on an action's slot. A key another action uses moves here and that action takes this
    /// slot's old key in its place (<see cref="Outcome.Swapped"/>, with which in <paramref name="other"/>); refused for
    /// the pause action, the reserved keys, and a swap that would leave the other action with no key at all.
    /// </summary>
    public Outcome Rebind(ControlAction action, int slot, Key key, out (ControlAction Action, int Slot)? other, out string? why)
    {
        Outcome o = Place(action, slot, key, out other, out why);
        if (o is Outcome.Bound or Outcome.Swapped) Changed?.Invoke();
        return o;
    }

    private Outcome Place(ControlAction action, int slot, Key key, out (ControlAction Action, int Slot)? other, out string? why)
    {
        other = null;
        why = null;
        if (!IsRebindable(action))
        {
            why = $"{Caption(action)} stays on {KeyNames.Of(PauseKey)}";
            return Outcome.Refused;
        }
        if (key == Key.None || (uint)key >= (uint)Key.Count) return Outcome.Refused;
        if (IsReserved(key))
        {
            why = key == PauseKey ? $"{KeyNames.Of(key)} is kept for the pause" : $"{KeyNames.Of(key)} is kept for the window";
            return Outcome.Refused;
        }
        int here = (int)action * SlotCount + slot;
        Key old = _keys[here];
        if (old == key) return Outcome.Unchanged;
        (ControlAction Action, int Slot)? user = Find(key);
        if (user is { } u)
        {
            // The action's own other key onto its empty slot: nothing changes.
            if (u.Action == action && old == Key.None) return Outcome.Unchanged;
            int there = (int)u.Action * SlotCount + u.Slot;
            if (old == Key.None && u.Action != action && _keys[(int)u.Action * SlotCount + (1 - u.Slot)] == Key.None)
            {
                why = $"{KeyNames.Of(key)} is {Caption(u.Action)}'s only key: give it another first";
                return Outcome.Refused;
            }
            _keys[there] = old;
            _keys[here] = key;
            Tidy(u.Action);
            Tidy(action);
            other = u;
            return Outcome.Swapped;
        }
        _keys[here] = key;
        Tidy(action);
        return Outcome.Bound;
    }

    // A second key without a first moves up.
    private void Tidy(ControlAction action)
    {
        int i = (int)action * SlotCount;
        if (_keys[i] == Key.None && _keys[i + 1] != Key.None) (_keys[i], _keys[i + 1]) = (_keys[i + 1], Key.None);
    }

    public void ResetToDefaults()
    {
        Array.Copy(Set.Defaults, _keys, _keys.Length);
        DefaultPads();
        Changed?.Invoke();
    }

    /// <summary>The whole number an action's keys are stored as.</summary>
    public int Encoded(ControlAction action) => (int)Get(action, 0) + 256 * (int)Get(action, 1);

    /// <summary>Writes every rebindable action's keys and pad button, each under its own key, in one transaction.</summary>
    public void Save(IStoredSettings store) => store.Batch(() =>
    {
        foreach (ControlAction a in Actions)
        {
            if (IsRebindable(a)) store.SetInt(Set.StoreKey(a), Encoded(a));
            if (IsPadRebindable(a)) store.SetInt(Set.PadStoreKey(a), _pads[(int)a]);
        }
    });

    /// <summary>
    /// Reads the stored keys: each stored action's keys are put in place as a rebinding would, so a key stored for two
    /// actions (edited by hand) swaps and none is lost. An entry that is not a whole number, or names a key this game
    /// does not have or a reserved one, leaves the action its default keys, with one log line.
    /// </summary>
    public void Load(GameWorld world)
    {
        IStoredSettings store = world.Store;
        Array.Copy(Set.Defaults, _keys, _keys.Length);
        var placed = new HashSet<Key>();
        foreach (ControlAction a in Actions)
        {
            if (!IsRebindable(a)) continue;
            string name = Set.StoreKey(a);
            if (!store.HasKey(name)) continue;
            int? stored = StoredChoice.ReadInt(store, name);
            if (stored is not { } v)
            {
                StoredChoice.Warn(world, name, $"Stored key binding '{name}' is not a whole number; {Caption(a)} keeps its default keys ({KeysText(a)})");
                continue;
            }
            Key first = (Key)(v % 256), second = (Key)(v / 256);
            if (v < 0 || v >= 256 * 256 || first == Key.None || !Bindable(first) || (second != Key.None && !Bindable(second)) || first == second)
            {
                StoredChoice.Warn(world, name, string.Create(CultureInfo.InvariantCulture,
                    $"Stored key binding '{name}' holds {v}, which names no key {Caption(a)} can take; it keeps its default keys ({KeysText(a)})"));
                continue;
            }
            if (placed.Contains(first) || placed.Contains(second))
                StoredChoice.Warn(world, name, $"Stored key binding '{name}' gives {Caption(a)} a key another action is stored with; the two are swapped");
            Place(a, 0, first, out _, out _);
            if (second == Key.None) _keys[(int)a * SlotCount + 1] = Key.None;
            else Place(a, 1, second, out _, out _);
            placed.Add(first);
            if (second != Key.None) placed.Add(second);
        }
        LoadPads(world);
        Changed?.Invoke();
    }

    // Each stored pad button is put in place as a rebinding would (a button stored twice swaps); one that is no
    // button, or the pause's, leaves the action its default, with one log line.
    private void LoadPads(GameWorld world)
    {
        IStoredSettings store = world.Store;
        DefaultPads();
        foreach (ControlAction a in Actions)
        {
            if (!IsPadRebindable(a)) continue;
            string name = Set.PadStoreKey(a);
            if (!store.HasKey(name)) continue;
            int? stored = StoredChoice.ReadInt(store, name);
            if (stored is not { } v || (uint)v >= InputFrame.JoystickButtonCount || IsPadReserved(v))
            {
                StoredChoice.Warn(world, name, $"Stored pad binding '{name}' names no pad button {Caption(a)} can take; it keeps its default ({PadText(a)})");
                continue;
            }
            PlacePad(a, v, out _, out _);
        }
    }

    private static bool Bindable(Key k) => (uint)k < (uint)Key.Count && !IsReserved(k);

    /// <summary>Feeds the world's virtual axes and buttons from these keys and the pad.</summary>
    public void ApplyTo(InputState input)
    {
        ControlSet s = Set;
        input.Bind(new AxisBinding(s.HorizontalAxis, KeysOf(ControlAction.SteerLeft), KeysOf(ControlAction.SteerRight)) { PadAxes = s.SteerPad, Pad = s.Pad });
        input.Bind(new AxisBinding(s.VerticalAxis, KeysOf(ControlAction.Brake), KeysOf(ControlAction.Throttle)) { PadAxes = s.PedalsPad, Pad = s.Pad });
        input.Bind(Button(s.HandbrakeButton, ControlAction.Handbrake, PadButtonOf(ControlAction.Handbrake)));
        input.Bind(Button(s.CameraButton, ControlAction.Camera, PadButtonOf(ControlAction.Camera)));
        input.Bind(Button(s.ResetButton, ControlAction.Reset, PadButtonOf(ControlAction.Reset)));
    }

    private AxisBinding Button(string name, ControlAction action, int pad) =>
        new(name, [], KeysOf(action), [pad]) { Gravity = 1000f, Sensitivity = 1000f, Pad = Set.Pad };

    private Key[] KeysOf(ControlAction action)
    {
        Key a = Get(action, 0), b = Get(action, 1);
        return a == Key.None ? [] : b == Key.None ? [a] : [a, b];
    }

    /// <summary>What the controls page and the keys card call an action.</summary>
    public static string Caption(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.Throttle => "Throttle",
        ControlAction.Brake => "Brake / reverse",
        ControlAction.Handbrake => "Handbrake",
        ControlAction.Camera => "Camera",
        ControlAction.Reset => "Back on track",
        ControlAction.Pause => "Pause",
        _ => action.ToString(),
    };

    /// <summary>The gamepad's control for an action, as printed on a common pad.</summary>
    public string PadText(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Left stick \u2190",
        ControlAction.SteerRight => "Left stick \u2192",
        ControlAction.Throttle => "RT",
        ControlAction.Brake => "LT",
        ControlAction.Handbrake or ControlAction.Camera or ControlAction.Reset or ControlAction.Pause => PadButtonName(PadButtonOf(action)),
        _ => "",
    };

    /// <summary>The usual desktop pad layout's name of a button number (0 A at the bottom, 1 B, 2 X, 3 Y, 4 LB, 5 RB, 6 Back, 7 Start).</summary>
    public static string PadButtonName(int button) => button switch
    {
        0 => "A", 1 => "B", 2 => "X", 3 => "Y", 4 => "LB", 5 => "RB", 6 => "Back", 7 => "Start",
        8 => "Left stick", 9 => "Right stick", 10 => "Pad \u2191", 11 => "Pad \u2192", 12 => "Pad \u2193", 13 => "Pad \u2190",
        _ => "Button " + button.ToString(CultureInfo.InvariantCulture),
    };

    // ---- the world's ----

    /// <summary>
    /// The first player's bindings of <paramref name="world"/>: read from its store and applied to its input on first
    /// use (the game's start-up asks first), then kept for the world's life.
    /// </summary>
    public static ControlBindings Of(GameWorld world)
    {
        Slot slot = WorldState.Of<Slot>(world);
        if (slot.Bindings is { } b) return b;
        b = new ControlBindings(PlayerOne);
        slot.Bindings = b;
        b.Load(world);
        b.ApplyTo(world.Input);
        b.Changed += () => b.ApplyTo(world.Input);
        return b;
    }

    private sealed class Slot
    {
        public ControlBindings? Bindings;
    }
}
