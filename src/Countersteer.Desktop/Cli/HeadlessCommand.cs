using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Countersteer.Desktop.Scripting;
using Countersteer.Desktop.Window;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>--headless --scene NAME [--frames N] [--ui-dump] [--ui-script STEPS]</c>: the game loop with no
/// window, no drawing and silent audio, at a fixed 60 frames per second of simulated time, on the
/// data folder's stored settings. The scene starts as in the window (a track's scene also loads its
/// mode and starts the race). With a script the run lasts until the script is done (and at least
/// N frames when --frames is given); a failed step exits 1 naming it.
/// </summary>
internal static class HeadlessCommand
{
    public const int DefaultFrames = 60;
    public const float FrameTime = 1f / 60f;

    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        string scene = context.Option("--scene") ?? throw new CliUsageException("--headless needs --scene NAME");
        IReadOnlyList<UiStep>? script = context.Option("--ui-script") is { } text ? UiScript.Parse(text) : null;
        int frames = context.IntOption("--frames", script is null ? DefaultFrames : 0, min: 0);
        bool dump = context.Flag("--ui-dump");

        if (!CountersteerGame.LoadContent(context.Err)) return CommandLine.Usage;
        SceneArgument.Require(scene);
        (IStoredSettings store, List<ILogSink> sinks) = context.OpenGameStore();
        // The machine's own clock: the command runs the game's scenes as the window would, today's challenge included.
        using var host = new HeadlessHost(FrameTime, store, captureLog: false, rethrow: false, extraSinks: sinks, app: new HeadlessApplicationServices());
        var game = new CountersteerGame(host.World);

        // Worded as the window words it, with the scenes this world has.
        string name = game.ResolveScene(scene)
            ?? throw new CliUsageException($"unknown scene '{scene}'; scenes: {string.Join(", ", game.RegisteredScenes())}", "countersteer scenes lists them with their positions");
        try
        {
            game.StartScene(name);
        }
        catch (Exception e)
        {
            ToFile(sinks, $"Scene '{name}' failed to load: {e}");
            throw new CliFailureException($"scene '{name}' failed to load: {e.Message}");
        }

        UiScriptRunner? runner = script is null ? null : new UiScriptRunner(script, host.World, host.Input);
        UiDumpPrinter? dumper = dump ? new UiDumpPrinter(host.World, context.Out) : null;
        for (int i = 0; i < frames || runner is { Done: false }; i++)
        {
            try
            {
                runner?.BeforeFrame();
                host.RunFrame();
                runner?.AfterFrame();
                dumper?.AfterFrame();
            }
            catch (Exception e)
            {
                ToFile(sinks, $"Frame {i + 1} of '{name}' failed: {e}");
                throw new CliFailureException($"frame {i + 1} of '{name}' failed: {e.Message}");
            }
        }
        dumper?.AtExit();
        if (runner?.Failure is { } failure) throw new CliFailureException(failure);
        return CommandLine.Ok;
    }

    // The console gets the one-line reason; the log file keeps the whole trace.
    private static void ToFile(List<ILogSink> sinks, string message)
    {
        foreach (FileLogSink f in sinks.OfType<FileLogSink>()) f.Write(LogLevel.Error, message);
    }
}
