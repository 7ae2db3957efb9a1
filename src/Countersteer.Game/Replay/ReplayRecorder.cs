using Countersteer.Engine.Core;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Replay;

/// <summary>
/// Records one race session, on its controller's object: each car's driver values as its physics step
/// reads them, the step the race started, the drivers' resets between steps, the player's lap marks;
/// at the player's finish, after that step, the state hash and the results, and hands the recording
/// to <see cref="Replays"/>. The driver values go on a <see cref="ReplayTape"/>: with a replays folder
/// it holds one block of steps and spools the rest to a scratch file there, so a race of any length
/// records in the same memory; without one it holds five minutes of steps from the start and grows by
/// blocks. A step records without allocating. Main thread.
/// </summary>
public sealed class ReplayRecorder : Component, IDriverValuesTap
{
    /// <summary>The seed the session was set up with.</summary>
    public int SessionSeed;

    private GameController? _controller;
    private CarController[] _cars = [];
    private ReplayTape? _tape;
    private bool[] _estimated = [];
    private int _raceStart = -1;
    private readonly List<ReplayReset> _resets = new();
    private readonly List<int> _laps = new();
    private readonly List<ulong> _checkpoints = new(1024);
    private bool _ending, _done;
    private Action? _afterStep;
    private CarColorPreset _paint;

    /// <summary>True once the recording was handed over.</summary>
    public bool Done => _done;

    protected override void Start()
    {
        _controller = GetComponent<GameController>();
        List<CarController> cars = RaceSetup.Of(World).Cars;
        // More cars than a replay file holds (a benchmark's crowd) are not recorded.
        if (_controller == null || cars.Count == 0 || cars.Count > ReplayFormat.MaxCars || GameController.Of(World) != _controller)
        {
            Enabled = false;
            return;
        }
        _cars = cars.ToArray();
        _tape = new ReplayTape(_cars.Length, (int)(300f / Time.FixedDeltaTime), Spool);
        _estimated = new bool[_cars.Length];
        _paint = WorldLoading.SelectedColor;
        for (int i = 0; i < _cars.Length; i++)
        {
            CarController car = _cars[i];
            int index = i;
            car.DriverValuesTap = this;
            car.ResetCarAction += () => OnReset(index);
            car.PositioningCar.OnForceFinishRaceAction += () => _estimated[index] = true;
            if (car == GameController.Of(World)?.Player) car.PositioningCar.OnFinishLapAction += OnPlayerLap;
        }
        _controller.OnStartRaceAction += OnRaceStart;
        _controller.OnEndGameAction += OnEndGame;
        _afterStep = AfterStep;
        World.AfterPhysicsStep += _afterStep;
    }

    public void OnStep(CarController car)
    {
        if (_done || _controller == null) return;
        int step = (int)(_controller.SessionSteps - 1);
        if (step < 0) return;
        if (step >= ReplayFormat.MaxSteps)
        {
            // Longer than any replay file may be: this session is not recorded.
            _done = true;
            Unhook();
            return;
        }
        for (int i = 0; i < _cars.Length; i++)
        {
            if (!ReferenceEquals(_cars[i], car)) continue;
            _tape!.Set(step, i, car.CurrentSteerAngle, car.CurrentAcceleration, car.InHandBrake);
            return;
        }
    }

    // A scratch file in the replays folder for the steps, or null to keep them in memory.
    private FileStream? Spool()
    {
        if (Replays.Of(World).UsableFolder(out _) is not { } folder) return null;
        try
        {
            return Engine.Platform.SafeFile.CreateScratch(folder, "recording");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Replay: the race is recorded in memory, '{folder}' takes no scratch file ({e.Message})");
            return null;
        }
    }

    // A reset inside a step (the AI backing out, a reset trigger, the barrier rule) happens again in the
    // replay by itself; one between steps came from a driver (a key, the pause menu) and is replayed.
    private void OnReset(int car)
    {
        if (_done || _controller == null || Time.InFixedStep) return;
        _resets.Add(new ReplayReset((int)_controller.SessionSteps, car));
    }

    private void OnRaceStart()
    {
        if (_raceStart >= 0 || _controller == null) return;
        _raceStart = (int)_controller.SessionSteps;
        _laps.Add(_raceStart);
    }

    // Lap n finished: lap n + 1 begins with the next step.
    private void OnPlayerLap(int finished)
    {
        if (_done || _controller == null || finished < 1 || finished >= RaceSetup.Of(World).LapsCount) return;
        _laps.Add((int)_controller.SessionSteps);
    }

    private void OnEndGame() => _ending = true;

    private void AfterStep()
    {
        if (_done || _controller == null) return;
        if (_ending)
        {
            Finish();
            return;
        }
        if (_controller.SessionSteps % ReplayData.CheckpointInterval == 0) _checkpoints.Add(ReplayHash.Of(_cars));
    }

    private void Finish()
    {
        _done = true;
        Unhook();
        GameController controller = _controller!;
        int steps = (int)controller.SessionSteps;
        TrackPreset? track = WorldLoading.LoadingTrack;
        RegimeSettings? regime = WorldLoading.RegimeSettings;
        var data = new ReplayData
        {
            GameVersion = Replays.GameVersion,
            DataFingerprint = Replays.DataFingerprint(),
            Track = track?.Name ?? "",
            Regime = regime?.Name ?? "",
            Laps = RaceSetup.Of(World).LapsCount,
            Opponents = _cars.Length - 1,
            SessionSeed = SessionSeed,
            FixedDeltaTime = Time.FixedDeltaTime,
            StepCount = steps,
            RaceStartStep = _raceStart,
            StateHash = ReplayHash.Of(_cars),
            // The date only labels the file in the replay list; nothing of the race depends on it.
            RecordedAt = TruncateToMilliseconds(World.App.LocalNow.ToUniversalTime()),
            Cars = new ReplayCar[_cars.Length],
        };
        data.Resets.AddRange(_resets);
        data.LapStartSteps.AddRange(_laps);
        data.Checkpoints.AddRange(_checkpoints);
        for (int i = 0; i < _cars.Length; i++)
        {
            CarController car = _cars[i];
            CarStatistic? s = ReplayHash.StatisticOf(car);
            (float[] steer, float[] throttle, bool[] handBrake) = _tape!.Read(i, steps);
            bool player = car == GameController.Of(World)?.Player;
            data.Cars[i] = new ReplayCar
            {
                Preset = PresetName(regime, car),
                Driver = s?.PlayerName ?? car.Name,
                IsPlayer = player,
                PlayerDrives = car.isPlayer,
                AntiLockBrakes = car.AntiLockBrakes,
                Paint = player ? _paint.Color : default,
                Smoothness = player ? _paint.Smoothness : 0f,
                TotalTime = s?.TotalRaceTime ?? 0f,
                BestLap = s?.BestLapTime ?? 0f,
                Finished = !car.PositioningCar.IsFinished ? (byte)0 : _estimated[i] ? (byte)2 : (byte)1,
                Score = s is CarStatisticsDriftRegime d ? d.TotalScore : 0f,
                SteerAngle = steer,
                Throttle = throttle,
                HandBrake = handBrake,
            };
        }
        _tape!.Dispose();
        _tape = null;
        Replays.Of(World).OnRecorded(data, World);
    }

    // The file keeps milliseconds: a recording read back is then the same recording.
    private static DateTime TruncateToMilliseconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerMillisecond, t.Kind);

    /// <summary>The name of the regime's car preset whose template the car was made from; the car's own name if none.</summary>
    public static string PresetName(RegimeSettings? regime, CarController car)
    {
        if (regime is not null)
            foreach (CarPreset p in regime.AvailableCars)
                if (p.CarTemplate.Name == car.Name) return p.Name;
        return car.Name;
    }

    private void Unhook()
    {
        foreach (CarController car in _cars)
            if (car != null && ReferenceEquals(car.DriverValuesTap, this)) car.DriverValuesTap = null;
        if (_afterStep is not null) World.AfterPhysicsStep -= _afterStep;
        _afterStep = null;
    }

    protected override void OnDestroy()
    {
        if (!_done) Unhook();
        _tape?.Dispose();
        _tape = null;
    }
}
