namespace Countersteer.Desktop.Window;

/// <summary>How the window mode runs: which scene, how many frames, what to record.</summary>
public sealed class WindowOptions
{
    /// <summary>The game itself: the scene list's first scene (the level game; its fire-house button leads to the main menu).</summary>
    public const string DefaultScene = "0";

    public string Scene { get; set; } = DefaultScene;
    public bool Stats { get; set; }

    /// <summary>Frames to run before closing by itself; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    public string? Screenshot { get; set; }

    /// <summary>Hold full throttle through the input seam, as a player pressing Up would.</summary>
    public bool Drive { get; set; }

    /// <summary>
    /// The level game's drift autopilot drives every level, and in a race the player's car is driven by
    /// its AI driver (a demo: the levels and races play themselves to the result screens).
    /// </summary>
    public bool Autopilot { get; set; }

    /// <summary>Laps of a track scene's race started from the command line; null keeps the track's own.</summary>
    public int? Laps { get; set; }

    /// <summary>How many times faster than real time the game's clock runs (1 as played; up to <see cref="MaxSpeed"/>).</summary>
    public int Speed { get; set; } = 1;

    /// <summary>A frame may run at most 8 physics steps of 0.02 s: past this the game cannot go faster at 60 frames a second.</summary>
    public const int MaxSpeed = 8;

    /// <summary>Print the visible UI every second and at exit.</summary>
    public bool UiDump { get; set; }

    /// <summary>
    /// UI steps to play. With <see cref="Frames"/> set the window closes once the script is done and
    /// that many frames ran (the screenshot shows the state after the script); without, it stays open.
    /// </summary>
    internal IReadOnlyList<Scripting.UiStep>? UiScript { get; set; }

    /// <summary>The window's size for this run (<c>--width/--height</c>); null opens it as the player's settings say.</summary>
    public Engine.Platform.Resolution? Size { get; set; }

    /// <summary>
    /// Frames per second the loop paces to for this run, without vertical sync (<c>--fps</c>; 0 runs unpaced); null
    /// takes the player's frame cap and vertical sync.
    /// </summary>
    public int? TargetFps { get; set; }

    /// <summary>Quality level index (0 fast, no shadows; 1 with shadows; 2 also multisampled); null: the window's default, 1.</summary>
    public int? Quality { get; set; }

    /// <summary>Where the level game's analytics events are kept (the data folder's analytics.jsonl); null keeps them in the log only.</summary>
    public string? AnalyticsFile { get; set; }

    /// <summary>The player's data folder, where races keep their ghosts and telemetry; null keeps them in memory.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Where finished races' replays are kept (the data folder's replays); null keeps them in memory only.</summary>
    public string? ReplaysFolder { get; set; }

    /// <summary>A recorded race to open on instead of the scene.</summary>
    public Game.Replay.ReplayData? Replay { get; set; }

    /// <summary>Shadows cost a few milliseconds under software rendering and ground the cars; the window starts with them.</summary>
    public const int DefaultQuality = 1;
}
