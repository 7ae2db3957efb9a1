using Countersteer.Engine.Core;
using Countersteer.Game.Ghost;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Telemetry;

/// <summary>
/// Records every car's laps of a race session (<see cref="RaceTelemetry"/>): each physics step, for
/// each car, the samples whose distance along the lap the car passed in that step. The buffers for
/// every car and lap are made when the race starts; a step only writes numbers into them. When the
/// race has ended (the player's last lap is in) the telemetry is saved to the data folder's
/// <c>telemetry/</c>, the newest <see cref="KeepFiles"/> kept. Sits beside the session controller.
/// </summary>
public sealed class TelemetryRecorder : Component
{
    /// <summary>Race files kept in the telemetry folder; older ones are removed.</summary>
    public const int KeepFiles = 20;

    public static TelemetryRecorder? Current
    {
        get => WorldState.CurrentOrNull<Slot>()?.Recorder;
        private set => WorldState.Current<Slot>().Recorder = value;
    }

    private GameController? _controller;
    private CarState[] _cars = [];
    private bool _recording, _done;
    private float _lapLength;

    public RaceTelemetry? Telemetry { get; private set; }

    /// <summary>The race ended and every lap the race will have is in.</summary>
    public bool Done => _done;

    /// <summary>Where the race's telemetry was saved, or null.</summary>
    public string? SavedPath { get; private set; }

    protected override void Awake()
    {
        Current = this;
        _controller = GameController.Of(World);
        if (_controller is null) return;
        _controller.OnStartRaceAction += OnStartRace;
        _controller.PhysicsStepAction += Step;
    }

    protected override void OnDestroy()
    {
        foreach (CarState s in _cars)
            if (s.Car != null && s.OnForced is not null) s.Car.PositioningCar.OnForceFinishRaceAction -= s.OnForced;
        if (_controller is not null)
        {
            _controller.OnStartRaceAction -= OnStartRace;
            _controller.PhysicsStepAction -= Step;
        }
        if (Current == this) Current = null;
    }

    private void OnStartRace()
    {
        if (_recording || RaceSetup.Of(World).Path is null) return;
        WaypointCircuit circuit = RaceSetup.Of(World).Path!;
        _lapLength = circuit.Length;
        if (!(_lapLength > 0f)) return;
        var t = new RaceTelemetry { Track = WorldLoading.LoadingTrack?.Name ?? "", LapLength = _lapLength };
        int laps = Math.Max(1, RaceSetup.Of(World).LapsCount);
        int samples = RaceTelemetry.SamplesPerLap(_lapLength, t.Step);
        List<CarController> all = RaceSetup.Of(World).Cars;
        _cars = new CarState[all.Count];
        List<CarStatistic>? stats = (RaceSetup.Of(World).RaceEntity as RaceEntity)?.CarsStatistics;
        for (int i = 0; i < all.Count; i++)
        {
            CarController car = all[i];
            var trace = new CarTrace { Name = NameOf(car, stats), Car = CaptionOf(car), IsPlayer = car == GameController.Of(World)?.Player };
            for (int l = 0; l < laps; l++) trace.Laps.Add(new LapTrace(samples) { Lap = l + 1 });
            t.Cars.Add(trace);
            var state = new CarState { Car = car, Trace = trace, LapStart = Time.Time, PrevTime = Time.Time };
            // A car made to finish when the race ended has its lap estimated, not driven: it stays incomplete.
            state.OnForced = () => state.Forced = true;
            car.PositioningCar.OnForceFinishRaceAction += state.OnForced;
            _cars[i] = state;
        }
        Telemetry = t;
        _recording = true;
    }

    private static string NameOf(CarController car, List<CarStatistic>? stats)
    {
        if (stats is not null)
            foreach (CarStatistic s in stats)
                if (s.Car == car) return s.PlayerName;
        if (RaceSetup.Of(car.World).RaceEntity is DriftRaceEntity drift)
            foreach (CarStatisticsDriftRegime s in drift.DriftStatistics)
                if (s.Car == car) return s.PlayerName;
        return car.Name;
    }

    private static string CaptionOf(CarController car)
    {
        foreach (GameBalance.CarPreset preset in WorldLoading.AvailableCars)
            if (car.Name == preset.CarTemplate.Name) return preset.CarCaption;
        return car.Name;
    }

    /// <summary>One physics step's samples of every car; the session raises it after the cars' progress moved.</summary>
    public void Step()
    {
        if (!_recording || _done) return;
        float now = Time.Time;
        for (int i = 0; i < _cars.Length; i++) Sample(_cars[i], now);
        if (RaceSetup.Of(World).RaceIsEnded && AllLapsIn()) Finish();
    }

    /// <summary>Writes the samples <paramref name="s"/>'s car passed since the last step; a lap that ends closes and the next begins.</summary>
    private void Sample(CarState s, float now)
    {
        CarController car = s.Car;
        if (s.LapIndex >= s.Trace.Laps.Count || car == null) return;
        if (s.Forced)
        {
            s.LapIndex = s.Trace.Laps.Count;
            return;
        }
        float step = Telemetry!.Step;
        float total = Sectors.Distance(car.PositioningCar);
        while (s.LapIndex < s.Trace.Laps.Count)
        {
            LapTrace lap = s.Trace.Laps[s.LapIndex];
            float lapBase = s.LapIndex * _lapLength;
            // Samples due before the line.
            while (lap.Count < lap.Capacity && total >= lapBase + lap.Count * step)
            {
                float at = lapBase + lap.Count * step;
                Write(lap, lap.Count, car, Between(s, now, total, at) - s.LapStart);
                lap.Count++;
            }
            // The race's own lap count closes a lap, in the step its line event came (the ghost's
            // laps are timed the same way), so a lap here is as long as the race's lap events say.
            PositioningCar pc = car.PositioningCar;
            int raced = pc.IsFinished ? s.Trace.Laps.Count : pc.CurrentLap - 1;
            if (s.LapIndex >= raced) break;
            float crossed = now;
            lap.LapTime = crossed - s.LapStart;
            lap.Complete = true;
            s.LapIndex++;
            s.LapStart = crossed;
        }
        s.PrevTotal = total;
        s.PrevTime = now;
    }

    // The time the car was at distance `at`, in proportion within the step.
    private static float Between(CarState s, float now, float total, float at)
    {
        float span = total - s.PrevTotal;
        if (!(span > 1e-5f) || at <= s.PrevTotal) return span > 1e-5f ? s.PrevTime : now;
        return s.PrevTime + (now - s.PrevTime) * Math.Clamp((at - s.PrevTotal) / span, 0f, 1f);
    }

    private static void Write(LapTrace lap, int i, CarController car, float time)
    {
        float[][] v = lap.Values;
        float brakeMax = car.MaxBrakeTorque;
        float brake = car.InHandBrake ? 1f : brakeMax > 0f ? Math.Clamp(car.CurrentBrake / brakeMax, 0f, 1f) : 0f;
        v[(int)Channel.Time][i] = time;
        v[(int)Channel.Speed][i] = car.SpeedInHour;
        v[(int)Channel.Throttle][i] = car.CurrentBrake > 0f ? 0f : Math.Clamp(MathF.Abs(car.CurrentAcceleration), 0f, 1f);
        v[(int)Channel.Brake][i] = brake;
        v[(int)Channel.Steer][i] = car.CurrentSteerAngle;
        v[(int)Channel.Gear][i] = car.CurrentGear;
        v[(int)Channel.Rpm][i] = car.EngineRPM;
        v[(int)Channel.Slip][i] = FrontSlipDegrees(car);
        v[(int)Channel.Drift][i] = car.CurrentSpeed > 1f ? car.VelocityAngle : 0f;
    }

    private static float FrontSlipDegrees(CarController car)
    {
        Wheel[] w = car.Wheels;
        float sum = 0f;
        int n = 0;
        for (int k = 0; k < 2 && k < w.Length; k++)
        {
            if (w[k].EngineWheel is null || !w[k].EngineWheel.IsGrounded) continue;
            sum += w[k].GetHit.SidewaysSlip;
            n++;
        }
        return n == 0 ? 0f : sum / n * (180f / MathF.PI);
    }

    /// <summary>
    /// Every car's laps are in: run to the line, or cut short when the session finished it (in play every other car is,
    /// at the player's flag). A session that runs every car to the line (the tools') records their last laps too:
    /// stopping at the player's flag left the laps of the cars behind unfinished.
    /// </summary>
    private bool AllLapsIn()
    {
        foreach (CarState s in _cars)
            if (s.Car != null && !s.Forced && s.LapIndex < s.Trace.Laps.Count) return false;
        return true;
    }

    private void Finish()
    {
        _done = true;
        string? data = RaceDataFolder.Of(World).Path;
        if (data is null || Telemetry is null) return;
        // Written and pruned only in a folder of the data folder: a telemetry folder linked elsewhere keeps what it holds.
        if (Engine.Platform.SafeFile.OwnFolder(data, RaceTelemetry.Folder, out string? problem) is not { } folder)
        {
            World.Log.Warning($"Telemetry could not be saved: {problem}");
            return;
        }
        Engine.Platform.SafeFile.RemoveLeftovers(folder, TimeSpan.FromMinutes(1), RaceTelemetry.IsOwnName);
        string path = RaceTelemetry.NewFile(folder, Telemetry.Track, World.App.LocalNow);
        if (!Telemetry.TrySave(path, World.Log)) return;
        SavedPath = path;
        Prune(folder, World.Log);
    }

    /// <summary>Removes all but the newest <see cref="KeepFiles"/> of the game's own telemetry files (regular files named as the game names them) in <paramref name="dir"/>.</summary>
    public static void Prune(string dir, Engine.Diagnostics.Logger? log = null)
    {
        try
        {
            // Newest first, by the time each was written.
            string[] files = Directory.GetFiles(dir, "*" + RaceTelemetry.Extension)
                .Where(f => RaceTelemetry.IsOwnName(Path.GetFileName(f)) && Engine.Platform.FileKind.At(f) == Engine.Platform.FileType.Regular)
                .ToArray();
            Array.Sort(files, (a, b) => File.GetLastWriteTimeUtc(b).CompareTo(File.GetLastWriteTimeUtc(a)));
            for (int i = KeepFiles; i < files.Length; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Old telemetry in '{dir}' could not be removed: {e.Message}");
        }
    }

    private sealed class CarState
    {
        public CarController Car = null!;
        public CarTrace Trace = null!;
        public int LapIndex;
        public float LapStart, PrevTotal, PrevTime;
        public bool Forced;
        public Action? OnForced;
    }

    private sealed class Slot
    {
        public TelemetryRecorder? Recorder;
    }
}
