namespace Countersteer.Engine;

/// <summary>A source of real time in seconds. Injected so tests and benchmarks move time exactly.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>Wall clock for the real game.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double NowSeconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told; the headless host advances it by one frame per frame.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; set; }
    public void Advance(double seconds) => NowSeconds += seconds;
}

/// <summary>
/// The world's time, all in seconds. Inside a physics step <see cref="DeltaTime"/> reads the fixed
/// step length and <see cref="Time"/> the physics time, so step code can use either.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Game time since start: sum of scaled frame times (frozen while the time scale is 0).</summary>
    public float Time => InFixedStep ? (float)FixedTimeD : (float)TimeD;

    public double TimeD { get; private set; }

    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of the current frame, even inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the world started, from the injected clock.</summary>
    public float RealtimeSinceStartup => (float)RealtimeD;

    public double RealtimeD { get; internal set; }

    public float UnscaledTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step (default 0.02 s).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame the world accepts; a longer stall (a debugger, a slow load) is cut to this, which bounds the catch-up.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public double FixedTimeD { get; private set; }

    public float FixedTime => (float)FixedTimeD;

    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    /// <summary>
    /// How far game time has run past the last physics step, in steps (0..1), set after the frame's
    /// steps: frame code shows step-driven state this far from its value before the last step to
    /// its value after it (the bodies' presented poses do the same).
    /// </summary>
    public float FixedStepFraction { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        TimeD += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    /// <summary>
    /// Drops what a frame could not simulate (past its step cap) from the accumulator and from game time, so the time
    /// frame code reads (countdowns, timers, telemetry stamps) keeps to the physics steps when the machine falls behind;
    /// without it a frame of 0.25 s ran 8 steps (0.16 s) while game time moved on the whole 0.25 s.
    /// </summary>
    internal void DropUnsimulated(float fixedDt)
    {
        if (Accumulator < fixedDt) return;
        double kept = Accumulator % fixedDt;
        double dropped = Accumulator - kept;
        Accumulator = kept;
        TimeD -= dropped;
        FrameDeltaTime = MathF.Max(0f, FrameDeltaTime - (float)dropped);
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTimeD += _fixedDeltaTime;
        FixedStepCount++;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void EndFrame() => FrameCount++;
}
