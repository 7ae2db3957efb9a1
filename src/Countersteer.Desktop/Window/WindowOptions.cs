namespace Countersteer.Desktop.Window;

/// <summary>How the window mode runs: which scene, how many frames, what to record.</summary>
public sealed class WindowOptions
{
    public const string DefaultScene = "FreeDrive";

    public string Scene { get; set; } = DefaultScene;
    public bool Stats { get; set; }

    /// <summary>Frames to run before closing by itself; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    public string? Screenshot { get; set; }

    /// <summary>Hold full throttle through the input seam, as a player pressing Up would.</summary>
    public bool Drive { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Frames per second the loop paces to; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Quality level index (0 fast, no shadows); null keeps the default.</summary>
    public int? Quality { get; set; }
}
