namespace Countersteer.Engine.Platform;

/// <summary>The screen the game draws on: its size in pixels and the full-screen switch.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; set; }

    /// <summary>Asks for a resolution; a window host may only resize its window.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}

/// <summary>A screen without a display: it takes whatever size it is given.</summary>
public sealed class HeadlessScreen : IScreen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }
}

public static class Screen
{
    /// <summary>The world's screen; a headless one is installed on first use when the host gave none.</summary>
    public static IScreen Of(GameWorld world)
    {
        if (world.FindExtension<IScreen>() is { } s) return s;
        var headless = new HeadlessScreen();
        world.Extensions[typeof(IScreen)] = headless;
        return headless;
    }
}
