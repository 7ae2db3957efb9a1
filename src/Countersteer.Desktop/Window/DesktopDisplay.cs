using System.Numerics;
using Countersteer.Engine.Platform;
using Raylib_cs;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The window as the game's screen and display. Full screen switches the monitor to the chosen mode (the window
/// is sized to it first, so raylib's reported size is the mode's); borderless covers the monitor at the desktop's
/// size. Leaving either puts the window back where it was windowed. F11 and the level game's forced resolution go
/// through <see cref="IScreen.FullScreen"/>, which is borderless. The frame cap is read by the window's loop.
/// </summary>
internal sealed class DesktopDisplay : IScreen, IDisplay
{
    private readonly Action<string>? _note;
    private WindowPlacement _windowed;
    private List<Resolution>? _modes;
    private int _modesMonitor = -1;
    private bool _vsync;

    public DesktopDisplay(Action<string>? note = null)
    {
        _note = note;
        _windowed = WindowedNow();
        _vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
    }

    // ---- IScreen ----

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool FullScreen
    {
        get => Mode != WindowMode.Windowed;
        set
        {
            if (value == FullScreen) return;
            SetMode(value ? WindowMode.Borderless : WindowMode.Windowed, _windowed.Size);
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen) SetMode(WindowMode.Borderless, _windowed.Size);
        else SetMode(WindowMode.Windowed, new Resolution(width, height));
    }

    // ---- IDisplay ----

    public IReadOnlyList<Resolution> Modes
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (_modes is null || monitor != _modesMonitor)
            {
                Vector2 at = Raylib.GetMonitorPosition(monitor);
                _modes = MonitorModes.Of((int)at.X, (int)at.Y, Desktop, _note);
                _modesMonitor = monitor;
            }
            return _modes;
        }
    }

    public Resolution Desktop
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public IReadOnlyList<WindowPlacement> Monitors
    {
        get
        {
            int n = Raylib.GetMonitorCount();
            var list = new List<WindowPlacement>(n);
            for (int i = 0; i < n; i++)
            {
                Vector2 at = Raylib.GetMonitorPosition(i);
                list.Add(new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            return list;
        }
    }

    public WindowMode Mode =>
        Raylib.IsWindowFullscreen() ? WindowMode.FullScreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    public Resolution Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public WindowPlacement Placement => Mode == WindowMode.Windowed ? _windowed = WindowedNow() : _windowed;

    public void SetMode(WindowMode mode, Resolution size)
    {
        WindowMode now = Mode;
        if (now == WindowMode.Windowed) _windowed = WindowedNow();
        if (now == mode && mode != WindowMode.Windowed && (mode != WindowMode.FullScreen || Size == size)) return;
        // Out of the mode it is in, back to the windowed place: each mode is entered from a plain window.
        if (now == WindowMode.FullScreen) Raylib.ToggleFullscreen();
        else if (now == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(size.Width, size.Height);
                if (now != WindowMode.Windowed) Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
                _windowed = _windowed with { Width = size.Width, Height = size.Height };
                break;
            case WindowMode.FullScreen:
                if (now != WindowMode.Windowed) RestoreWindowed();
                // The monitor takes the mode closest to the window's size: sized first, raylib's size is the mode's.
                Raylib.SetWindowSize(size.Width, size.Height);
                Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                if (now != WindowMode.Windowed) RestoreWindowed();
                Raylib.ToggleBorderlessWindowed();
                break;
        }
    }

    public void Place(WindowPlacement placement)
    {
        _windowed = placement;
        if (Mode != WindowMode.Windowed) return;
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public int FrameCap { get; set; } = 60;

    private void RestoreWindowed()
    {
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
    }

    private static WindowPlacement WindowedNow()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
