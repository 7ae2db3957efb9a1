using System.Globalization;
using System.Numerics;
using System.Text;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;

namespace Countersteer.Engine.Ui;

/// <summary>
/// Plays the UI as a player would, for tests, tools and scripted runs: it moves the scripted mouse
/// onto an element, presses and releases over real frames and presses keys and pad buttons, all through the world's
/// own input path, so hover, capture, consumption and navigation are what a player gets.
/// Everything is synchronous: each call returns once its frames have run.
/// </summary>
/// <remarks>
/// Elements are the objects of the active canvases that carry a graphic or a selectable. They are
/// found by object name or by label (a selectable's first text below it, a text's value), first by
/// a case-insensitive exact match, then by a part of it; among several the visible one on top wins,
/// selectables before plain graphics. Positions: screen pixels with the origin at the top-left.
/// </remarks>
public sealed class UiDriver
{
    private readonly Action _runFrame;

    /// <summary>
    /// Drives <paramref name="world"/> through <paramref name="input"/> (which must be, or lie over, the
    /// world's input source). Without <paramref name="runFrame"/> a frame advances a manual clock by
    /// <paramref name="frameTime"/> (when the world runs on one) and runs the world once.
    /// </summary>
    public UiDriver(GameWorld world, ScriptedInput input, float frameTime = 1f / 60f, Action? runFrame = null)
    {
        World = world;
        Input = input;
        FrameTime = frameTime;
        _runFrame = runFrame ?? DefaultFrame;
    }

    public UiDriver(HeadlessHost host) : this(host.World, host.Input, host.FrameTime, host.RunFrame) { }

    public GameWorld World { get; }
    public ScriptedInput Input { get; }

    /// <summary>Real seconds per frame, for <see cref="Wait"/>.</summary>
    public float FrameTime { get; }

    public UiSystem Ui => World.Ui;

    private void DefaultFrame()
    {
        if (World.Clock is ManualClock clock)
        {
            clock.Advance(FrameTime);
            World.Frame();
        }
        else World.Frame(FrameTime);
    }

    // ---- time ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _runFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (at least one).</summary>
    public void Wait(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> passed; returns whether it held.</summary>
    public bool WaitUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(maxSeconds / FrameTime));
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- finding ----

    /// <summary>One element as the driver sees it.</summary>
    public readonly record struct Element(SceneObject Object, UiRect Rect, string Path, string Kind, string Label, bool Selectable, bool Interactable, bool Visible)
    {
        /// <summary>Middle of the element's visible part, screen pixels, origin top-left.</summary>
        public Vector2 ScreenCenter
        {
            get
            {
                UiRectF r = Rect.ScreenRect;
                if (!Rect.PassHasClip || Rect.Rotation != 0f) return Rect.ScreenCenter;
                UiRectF c = Rect.PassClip;
                float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
                float x1 = MathF.Min(r.X + r.Width, c.X + c.Width), y1 = MathF.Min(r.Y + r.Height, c.Y + c.Height);
                return new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
            }
        }
    }

    /// <summary>Every element of the active canvases in draw order (back to front), laid out now.</summary>
    public List<Element> Elements()
    {
        Ui.Layout();
        var list = new List<Element>();
        IScreen screen = Screen.Of(World);
        var screenRect = new UiRectF(0, 0, screen.Width, screen.Height);
        foreach (UiCanvas c in Ui.Canvases) Collect(c.SceneObject, c.SceneObject.Name, screenRect, list);
        return list;
    }

    private void Collect(SceneObject o, string path, UiRectF screen, List<Element> into)
    {
        UiRect? rect = o.GetComponent<UiRect>();
        if (rect is null || !o.ActiveInHierarchy || rect.ReachedPass != Ui.Pass) return;
        Selectable? sel = o.GetComponent<Selectable>();
        Graphic? shown = null;
        foreach (Component comp in o.Components)
            if (comp is Graphic g && g.Enabled && !g.IsDestroyed) { shown ??= g; if (g.Color.A > 0f) { shown = g; break; } }
        if (sel is { Enabled: true } || shown is not null)
        {
            bool onScreen = Overlaps(rect.ScreenRect, screen) && (!rect.PassHasClip || Overlaps(rect.ScreenRect, rect.PassClip));
            bool drawn = sel is { Enabled: true } || shown!.Color.A > 0f;
            bool visible = rect.PassAlpha > 0f && onScreen && drawn && rect.ScreenRect.Width > 0f && rect.ScreenRect.Height > 0f;
            string kind = sel is { Enabled: true } ? sel.GetType().Name : shown!.GetType().Name;
            bool interactable = sel is { Enabled: true } && sel.IsInteractable();
            into.Add(new Element(o, rect, path, kind, LabelOf(o), sel is { Enabled: true }, interactable, visible));
        }
        foreach (Transform child in o.Transform.ChildList)
        {
            if (child.SceneObject.GetComponent<UiCanvas>() is { Enabled: true }) continue;
            Collect(child.SceneObject, path + "/" + child.SceneObject.Name, screen, into);
        }
    }

    private static bool Overlaps(UiRectF a, UiRectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>What a player reads on an element: a text field's text (or placeholder), a selectable's first text, a text's value.</summary>
    public static string LabelOf(SceneObject o)
    {
        if (o.GetComponent<InputField>() is { } f)
            return f.Text.Length > 0 ? f.Text : f.Placeholder?.Value ?? string.Empty;
        if (o.GetComponent<Dropdown>() is { CaptionText: { } caption }) return caption.Value;
        if (o.GetComponent<Text>() is { } t) return t.Value;
        if (o.GetComponent<Selectable>() is not null && o.GetComponentInChildren<Text>() is { } label) return label.Value;
        return string.Empty;
    }

    /// <summary>The element by name or label (see the remarks), visible ones only; null when none.</summary>
    public Element? Find(string nameOrLabel) => Find(nameOrLabel, visibleOnly: true);

    public Element? Find(string nameOrLabel, bool visibleOnly)
    {
        List<Element> all = Elements();
        for (int pass = 0; pass < 4; pass++)
        {
            bool exact = pass < 2, selectablesOnly = pass % 2 == 0;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                Element e = all[i];
                if (visibleOnly && !e.Visible) continue;
                if (selectablesOnly && !e.Selectable) continue;
                if (Matches(e, nameOrLabel, exact)) return e;
            }
        }
        return null;
    }

    private static bool Matches(Element e, string key, bool exact) =>
        exact
            ? string.Equals(e.Object.Name, key, StringComparison.OrdinalIgnoreCase) || string.Equals(e.Label, key, StringComparison.OrdinalIgnoreCase)
            : e.Object.Name.Contains(key, StringComparison.OrdinalIgnoreCase) || e.Label.Contains(key, StringComparison.OrdinalIgnoreCase);

    /// <summary>A component on the element found by name or label.</summary>
    public T? Find<T>(string nameOrLabel) where T : class => Find(nameOrLabel)?.Object.GetComponent<T>();

    /// <summary>Active in a canvas (faded out or off screen included).</summary>
    public bool Exists(string nameOrLabel) => Find(nameOrLabel, visibleOnly: false) is not null;

    public bool IsVisible(string nameOrLabel) => Find(nameOrLabel, visibleOnly: true) is not null;

    private Element Require(string nameOrLabel) =>
        Find(nameOrLabel) ?? throw new InvalidOperationException($"No visible UI element '{nameOrLabel}'. On screen:\n{Dump()}");

    // ---- acting ----

    /// <summary>Puts the scripted mouse over the element's centre and runs a frame (hover).</summary>
    public void MoveTo(string nameOrLabel) => MoveTo(Require(nameOrLabel).ScreenCenter);

    /// <summary>Puts the scripted mouse at a screen point (pixels, origin top-left) and runs a frame.</summary>
    public void MoveTo(Vector2 screen)
    {
        Input.MousePosition = ToInput(screen);
        Step();
    }

    /// <summary>Moves onto the element, presses the left button for a frame and releases it: a real click.</summary>
    public void Click(string nameOrLabel) => ClickAt(Require(nameOrLabel).ScreenCenter);

    public void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Presses on the element, moves by <paramref name="delta"/> pixels over a few frames, releases.</summary>
    public void Drag(string nameOrLabel, Vector2 delta, int frames = 6)
    {
        Vector2 from = Require(nameOrLabel).ScreenCenter;
        MoveTo(from);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.MousePosition = ToInput(from + delta * (i / (float)frames));
            Step();
        }
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Turns the wheel over the element (+ scrolls up) and runs a frame.</summary>
    public void Scroll(string nameOrLabel, float notches)
    {
        Vector2 at = Require(nameOrLabel).ScreenCenter;
        Input.MousePosition = ToInput(at);
        Input.Scroll(new Vector2(0f, notches));
        Step();
    }

    /// <summary>Holds the key for one frame and releases it in the next.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Holds a pad button for one frame and lets it go in the next; the pad is plugged in by it.</summary>
    public void PressPad(PadButton button, int pad = 0)
    {
        Input.SetPadButton(button, true, pad);
        Step();
        Input.SetPadButton(button, false, pad);
        Step();
    }

    /// <summary>Holds pad <paramref name="pad"/>'s left stick at (<paramref name="x"/>, <paramref name="y"/>) for <paramref name="seconds"/>, then lets it spring back.</summary>
    public void HoldStick(float x, float y, float seconds, int pad = 0)
    {
        Input.SetPadAxis(PadAxis.LeftX, x, pad);
        Input.SetPadAxis(PadAxis.LeftY, y, pad);
        Wait(seconds);
        Input.SetPadAxis(PadAxis.LeftX, 0f, pad);
        Input.SetPadAxis(PadAxis.LeftY, 0f, pad);
        Step();
    }

    /// <summary>Types the characters in one frame (to the focused text field).</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    private Vector2 ToInput(Vector2 screen) => new(screen.X, Screen.Of(World).Height - screen.Y);

    // ---- reading ----

    /// <summary>One line per visible element: path | kind | "label" | interactable (selectables) | screen rectangle.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (string line in DumpLines()) sb.AppendLine(line);
        return sb.ToString();
    }

    public List<string> DumpLines()
    {
        var lines = new List<string>();
        foreach (Element e in Elements())
        {
            if (!e.Visible) continue;
            UiRectF r = e.Rect.ScreenRect;
            string state = !e.Selectable ? "-" : e.Interactable ? "interactable" : "not interactable";
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{e.Path} | {e.Kind} | \"{e.Label.Replace("\n", "\\n", StringComparison.Ordinal)}\" | {state} | {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}"));
        }
        return lines;
    }
}
