using Countersteer.Engine.Platform;
using Raylib_cs;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The window as the game's screen. Full screen is borderless windowed at the monitor's size: raylib's
/// exclusive mode leaves the reported size stale, the borderless switch does not.
/// </summary>
internal sealed class DesktopScreen : IScreen
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen)
        {
            FullScreen = true;
            return;
        }
        FullScreen = false;
        Raylib.SetWindowSize(width, height);
    }
}
