using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// Runs a world with no window: a manual clock advanced by a fixed frame time, scripted input,
/// no sound and no drawing. Tests, benchmarks and the command line use it; the desktop window
/// drives the very same <see cref="GameWorld.Frame()"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="presented">False when nothing will read the world's interface, pictures or sound (see <see cref="GameWorld.Presented"/>).</param>
    public HeadlessHost(float frameTime = 1f / 60f, IStoredSettings? store = null, bool captureLog = true, bool rethrow = true,
        IEnumerable<ILogSink>? extraSinks = null, bool presented = true, IApplicationServices? app = null)
    {
        FrameTime = frameTime;
        Clock = new ManualClock();
        Input = new ScriptedInput();
        LogCapture = new MemoryLogSink();
        var sinks = new List<ILogSink>();
        if (captureLog) sinks.Add(LogCapture);
        if (extraSinks is not null) sinks.AddRange(extraSinks);
        World = new GameWorld(new WorldServices
        {
            Clock = Clock,
            Store = store ?? new MemoryStoredSettings(),
            Input = Input,
            LogSinks = sinks,
            RethrowExceptions = rethrow,
            Presented = presented,
            App = app ?? new HeadlessApplicationServices { Clock = () => FixedLocalNow },
        });
    }

    /// <summary>
    /// The local date and time a headless world's application services give unless the host is handed its own: a
    /// headless run is the same whatever day it runs on (the day's challenge, file names and stamps).
    /// </summary>
    public static readonly DateTime FixedLocalNow = new(2026, 1, 2, 9, 30, 0, DateTimeKind.Local);

    public GameWorld World { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }
    public MemoryLogSink LogCapture { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; }

    public void RunFrame()
    {
        Clock.Advance(FrameTime);
        World.Frame();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Round(seconds / FrameTime);
        RunFrames(n);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
