using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The world's UI: its canvases and selectables, the selection and the settings of its parts. One per world
/// (<see cref="Of"/>). Each frame, right after the input is read and before any component's update,
/// <see cref="ProcessInput"/> lays the trees out (<see cref="UiLayoutPass"/>), routes the pointers
/// (<see cref="UiPointerRouter"/>) and moves the focus by keys and pad (<see cref="UiNavigator"/>); the host calls
/// <see cref="BuildDrawList"/> after the frame and draws what it lists.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pictures the game makes in code, by sprite name; the host draws them like files.</summary>
    public GeneratedSprites Sprites { get; } = new();

    private readonly GameWorld _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly UiEventData _selectEvent = new();
    private readonly UiPointerRouter _pointers;
    private readonly UiNavigator _navigation;
    private int _nextCanvasOrder;

    /// <summary>The layout pass and its draw list.</summary>
    internal UiLayoutPass LayoutPass { get; }

    private UiSystem(GameWorld world)
    {
        _world = world;
        LayoutPass = new UiLayoutPass(this);
        _pointers = new UiPointerRouter(this, world);
        _navigation = new UiNavigator(this, world);
    }

    public static UiSystem Of(GameWorld world)
    {
        if (world.FindExtension<UiSystem>() is { } s) return s;
        s = new UiSystem(world);
        world.Extensions[typeof(UiSystem)] = s;
        return s;
    }

    /// <summary>Measures text for wrapping and best fit; the desktop installs its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Active canvases, in draw order after the last layout pass.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Active selectables (buttons, toggles, sliders, ...), in the order they became active.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>The keyboard/gamepad selection, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Draw the selection frame: true once the player navigates with keys or a pad, false again when the mouse moves.</summary>
    public bool ShowSelection { get; set; }

    /// <summary>The pointer is over a raycast target this frame.</summary>
    public bool PointerOverUi => _pointers.PointerOverUi;

    /// <summary>The UI took a press this frame or holds one from an earlier frame: game code must not act on it.</summary>
    public bool PointerConsumed => _pointers.PointerConsumed;

    public UiDrawList DrawList => LayoutPass.DrawList;

    /// <summary>Screen pixels a pressed pointer may move before the press becomes a drag (and no click follows).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds an arrow or stick is held before the selection moves again, then seconds between moves.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;
    public float NavigationRepeatRate { get; set; } = 0.1f;

    /// <summary>The text field that takes typed characters, or null.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>While set, the next key or gamepad button pressed goes to it and nowhere else (see <see cref="IKeyCaptureHandler"/>).</summary>
    public IKeyCaptureHandler? KeyCapture { get; set; }

    /// <summary>Number of layout passes run; elements reached by the latest one carry it.</summary>
    public int Pass => LayoutPass.Pass;

    /// <summary>Gamepad buttons of the pad's cross (up, right, down, left).</summary>
    public const int PadUp = (int)PadButton.DpadUp, PadRight = (int)PadButton.DpadRight, PadDown = (int)PadButton.DpadDown, PadLeft = (int)PadButton.DpadLeft;

    /// <summary>The navigation scope the keys and the pad act in now (the front-most usable one), or null (see <see cref="INavigationScope"/>).</summary>
    public INavigationScope? TopScope => _navigation.TopScope;

    /// <summary>A modal scope (a message box, a dialog) is on screen: what is under it must leave its keys alone.</summary>
    public bool ModalOpen => _navigation.ModalOpen;

    internal void AddCanvas(UiCanvas c)
    {
        c.Order = _nextCanvasOrder++;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s)
    {
        _selectables.Remove(s);
        if (ReferenceEquals(Selected, s)) SetSelected(null);
        if (ReferenceEquals(FocusedField, s)) FocusedField = null;
    }

    /// <summary>Moves the selection (null clears it), sending deselect and select.</summary>
    public void SetSelected(Selectable? s)
    {
        if (ReferenceEquals(Selected, s)) return;
        Selectable? old = Selected;
        Selected = s;
        if (old is not null)
        {
            _selectEvent.Used = false;
            UiEvents.Execute<IDeselectHandler, UiEventData>(old.SceneObject, _selectEvent, static (h, e) => h.OnDeselect(e));
        }
        if (s is not null && ReferenceEquals(Selected, s))
        {
            _selectEvent.Used = false;
            UiEvents.Execute<ISelectHandler, UiEventData>(s.SceneObject, _selectEvent, static (h, e) => h.OnSelect(e));
        }
    }

    /// <summary>Called by the world once a frame after input is read: layout, hit test, pointer and navigation events.</summary>
    public void ProcessInput()
    {
        Layout();
        float dt = _world.Time.UnscaledDeltaTime;
        if (Selected is { } sel && !sel.IsInteractable()) _navigation.LetGo(sel);
        _navigation.FollowTopScope();
        _pointers.Process();
        _navigation.ProcessKeys(dt);
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateVisuals(dt, ShowSelection);
    }

    // ---------------------------------------------------------------- layout and the draw list

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        IScreen screen = Screen.Of(_world);
        Layout(screen.Width, screen.Height);
    }

    public void Layout(int screenWidth, int screenHeight) => LayoutPass.Run(_canvases, screenWidth, screenHeight);

    /// <summary>The topmost raycast target under a screen point (pixels, origin top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => LayoutPass.Raycast(screenPoint);

    /// <summary>Lays out and fills <see cref="DrawList"/> back to front. Allocates nothing in steady state.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        UiDrawList list = LayoutPass.DrawList;
        if (ShowSelection && Selected is { } s && IsShown(s) && s.GetComponent<UiRect>() is { } r) list.SelectionFrame = r.ScreenRect;
        return list;
    }

    /// <summary>Reached by the latest layout pass and not faded out.</summary>
    internal bool IsShown(Selectable s) => LayoutPass.IsShown(s);

    // ---------------------------------------------------------------- focus

    /// <summary>Where the selection enters <paramref name="scope"/>: its last selection, its default, its top-left selectable; null when none can take it.</summary>
    public Selectable? EntryOf(INavigationScope scope) => _navigation.EntryOf(scope);

    /// <summary>The top-left-most navigable selectable on screen (top edge first, then left), or null.</summary>
    public Selectable? FirstSelectable() => _navigation.FirstSelectable();

    /// <summary>The top-left-most navigable selectable of <paramref name="scope"/> (null: of no scope), or null.</summary>
    public Selectable? FirstSelectable(INavigationScope? scope) => _navigation.FirstSelectable(scope);

    /// <summary>The navigable selectable of <paramref name="from"/>'s scope nearest from it in the direction (see <see cref="UiNavigator.FindNearest"/>).</summary>
    internal Selectable? FindNearest(Selectable from, MoveDirection dir) => _navigation.FindNearest(from, dir);
}
