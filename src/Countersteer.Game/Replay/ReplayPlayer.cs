using Countersteer.Engine.Core;
using GameBalance;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Replay;

/// <summary>
/// Plays a recording in a session set up from it (same track, laps, cars and seed), on the session
/// controller's object: each car's physics step reads the recorded driver values instead of the
/// player's or the AI's, the race starts before the recorded step, the drivers' resets come back
/// between the same steps; after the last recorded step the state hash is compared with the file's.
/// The AI drivers stay on the cars for what they do inside a step (backing out, a reset when stuck),
/// but their values never reach a car while the recording lasts. The player's input and the results
/// screen (which would pay the race again) stay out of it. Main thread; a step allocates nothing.
/// </summary>
public sealed class ReplayPlayer : Component, IDriverValuesTap
{
    public ReplayData Data = new();

    /// <summary>Physics steps to run at once before showing (a jump to a lap).</summary>
    public int SeekTo;

    private GameController? _controller;
    private CarController[] _cars = [];
    private int _nextReset;
    private Action? _afterStep;
    private bool _raceStarted;

    /// <summary>The recording has been played to its last step.</summary>
    public bool Ended { get; private set; }

    /// <summary>The state after the last step is the recorded one, to the bit.</summary>
    public bool Matched { get; private set; }

    /// <summary>The step after which the session first differed from the recording's checkpoints; -1 if it did not.</summary>
    public int DivergedAt { get; private set; } = -1;

    /// <summary>The state hash reached after the last step.</summary>
    public ulong ReachedHash { get; private set; }

    /// <summary>Why the session cannot be the recorded one (other cars or data), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised once, after the last recorded step (or at once when the session cannot be the recorded one).</summary>
    public event Action<ReplayPlayer>? Finished;

    /// <summary>Steps of the recording played so far.</summary>
    public int Step => _controller == null ? 0 : (int)Math.Min(_controller.SessionSteps, Data.StepCount);

    public IReadOnlyList<CarController> Cars => _cars;

    /// <summary>The lap the player's car is on at <paramref name="step"/>, from 1; 0 before the race.</summary>
    public int LapAt(int step)
    {
        int lap = 0;
        for (int i = 0; i < Data.LapStartSteps.Count; i++)
            if (Data.LapStartSteps[i] <= step) lap = i + 1;
        return lap;
    }

    protected override void Start()
    {
        _controller = GetComponent<GameController>();
        List<CarController> cars = RaceSetup.Of(World).Cars;
        _cars = cars.ToArray();
        Problem = FindProblem();
        Replays replays = Replays.Of(World);
        if (replays.RestoreAiOffLater)
        {
            replays.RestoreAiOffLater = false;
            Profile.GameOptions.EnableAI = false;
        }

        if (replays.Interactive) replays.ShowControls?.Invoke(this);
        if (Problem is not null)
        {
            World.Log.Warning($"Replay: {Problem}");
            End();
            return;
        }
        for (int i = 0; i < _cars.Length; i++)
        {
            CarController car = _cars[i];
            ReplayCar recorded = Data.Cars[i];
            car.DriverValuesTap = this;
            car.isPlayer = recorded.PlayerDrives;
            car.AntiLockBrakes = recorded.AntiLockBrakes;
            UserControl? user = car.GetComponent<UserControl>();
            if (user is not null) user.Enabled = false;
            if (recorded.IsPlayer) car.SetColor(new CarColorPreset(recorded.Paint, recorded.Smoothness));
        }
        _afterStep = AfterStep;
        World.AfterPhysicsStep += _afterStep;
        BetweenSteps(0);
    }

    private string? FindProblem()
    {
        if (_controller == null || GameController.Of(World) != _controller) return "no race session";
        if (_cars.Length != Data.Cars.Length)
            return $"the session has {_cars.Length} cars, the recording {Data.Cars.Length}";
        RegimeSettings? regime = WorldLoading.RegimeSettings;
        for (int i = 0; i < _cars.Length; i++)
        {
            string preset = ReplayRecorder.PresetName(regime, _cars[i]);
            if (preset != Data.Cars[i].Preset)
                return $"car {i + 1} of the session is '{preset}', the recording's is '{Data.Cars[i].Preset}'";
            if ((_cars[i] == GameController.Of(World)?.Player) != Data.Cars[i].IsPlayer)
                return $"the player's car is not car {i + 1} as recorded";
        }
        return null;
    }

    public void OnStep(CarController car)
    {
        if (Ended || _controller == null) return;
        int step = (int)(_controller.SessionSteps - 1);
        if (step < 0 || step >= Data.StepCount) return;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (!ReferenceEquals(_cars[i], car)) continue;
            ReplayCar c = Data.Cars[i];
            car.SetDriverValues(c.SteerAngle[step], c.Throttle[step], c.HandBrake[step]);
            return;
        }
    }

    private void AfterStep()
    {
        if (Ended || _controller == null) return;
        int done = (int)_controller.SessionSteps;
        if (done >= Data.StepCount)
        {
            End();
            return;
        }
        if (done % ReplayData.CheckpointInterval == 0)
        {
            int k = done / ReplayData.CheckpointInterval - 1;
            if (k < Data.Checkpoints.Count && ReplayHash.Of(_cars) != Data.Checkpoints[k])
            {
                DivergedAt = done;
                End();
                return;
            }
        }
        BetweenSteps(done);
    }

    // What the recording says happened before step `next`: the race's start, the drivers' resets.
    private void BetweenSteps(int next)
    {
        if (!_raceStarted && next == Data.RaceStartStep && _controller != null)
        {
            _raceStarted = true;
            _controller.RaiseStartRace();
            _controller.m_RaceIsStarted = true;
        }
        List<ReplayReset> resets = Data.Resets;
        while (_nextReset < resets.Count && resets[_nextReset].Step <= next)
        {
            ReplayReset r = resets[_nextReset++];
            if (r.Step != next) continue;
            CarController car = _cars[r.Car];
            // The reset happened, so it happens again: the 5 s guard reads a clock a replay does not share.
            car.LastResetTime = float.NegativeInfinity;
            car.ResetPosition();
        }
    }

    private void End()
    {
        if (Ended) return;
        Ended = true;
        if (Problem is null)
        {
            ReachedHash = ReplayHash.Of(_cars);
            Matched = DivergedAt < 0 && ReachedHash == Data.StateHash;
        }
        Unhook();
        Finished?.Invoke(this);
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
        Unhook();
        Replays replays = Replays.Of(World);
        if (replays.Player == this) replays.Player = null;
    }
}
