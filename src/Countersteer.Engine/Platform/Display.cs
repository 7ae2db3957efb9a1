using System.Globalization;

namespace Countersteer.Engine.Platform;

/// <summary>How the game's window sits on its monitor; stored as these numbers.</summary>
public enum WindowMode
{
    /// <summary>A window with a frame, of the player's size, where the player put it.</summary>
    Windowed = 0,

    /// <summary>The monitor switched to the chosen resolution, the game alone on it.</summary>
    FullScreen = 1,

    /// <summary>A frameless window covering the monitor at the desktop's own resolution.</summary>
    Borderless = 2,
}

/// <summary>A size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height) : IComparable<Resolution>
{
    public long Pixels => (long)Width * Height;

    public bool FitsIn(Resolution other) => Width <= other.Width && Height <= other.Height;

    /// <summary>Smaller first: by pixels, then width.</summary>
    public int CompareTo(Resolution other)
    {
        int c = Pixels.CompareTo(other.Pixels);
        return c != 0 ? c : Width.CompareTo(other.Width);
    }

    /// <summary>As the settings show it: "1920 × 1080".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width} \u00d7 {Height}");
}

/// <summary>A window's place on the desktop: its top-left corner and its inside's size, in pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public Resolution Size => new(Width, Height);
}

/// <summary>
/// The monitor and the window's mode: the sizes the monitor can show, windowed, full screen or borderless,
/// vertical sync and the cap on frames per second. The desktop implements it over its window; headless hosts
/// and tests use <see cref="HeadlessDisplay"/>. Changes apply at once.
/// </summary>
public interface IDisplay
{
    /// <summary>The sizes the window's monitor can show, smallest first, each once.</summary>
    IReadOnlyList<Resolution> Modes { get; }

    /// <summary>The monitor's size as the desktop uses it (what borderless covers).</summary>
    Resolution Desktop { get; }

    /// <summary>The places on the desktop the monitors cover, in desktop pixels.</summary>
    IReadOnlyList<WindowPlacement> Monitors { get; }

    WindowMode Mode { get; }

    /// <summary>The window's inside in pixels (in full screen, the monitor's resolution).</summary>
    Resolution Size { get; }

    /// <summary>Where the window sits while windowed; its last windowed place otherwise.</summary>
    WindowPlacement Placement { get; }

    /// <summary>
    /// Switches to <paramref name="mode"/>: windowed at <paramref name="size"/>, full screen at the monitor's
    /// <paramref name="size"/>, borderless at the desktop's (the size is then kept for the next switch back).
    /// </summary>
    void SetMode(WindowMode mode, Resolution size);

    /// <summary>Moves and sizes the window (windowed only).</summary>
    void Place(WindowPlacement placement);

    /// <summary>Waits for the monitor's refresh before showing a frame.</summary>
    bool VSync { get; set; }

    /// <summary>The most frames a second the game draws; 0 draws as many as it can.</summary>
    int FrameCap { get; set; }
}

/// <summary>
/// A display without a monitor: it takes every change as asked and remembers it, so tests read what the game
/// applied. Its modes and desktop size are set by whoever makes it.
/// </summary>
public sealed class HeadlessDisplay : IDisplay
{
    private WindowPlacement _placement = new(0, 0, 1280, 720);
    private Resolution _fullScreenSize;

    public IReadOnlyList<Resolution> Modes { get; set; } =
        [new(800, 600), new(1024, 768), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080)];

    public Resolution Desktop { get; set; } = new(1920, 1080);

    public IReadOnlyList<WindowPlacement> Monitors { get; set; } = [new(0, 0, 1920, 1080)];

    public WindowMode Mode { get; private set; }

    public Resolution Size => Mode switch
    {
        WindowMode.FullScreen => _fullScreenSize,
        WindowMode.Borderless => Desktop,
        _ => _placement.Size,
    };

    public WindowPlacement Placement => _placement;

    public bool VSync { get; set; } = true;

    public int FrameCap { get; set; } = 60;

    /// <summary>Every mode switch asked for, in order.</summary>
    public List<(WindowMode Mode, Resolution Size)> Switches { get; } = new();

    public void SetMode(WindowMode mode, Resolution size)
    {
        Switches.Add((mode, size));
        Mode = mode;
        if (mode == WindowMode.FullScreen) _fullScreenSize = size;
        else if (mode == WindowMode.Windowed) _placement = _placement with { Width = size.Width, Height = size.Height };
    }

    public void Place(WindowPlacement placement)
    {
        if (Mode == WindowMode.Windowed) _placement = placement;
    }

    /// <summary>What a player dragging the window's edges or title does.</summary>
    public void MoveByHand(WindowPlacement placement) => _placement = placement;
}

public static class Display
{
    /// <summary>The world's display; a headless one is installed on first use when the host gave none.</summary>
    public static IDisplay Of(GameWorld world)
    {
        if (world.FindExtension<IDisplay>() is { } d) return d;
        var headless = new HeadlessDisplay();
        world.Extensions[typeof(IDisplay)] = headless;
        return headless;
    }
}
