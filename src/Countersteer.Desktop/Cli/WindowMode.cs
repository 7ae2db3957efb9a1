using Countersteer.Desktop.Window;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;
using Countersteer.Desktop.Scripting;

namespace Countersteer.Desktop.Cli;

/// <summary>The game in a window: what runs with no command.</summary>
internal static class WindowMode
{
    internal static readonly string[] Options = ["--scene", "--frames", "--stats", "--screenshot", "--drive", "--autopilot", "--laps", "--speed", "--width", "--height", "--fps", "--quality", "--ui-dump", "--ui-script", "--verbose"];

    /// <summary>The largest window side in pixels (an 8K screen).</summary>
    public const int MaxWindowSize = 8192;

    /// <summary>The highest quality level ("--quality").</summary>
    public static int MaxQuality => new Engine.Rendering.QualitySettings().Levels.Count - 1;

    public static int Run(CliContext context) => Run(context, null);

    /// <summary>The window; with <paramref name="replay"/> it opens on that recorded race instead of a scene.</summary>
    internal static int Run(CliContext context, Game.Replay.ReplayData? replay)
    {
        if (replay is null && context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        IReadOnlyList<UiStep>? script = context.Option("--ui-script") is { } text ? UiScript.Parse(text) : null;
        var options = new WindowOptions
        {
            Scene = context.Option("--scene") ?? WindowOptions.DefaultScene,
            Frames = context.IntOption("--frames", 0, min: 1),
            // Checked before the window opens: into a FIFO the last frame would wait for ever for a reader.
            Screenshot = context.OutputOption("--screenshot"),
            Stats = context.Flag("--stats"),
            Drive = context.Flag("--drive"),
            Autopilot = context.Flag("--autopilot"),
            Laps = context.Option("--laps") is null ? null : context.IntOption("--laps", 1, min: 1, max: Game.Tools.SimulateRace.MaxLaps),
            Speed = context.IntOption("--speed", 1, min: 1, max: WindowOptions.MaxSpeed),
            // Either side alone keeps the other's default. Larger than any screen: the window system refuses it with an error of its own.
            Size = context.Option("--width") is null && context.Option("--height") is null ? null
                : new Engine.Platform.Resolution(context.IntOption("--width", 1280, min: 160, max: MaxWindowSize),
                    context.IntOption("--height", 720, min: 120, max: MaxWindowSize)),
            TargetFps = context.Option("--fps") is null ? null : context.IntOption("--fps", 60, min: 0, max: 1000),
            Quality = context.Option("--quality") is null ? null : context.IntOption("--quality", 0, min: 0, max: MaxQuality),
            UiDump = context.Flag("--ui-dump"),
            UiScript = script,
            Replay = replay,
        };
        if (options.Screenshot is not null && options.Frames == 0) options.Frames = 1;
        if (!Game.CountersteerGame.LoadContent(context.Err)) return CommandLine.Usage;
        SceneArgument.Require(options.Scene, WindowScenes.Register);
        // The display is checked before the data folder is touched: without one nothing else matters.
        if (DisplayCheck.Problem(context.Environment) is { } noDisplay)
        {
            context.Err.WriteLine(noDisplay);
            return CommandLine.Usage;
        }
        // The window's console shows what needs attention; every line is in the log file.
        (IStoredSettings store, List<ILogSink> sinks) = context.OpenGameStore(infoOnConsole: context.Flag("--verbose"));
        options.AnalyticsFile = Path.Combine(context.DataDirectory, Game.Services.Platform.JsonLinesAnalytics.FileName);
        options.DataDirectory = context.DataDirectory;
        options.ReplaysFolder = Path.Combine(context.DataDirectory, Game.Replay.Replays.FolderName);
        return WindowGame.Run(options, store, sinks);
    }
}
