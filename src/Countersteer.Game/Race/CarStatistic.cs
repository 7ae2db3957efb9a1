using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>Lap and race times of one car, in seconds of game time (a pause freezes them).</summary>
public class CarStatistic
{
    public string PlayerName { get; }
    public float BestLapTime { get; protected set; }
    public float CurrentLapTime { get; protected set; }
    public float TotalRaceTime { get; protected set; }
    public CarController Car { get; }
    public PositioningCar PositioningCar { get; }

    /// <summary>Simulated on this device; always true in this game.</summary>
    public bool IsLocalCar { get; }

    private float StartRaceTime;
    private float StartCurrentLapTime;
    // The world's race state, looked up once: the times are taken every physics step.
    private readonly RaceSetup _race;

    /// <summary>The world's race state this statistic's session lives in.</summary>
    protected RaceSetup Race => _race;

    public CarStatistic(CarController car, string playerName, bool isLocalCar)
    {
        Car = car;
        PlayerName = playerName;
        IsLocalCar = isLocalCar;
        PositioningCar = car.PositioningCar;
        _race = RaceSetup.Of(car.World);

        car.CollisionAction += CollisionCar;
        PositioningCar.OnFinishLapAction += OnFinishLap;
        PositioningCar.OnFinishRaceAction += OnFinishRace;
        PositioningCar.OnForceFinishRaceAction += OnForceFinish;
        GameController controller = _race.Controller!;
        controller.PhysicsStepAction += OnPhysicsStep;
        controller.OnStartRaceAction += OnStartRace;
    }

    public bool IsWrongDirection => PositioningCar.IsWrongDirection;
    public int CurrentLap => Math.Max(0, PositioningCar.CurrentLap);
    public int LapsCount => _race.LapsCount;
    public bool IsFinished => PositioningCar.IsFinished;
    public bool RaceIsStarted => _race.RaceIsStarted;

    // The session's step clock (see GameController.SessionTime), so the same steps give the same times.
    protected float Now => _race.Controller is { } session ? session.SessionTime : GameWorld.Current.Time.Time;

    /// <summary>Share of the whole race distance covered, 0..1 and beyond.</summary>
    protected float CoveredFraction
    {
        get
        {
            float race = PositioningCar.LapLength * LapsCount;
            return race > 0f ? PositioningCar.ProgressDistance / race : 1f;
        }
    }

    public virtual void CollisionCar(CarController car, Collision? collision) { }

    public virtual void OnPhysicsStep() => UpdateTimes();

    protected void UpdateTimes()
    {
        if (!RaceIsStarted || IsFinished) return;
        float now = Now;
        CurrentLapTime = now - StartCurrentLapTime;
        TotalRaceTime = now - StartRaceTime;
    }

    public virtual void OnStartRace()
    {
        StartRaceTime = StartCurrentLapTime = Now;
    }

    public virtual void OnFinishRace() { }

    /// <summary>The player finished first: the rest of this car's race is estimated at the pace it kept so far.</summary>
    public virtual void OnForceFinish()
    {
        float f = CoveredFraction;
        TotalRaceTime += TotalRaceTime * (1f - f);
    }

    /// <summary>The lap just completed, counting from 1.</summary>
    public void OnFinishLap(int finishedLap)
    {
        if (finishedLap == 0) return;
        // The line is crossed in the cars' part of the step, before this step's times: without this the
        // lap (and, on the last lap, the race) would be timed at the step before.
        UpdateTimes();
        if (CurrentLapTime < BestLapTime || MathF.Abs(BestLapTime) < float.Epsilon) BestLapTime = CurrentLapTime;
        StartCurrentLapTime = Now;
    }
}
