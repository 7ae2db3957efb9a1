using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The UI's focus navigation: the selection moved by the arrows, the pad's cross and its stick (held, after
/// <see cref="UiSystem.NavigationRepeatDelay"/>, every <see cref="UiSystem.NavigationRepeatRate"/>), submitted and
/// cancelled; the navigation scopes (a window, a dialog) the selection stays within, the front-most usable one
/// (<see cref="TopScope"/>) taking it while keys or a pad are in use; typing into the focused text field and the
/// capture of the next key (<see cref="UiSystem.KeyCapture"/>).
/// </summary>
internal sealed class UiNavigator(UiSystem ui, GameWorld world)
{
    private readonly UiSystem _ui = ui;
    private readonly GameWorld _world = world;
    // One reusable event object per kind: a handler may select (sending select events) while a submit is under way.
    private readonly UiEventData _submitEvent = new(), _cancelEvent = new();
    private readonly AxisEventData _axisEvent = new();
    private float _prevH, _prevV;
    private MoveDirection _navHeld;
    private float _navTimer;
    private INavigationScope? _lastTop;

    /// <summary>The navigation scope the keys and the pad act in now (the front-most usable one), or null.</summary>
    public INavigationScope? TopScope
    {
        get
        {
            List<(INavigationScope Scope, bool Usable)> scopes = _ui.LayoutPass.Scopes;
            for (int i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].Usable) return scopes[i].Scope;
            return null;
        }
    }

    /// <summary>A modal scope (a message box, a dialog) is on screen.</summary>
    public bool ModalOpen
    {
        get
        {
            foreach ((INavigationScope scope, bool _) in _ui.LayoutPass.Scopes)
                if (scope.Modal) return true;
            return false;
        }
    }

    public void ProcessKeys(float dt)
    {
        InputState input = _world.Input;
        // A player at the pad sees where the selection is (and the front scope's entry is picked for them). The press
        // that picks it only shows it: it neither presses nor moves from what it just picked.
        bool woke = false;
        if (input.PadActivity && input.Enabled && !_ui.ShowSelection)
        {
            _ui.ShowSelection = true;
            Selectable? before = _ui.Selected;
            FollowTopScope();
            woke = !ReferenceEquals(before, _ui.Selected);
        }
        InputField? field = _ui.FocusedField;
        if (field is not null && (!field.IsActiveAndEnabled || !field.IsInteractable()))
        {
            field.EndEdit(commit: true);
            field = _ui.FocusedField;
        }
        if (field is not null)
        {
            field.ProcessTyping(input);
            // Everything typed belongs to the field, not to the game.
            input.ConsumeAllKeys();
            input.ConsumeButton("Submit");
            input.ConsumeButton("Cancel");
            _navHeld = MoveDirection.None;
            _prevH = input.RawMenuAxis("Horizontal", PadAxis.LeftX);
            _prevV = input.RawMenuAxis("Vertical", PadAxis.LeftY);
            return;
        }

        if (_ui.KeyCapture is { } capture)
        {
            Key pressed = Key.None;
            for (int k = 1; k < (int)Key.Count && pressed == Key.None; k++)
                if (input.RawKeyDown((Key)k)) pressed = (Key)k;
            int button = -1;
            for (int j = 0; j < InputFrame.JoystickButtonCount && button < 0; j++)
                if (input.RawJoystickButtonDown(j)) button = j;
            input.ConsumeAllKeys();
            for (int j = 0; j < InputFrame.JoystickButtonCount; j++) input.ConsumeJoystickButton(j);
            input.ConsumeButton("Submit");
            input.ConsumeButton("Cancel");
            _navHeld = MoveDirection.None;
            _prevH = input.RawMenuAxis("Horizontal", PadAxis.LeftX);
            _prevV = input.RawMenuAxis("Vertical", PadAxis.LeftY);
            if (pressed != Key.None) capture.OnKeyCaptured(pressed);
            else if (button >= 0) capture.OnJoystickButtonCaptured(button);
            return;
        }

        MoveDirection dir = NavigationDirection(input, dt);
        if (woke)
        {
            if (dir != MoveDirection.None) ConsumeDirection(input, dir);
            input.ConsumeButton("Submit");
            return;
        }
        if (dir != MoveDirection.None) Navigate(input, dir);

        Selectable? sel = _ui.Selected;
        if (sel is not null && _ui.LayoutPass.IsShown(sel) && input.RawButtonDown("Submit"))
        {
            _submitEvent.FromGamepad = input.RawButtonDownFromPad("Submit");
            if (UiEvents.Bubble<ISubmitHandler, UiEventData>(sel.SceneObject, _submitEvent, static (h, e) => h.OnSubmit(e)) is not null)
                input.ConsumeButton("Submit");
        }
        sel = _ui.Selected;
        if (sel is not null && _ui.LayoutPass.IsShown(sel) && input.RawButtonDown("Cancel"))
        {
            _cancelEvent.FromGamepad = input.RawButtonDownFromPad("Cancel");
            // Unused, the key stays the game's (a window stack going back on Escape).
            if (UiEvents.Bubble<ICancelHandler, UiEventData>(sel.SceneObject, _cancelEvent, static (h, e) => h.OnCancel(e)) is not null)
                input.ConsumeButton("Cancel");
        }
    }

    private MoveDirection NavigationDirection(InputState input, float dt)
    {
        float h = input.RawMenuAxis("Horizontal", PadAxis.LeftX), v = input.RawMenuAxis("Vertical", PadAxis.LeftY);
        MoveDirection pressed =
            input.RawKeyDown(Key.UpArrow) || (v > 0f && _prevV <= 0f) || input.RawJoystickButtonDown(UiSystem.PadUp) ? MoveDirection.Up
            : input.RawKeyDown(Key.DownArrow) || (v < 0f && _prevV >= 0f) || input.RawJoystickButtonDown(UiSystem.PadDown) ? MoveDirection.Down
            : input.RawKeyDown(Key.LeftArrow) || (h < 0f && _prevH >= 0f) || input.RawJoystickButtonDown(UiSystem.PadLeft) ? MoveDirection.Left
            : input.RawKeyDown(Key.RightArrow) || (h > 0f && _prevH <= 0f) || input.RawJoystickButtonDown(UiSystem.PadRight) ? MoveDirection.Right
            : MoveDirection.None;
        _prevH = h;
        _prevV = v;
        MoveDirection held =
            v > 0f || input.RawJoystickButton(UiSystem.PadUp) ? MoveDirection.Up
            : v < 0f || input.RawJoystickButton(UiSystem.PadDown) ? MoveDirection.Down
            : h < 0f || input.RawJoystickButton(UiSystem.PadLeft) ? MoveDirection.Left
            : h > 0f || input.RawJoystickButton(UiSystem.PadRight) ? MoveDirection.Right
            : MoveDirection.None;
        if (pressed != MoveDirection.None)
        {
            _navHeld = pressed;
            _navTimer = _ui.NavigationRepeatDelay;
            return pressed;
        }
        if (held == MoveDirection.None || held != _navHeld)
        {
            _navHeld = held;
            _navTimer = _ui.NavigationRepeatDelay;
            return MoveDirection.None;
        }
        _navTimer -= dt;
        if (_navTimer > 0f) return MoveDirection.None;
        _navTimer += _ui.NavigationRepeatRate;
        return held;
    }

    private void Navigate(InputState input, MoveDirection dir)
    {
        bool used;
        Selectable? sel = _ui.Selected;
        if (sel is null || !_ui.LayoutPass.IsShown(sel))
        {
            Selectable? first = TopScope is { } top ? EntryOf(top) : FirstSelectable();
            used = first is not null;
            if (first is not null) _ui.SetSelected(first);
        }
        else
        {
            _axisEvent.Direction = dir;
            used = UiEvents.Bubble<IMoveHandler, AxisEventData>(sel.SceneObject, _axisEvent, static (h, e) => h.OnMove(e)) is not null;
        }
        if (!used) return;
        _ui.ShowSelection = true;
        ConsumeDirection(input, dir);
    }

    // The arrows, the stick's axis and the pad's cross of that direction's axis are the UI's until let go.
    private static void ConsumeDirection(InputState input, MoveDirection dir)
    {
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        input.ConsumeAxis(horizontal ? "Horizontal" : "Vertical");
        if (horizontal)
        {
            input.ConsumeKey(Key.LeftArrow);
            input.ConsumeKey(Key.RightArrow);
            input.ConsumeJoystickButton(UiSystem.PadLeft);
            input.ConsumeJoystickButton(UiSystem.PadRight);
        }
        else
        {
            input.ConsumeKey(Key.UpArrow);
            input.ConsumeKey(Key.DownArrow);
            input.ConsumeJoystickButton(UiSystem.PadUp);
            input.ConsumeJoystickButton(UiSystem.PadDown);
        }
    }

    private bool Navigable(Selectable s) =>
        s.Navigation != NavigationMode.None && s.IsInteractable() && _ui.LayoutPass.IsShown(s);

    // ---------------------------------------------------------------- scopes

    // A selection that can no longer be used is let go. Its window going away (a group) leaves it as that scope's
    // selection for the return; a control that itself stops taking presses (the choice just made in a row of choices)
    // hands the selection to the nearest control beside it while keys or a pad are in use.
    public void LetGo(Selectable sel)
    {
        INavigationScope? scope = sel.PassScope;
        if (!sel.GroupsAllowInteraction || scope is null)
        {
            if (scope is not null) scope.LastSelection = sel;
            _ui.SetSelected(null);
            return;
        }
        _ui.SetSelected(_ui.ShowSelection ? NearestTo(sel) : null);
    }

    private Selectable? NearestTo(Selectable from)
    {
        if (from.GetComponent<UiRect>() is not { } fr) return null;
        Selectable? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _ui.LayoutPass.Reached.Count; i++)
        {
            Selectable s = _ui.LayoutPass.Reached[i];
            if (ReferenceEquals(s, from) || !ReferenceEquals(s.PassScope, from.PassScope) || !Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            float d = Vector2.DistanceSquared(r.ScreenCenter, fr.ScreenCenter);
            if (d < bestD)
            {
                bestD = d;
                best = s;
            }
        }
        return best;
    }

    // When another scope comes to the front, the one left keeps its selection for its return, and the selection
    // moves into the new one while keys or a pad are in use (a mouse player's selection is simply let go). While keys
    // or a pad are in use and nothing usable is selected, the front scope's entry is selected.
    public void FollowTopScope()
    {
        INavigationScope? top = TopScope;
        Selectable? sel = _ui.Selected;
        if (!ReferenceEquals(top, _lastTop))
        {
            if (_lastTop is not null && sel is not null && ReferenceEquals(sel.PassScope, _lastTop)) _lastTop.LastSelection = sel;
            _lastTop = top;
            if (top is not null && (sel is null || !ReferenceEquals(sel.PassScope, top) || !_ui.LayoutPass.IsReached(sel)))
                _ui.SetSelected(_ui.ShowSelection ? EntryOf(top) : null);
            return;
        }
        if (top is not null && _ui.ShowSelection && (sel is null || !_ui.LayoutPass.IsShown(sel))) _ui.SetSelected(EntryOf(top) ?? sel);
    }

    /// <summary>Where the selection enters <paramref name="scope"/>: its last selection, its default, its top-left selectable; null when none can take it.</summary>
    public Selectable? EntryOf(INavigationScope scope)
    {
        if (scope.LastSelection is { } last && InScope(last, scope)) return last;
        if (scope.DefaultSelection is { } d && InScope(d, scope)) return d;
        return FirstSelectable(scope);
    }

    private bool InScope(Selectable s, INavigationScope scope) => !s.IsDestroyed && Navigable(s) && ReferenceEquals(s.PassScope, scope);

    /// <summary>The top-left-most navigable selectable on screen (top edge first, then left), or null.</summary>
    public Selectable? FirstSelectable() => FirstSelectable(null, anyScope: true);

    /// <summary>The top-left-most navigable selectable of <paramref name="scope"/> (null: of no scope), or null.</summary>
    public Selectable? FirstSelectable(INavigationScope? scope) => FirstSelectable(scope, anyScope: false);

    private Selectable? FirstSelectable(INavigationScope? scope, bool anyScope)
    {
        Selectable? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < _ui.LayoutPass.Reached.Count; i++)
        {
            Selectable s = _ui.LayoutPass.Reached[i];
            if (!anyScope && !ReferenceEquals(s.PassScope, scope)) continue;
            if (!Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            Vector2 at = r.ScreenRect.Min;
            if (best is null || at.Y < bestAt.Y - 0.5f || (MathF.Abs(at.Y - bestAt.Y) <= 0.5f && at.X < bestAt.X))
            {
                best = s;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>
    /// The navigable selectable of <paramref name="from"/>'s navigation scope nearest from it strictly in the
    /// direction, centre to centre, where a step sideways counts twice a step along (so the next one in a row
    /// beats a nearer one on the diagonal), or null.
    /// </summary>
    public Selectable? FindNearest(Selectable from, MoveDirection dir)
    {
        if (from.GetComponent<UiRect>() is not { } fr) return null;
        Vector2 origin = fr.ScreenCenter;
        Vector2 d = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _ui.LayoutPass.Reached.Count; i++)
        {
            Selectable s = _ui.LayoutPass.Reached[i];
            // Within the scope it is in: the arrows never leave a dialog for the window under it.
            if (ReferenceEquals(s, from) || !ReferenceEquals(s.PassScope, from.PassScope) || !Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            Vector2 to = r.ScreenCenter - origin;
            float along = Vector2.Dot(to, d);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(to.X * d.Y - to.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}
