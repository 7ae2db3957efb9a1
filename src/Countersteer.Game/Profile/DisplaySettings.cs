using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Profile;

/// <summary>What the command line chose for one run; it wins over the stored display settings, which it leaves alone.</summary>
public sealed record DisplayStart
{
    /// <summary>The window's size (<c>--width/--height</c>): windowed at it, and the window's place is not remembered this run.</summary>
    public Resolution? WindowSize { get; init; }

    /// <summary>A frame rate (<c>--fps</c>, 0 unpaced): paced to it without vertical sync.</summary>
    public int? FrameCap { get; init; }
}

/// <summary>
/// The player's display settings: window mode, resolution (one of the monitor's modes: the window's size when
/// windowed, the monitor's when full screen; borderless takes the desktop's), frame cap and vertical sync, and
/// where the window was last put. Stored, applied at once through the world's <see cref="IDisplay"/>, and checked
/// at the start: a stored value the game or the monitor does not know reads as the default, with one log line.
/// </summary>
public static class DisplaySettings
{
    public const string WindowModeKey = "WindowMode", WidthKey = "ScreenWidth", HeightKey = "ScreenHeight";
    public const string FrameCapKey = "FrameCap", VSyncKey = "VSync";
    public const string WindowXKey = "WindowX", WindowYKey = "WindowY", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";

    /// <summary>The frame caps offered; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>A new window's size when nothing was stored (held within the monitor).</summary>
    public static readonly Resolution DefaultWindowSize = new(1280, 720);

    public static string FrameCapCaption(int cap) => cap == 0 ? "Unlimited" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ModeCaption(WindowMode mode) => mode switch
    {
        WindowMode.FullScreen => "Full screen",
        WindowMode.Borderless => "Borderless",
        _ => "Windowed",
    };

    // ---- stored values, checked ----

    public static WindowMode StoredMode(GameWorld world) =>
        (WindowMode)StoredChoice.Read(world, WindowModeKey, (int)WindowMode.Windowed, 3, "0 (windowed), 1 (full screen) and 2 (borderless)");

    /// <summary>The stored resolution when the monitor offers it; null when none is stored or it is not one of the modes.</summary>
    public static Resolution? StoredResolution(GameWorld world, IDisplay display)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(WidthKey) && !store.HasKey(HeightKey)) return null;
        int? w = StoredChoice.ReadInt(store, WidthKey), h = StoredChoice.ReadInt(store, HeightKey);
        if (w is { } width && h is { } height && Offered(display, new Resolution(width, height))) return new Resolution(width, height);
        string stored = w is { } a && h is { } b ? new Resolution(a, b).ToString() : "not a size";
        StoredChoice.Warn(world, WidthKey, $"Stored resolution ({stored}) is not one this monitor offers; using {FallbackResolution(display)}");
        return null;
    }

    public static int StoredFrameCap(GameWorld world)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(FrameCapKey)) return DefaultFrameCap;
        int? v = StoredChoice.ReadInt(store, FrameCapKey);
        if (v is { } cap && Array.IndexOf(FrameCaps, cap) >= 0) return cap;
        StoredChoice.Warn(world, FrameCapKey, v is null
            ? $"Stored setting '{FrameCapKey}' is not a whole number; using {DefaultFrameCap} frames a second"
            : $"Stored setting '{FrameCapKey}' holds {v}, not one of 30, 60, 120, 144 or 0 (unlimited); using {DefaultFrameCap} frames a second");
        return DefaultFrameCap;
    }

    /// <summary>On unless stored off (a stored boolean is true only for exactly 1; absent reads as on).</summary>
    public static bool StoredVSync(GameWorld world) => world.Store.GetInt(VSyncKey, 1) == 1;

    /// <summary>Where the window was last put, when that still lies on a monitor; null when nothing is stored or it is off every one.</summary>
    public static WindowPlacement? StoredPlacement(GameWorld world, IDisplay display)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(WindowWidthKey)) return null;
        int? x = StoredChoice.ReadInt(store, WindowXKey), y = StoredChoice.ReadInt(store, WindowYKey);
        int? w = StoredChoice.ReadInt(store, WindowWidthKey), h = StoredChoice.ReadInt(store, WindowHeightKey);
        if (x is { } px && y is { } py && w is { } pw && h is { } ph)
        {
            var p = new WindowPlacement(px, py, pw, ph);
            if (OnAMonitor(display, p)) return p;
        }
        StoredChoice.Warn(world, WindowWidthKey, "The window's stored place is off every monitor now; it opens centred");
        return null;
    }

    /// <summary>Whether the monitor offers <paramref name="r"/> (any size within the desktop when it lists no modes).</summary>
    public static bool Offered(IDisplay display, Resolution r) =>
        r.Width > 0 && r.Height > 0 && (display.Modes.Count == 0 ? r.FitsIn(display.Desktop) : Contains(display.Modes, r));

    private static bool Contains(IReadOnlyList<Resolution> modes, Resolution r)
    {
        for (int i = 0; i < modes.Count; i++) if (modes[i] == r) return true;
        return false;
    }

    /// <summary>The full-screen resolution when none is stored: the desktop's own.</summary>
    public static Resolution FallbackResolution(IDisplay display) => display.Desktop;

    /// <summary>A window no larger than the monitor: the default size, or less on a small monitor.</summary>
    public static Resolution FallbackWindowSize(IDisplay display) =>
        new(Math.Min(DefaultWindowSize.Width, display.Desktop.Width), Math.Min(DefaultWindowSize.Height, display.Desktop.Height));

    // A window whose top strip (where it is dragged from) shows on some monitor, no larger than the desktop.
    private static bool OnAMonitor(IDisplay display, WindowPlacement p)
    {
        if (p.Width < 1 || p.Height < 1) return false;
        foreach (WindowPlacement m in display.Monitors)
        {
            int overlapX = Math.Min(p.X + p.Width, m.X + m.Width) - Math.Max(p.X, m.X);
            bool topOn = p.Y >= m.Y && p.Y < m.Y + m.Height - 32;
            if (overlapX >= 64 && topOn && p.Width <= m.Width && p.Height <= m.Height) return true;
        }
        return false;
    }

    // The monitor holding the window's middle; the first one when none does.
    private static WindowPlacement MonitorUnder(IDisplay display, WindowPlacement p)
    {
        int cx = p.X + p.Width / 2, cy = p.Y + p.Height / 2;
        foreach (WindowPlacement m in display.Monitors)
            if (cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height) return m;
        return display.Monitors.Count > 0 ? display.Monitors[0] : new WindowPlacement(0, 0, display.Desktop.Width, display.Desktop.Height);
    }

    private static WindowPlacement Centred(IDisplay display, Resolution size)
    {
        WindowPlacement m = MonitorUnder(display, new WindowPlacement(0, 0, 0, 0));
        return new WindowPlacement(m.X + (m.Width - size.Width) / 2, m.Y + (m.Height - size.Height) / 2, size.Width, size.Height);
    }

    // ---- the start ----

    /// <summary>
    /// Applies the stored settings to <paramref name="display"/> at the start, each checked (one log line for a bad
    /// one); what <paramref name="start"/> gives wins for this run. Installs the display in the world, and, unless
    /// the command line sized the window, the memory of where the player puts it.
    /// </summary>
    public static void Start(GameWorld world, IDisplay display, DisplayStart? start = null)
    {
        start ??= new DisplayStart();
        world.Extensions[typeof(IDisplay)] = display;
        WindowMode mode = StoredMode(world);
        Resolution? resolution = StoredResolution(world, display);
        int cap = StoredFrameCap(world);
        bool vsync = StoredVSync(world);
        WindowPlacement? placement = StoredPlacement(world, display);

        if (start.FrameCap is { } fps)
        {
            display.VSync = false;
            display.FrameCap = Math.Max(0, fps);
        }
        else
        {
            display.VSync = vsync;
            display.FrameCap = cap;
        }

        if (start.WindowSize is { } size)
        {
            if (display.Mode != WindowMode.Windowed || display.Size != size) display.SetMode(WindowMode.Windowed, size);
            return;
        }
        Resolution windowed = placement?.Size ?? resolution ?? FallbackWindowSize(display);
        if (display.Mode != WindowMode.Windowed) display.SetMode(WindowMode.Windowed, windowed);
        display.Place(placement ?? Centred(display, windowed));
        if (mode == WindowMode.FullScreen) display.SetMode(WindowMode.FullScreen, resolution ?? FallbackResolution(display));
        else if (mode == WindowMode.Borderless) display.SetMode(WindowMode.Borderless, windowed);
        WindowPlacementMemory.Create(world);
    }

    // ---- the settings' changes ----

    /// <summary>The resolution the settings show for the current mode.</summary>
    public static Resolution ShownResolution(IDisplay display) => display.Size;

    /// <summary>Switches and stores the window mode; full screen takes the stored resolution, or the desktop's.</summary>
    public static void SetMode(GameWorld world, WindowMode mode)
    {
        IDisplay display = Display.Of(world);
        world.Store.SetInt(WindowModeKey, (int)mode);
        StoredChoice.Forget(world, WindowModeKey);
        if (display.Mode == mode) return;
        Resolution size = mode switch
        {
            WindowMode.FullScreen => StoredResolution(world, display) ?? FallbackResolution(display),
            _ => display.Mode == WindowMode.Windowed ? display.Size : display.Placement.Size,
        };
        display.SetMode(mode, size);
    }

    /// <summary>Stores a resolution and applies it: the window's size when windowed, the monitor's when full screen.</summary>
    public static void SetResolution(GameWorld world, Resolution size)
    {
        IDisplay display = Display.Of(world);
        world.Store.Batch(() =>
        {
            world.Store.SetInt(WidthKey, size.Width);
            world.Store.SetInt(HeightKey, size.Height);
        });
        StoredChoice.Forget(world, WidthKey);
        switch (display.Mode)
        {
            case WindowMode.Windowed:
            {
                // Kept centred where it was (a larger window grows to all sides), and on its monitor.
                WindowPlacement p = display.Placement;
                WindowPlacement m = MonitorUnder(display, p);
                int x = Math.Clamp(p.X + (p.Width - size.Width) / 2, m.X, Math.Max(m.X, m.X + m.Width - size.Width));
                int y = Math.Clamp(p.Y + (p.Height - size.Height) / 2, m.Y, Math.Max(m.Y, m.Y + m.Height - size.Height));
                display.SetMode(WindowMode.Windowed, size);
                display.Place(new WindowPlacement(x, y, size.Width, size.Height));
                break;
            }
            case WindowMode.FullScreen:
                display.SetMode(WindowMode.FullScreen, size);
                break;
        }
    }

    public static void SetFrameCap(GameWorld world, int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) throw new ArgumentOutOfRangeException(nameof(cap), cap, "not one of the offered frame caps");
        world.Store.SetInt(FrameCapKey, cap);
        StoredChoice.Forget(world, FrameCapKey);
        Display.Of(world).FrameCap = cap;
    }

    public static void SetVSync(GameWorld world, bool on)
    {
        world.Store.SetInt(VSyncKey, on ? 1 : 0);
        Display.Of(world).VSync = on;
    }

    /// <summary>Stores where the window is now, while windowed (the memory calls it once the window has kept still).</summary>
    public static void StorePlacement(GameWorld world, WindowPlacement p) => world.Store.Batch(() =>
    {
        world.Store.SetInt(WindowXKey, p.X);
        world.Store.SetInt(WindowYKey, p.Y);
        world.Store.SetInt(WindowWidthKey, p.Width);
        world.Store.SetInt(WindowHeightKey, p.Height);
    });
}

/// <summary>
/// Remembers where the player puts the window and how large they make it: once the window has kept still for
/// <see cref="SettleSeconds"/> of real time in a new place or size while windowed, that is stored. Full screen and
/// borderless leave the windowed place as it was, to come back to.
/// </summary>
public sealed class WindowPlacementMemory : Component
{
    public const string ObjectName = "WindowPlacementMemory";
    public const float SettleSeconds = 0.5f;

    private WindowPlacement _stored, _seen;
    private float _still;

    public static WindowPlacementMemory Create(GameWorld world)
    {
        // Made on the world's own thread, where it is the current one.
        var o = new SceneObject(ObjectName);
        WindowPlacementMemory memory = o.AddComponent<WindowPlacementMemory>();
        world.DontDestroyOnLoad(o);
        IDisplay display = Display.Of(world);
        memory._seen = display.Placement;
        memory._stored = StoredNow(world);
        return memory;
    }

    private static WindowPlacement StoredNow(GameWorld world)
    {
        IStoredSettings s = world.Store;
        return new WindowPlacement(s.GetInt(DisplaySettings.WindowXKey), s.GetInt(DisplaySettings.WindowYKey),
            s.GetInt(DisplaySettings.WindowWidthKey), s.GetInt(DisplaySettings.WindowHeightKey));
    }

    protected override void Update()
    {
        IDisplay display = Display.Of(World);
        if (display.Mode != WindowMode.Windowed) return;
        WindowPlacement now = display.Placement;
        if (now != _seen)
        {
            _seen = now;
            _still = 0f;
            return;
        }
        if (now == _stored) return;
        _still += World.Time.UnscaledDeltaTime;
        if (_still < SettleSeconds) return;
        _stored = now;
        DisplaySettings.StorePlacement(World, now);
    }
}
