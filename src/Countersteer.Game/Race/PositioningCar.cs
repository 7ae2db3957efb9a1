using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>
/// A car's progress along the circuit: a progress point walked ahead of the car, laps, wrong-way
/// detection, the furthest correct point (where a reset puts the car back) and the lap and finish
/// events. Outside race scenes it switches itself off.
/// </summary>
public sealed class PositioningCar : Component, IResetCourse
{
    /// <summary>Smallest step of the progress walk, metres.</summary>
    public const float MinProgressStep = 0.5f;

    /// <summary>Moving this much further from the progress point than when it last moved counts as going backwards, metres.</summary>
    public const float WrongWayDistance = 10f;

    public event Action<int>? OnFinishLapAction;
    public event Action? OnFinishRaceAction;
    public event Action? OnForceFinishRaceAction;

    public bool IsFinished { get; private set; }
    public int CurrentLap { get; private set; }
    public bool IsWrongDirection { get; private set; }
    public RoutePoint ProgressPoint { get; private set; }
    public float ProgressDistance { get; private set; }
    public float LastCorrectProgressDistance { get; internal set; }

    private CarController? CarController;
    private float DistanceToProgressPoint;
    // The world's race state, looked up once: every car's step reads its circuit.
    private RaceSetup? _race;
    private GameController? _subscribedTo;

    public WaypointCircuit Circuit => (_race ??= RaceSetup.Of(World)).Path!;

    /// <summary>The car is at its furthest progress, not pulled back.</summary>
    public bool LastPointIsCorrect => LastCorrectProgressDistance <= ProgressDistance;

    /// <summary>Where a reset puts the car: the furthest correct point of the circuit.</summary>
    public RoutePoint LastCorrectPosition => Circuit.GetRoutePoint(LastCorrectProgressDistance);

    public float LapLength => Circuit.Length;

    /// <summary>What a reset reads: the furthest correct point, 0 before any progress and without a circuit.</summary>
    float IResetCourse.LastCorrectDistance => (_race ??= RaceSetup.Of(World)).Path is not null ? LastCorrectProgressDistance : 0f;

    void IResetCourse.PointAt(float distance, out Vector3 position, out Vector3 direction)
    {
        RoutePoint p = Circuit.GetRoutePoint(distance);
        position = p.position;
        direction = p.direction;
    }

    protected override void Awake()
    {
        // The car's course from now on: a reset on the circuit puts it back on this tracker's furthest correct point.
        if (GetComponent<CarController>() is { } car) car.Course = this;
        if ((_race ??= RaceSetup.Of(World)).Controller != null)
        {
            IsWrongDirection = false;
            CurrentLap = 1;
            CarController = GetComponent<CarController>();
        }
        else
        {
            Enabled = false;
        }
    }

    protected override void Start()
    {
        if (_race!.Path is null) return;
        ProgressPoint = Circuit.GetRoutePoint(0f);
        _subscribedTo = _race.Controller;
        if (_subscribedTo is not null) _subscribedTo.OnEndGameAction += ForceFinish;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnEndGameAction -= ForceFinish;
    }

    protected override void FixedUpdate()
    {
        if (Pause.IsPaused(World) || (_race ??= RaceSetup.Of(World)).Path is not { } circuit) return;
        UpdateProgress(circuit);
    }

    public void UpdateProgress() => UpdateProgress(Circuit);

    private void UpdateProgress(WaypointCircuit circuit)
    {
        if (!circuit.IsValid) return;
        Vector3 car = Transform.Position;
        Vector3 offset = ProgressPoint.position - car;
        if (Vector3.Dot(offset, ProgressPoint.direction) < 0f)
        {
            float speed = CarController is null ? 0f : CarController.CurrentSpeed;
            float step = MathF.Max(MinProgressStep, speed * Time.FixedDeltaTime);
            // A car thrown far off the track might find no point ahead for a long way: one lap of walking is the most it gets per step.
            int budget = (int)(circuit.Length / MinProgressStep) + 2;
            do
            {
                ProgressDistance += step;
                ProgressPoint = circuit.GetRoutePoint(ProgressDistance);
                offset = ProgressPoint.position - car;
            } while (Vector3.Dot(offset, ProgressPoint.direction) < 0f && --budget > 0);

            DistanceToProgressPoint = offset.Length();
            if (ProgressDistance > LastCorrectProgressDistance) LastCorrectProgressDistance = ProgressDistance;
            IsWrongDirection = false;
            if (ProgressDistance > circuit.Length * CurrentLap) CrossedFinishLine();
            return;
        }

        if (ProgressDistance <= 0f) return;
        float limit = DistanceToProgressPoint + WrongWayDistance;
        if (offset.LengthSquared() > limit * limit && Vector3.Dot(offset, ProgressPoint.direction) > 0f)
        {
            ProgressDistance -= 0.5f * offset.Length();
            ProgressPoint = circuit.GetRoutePoint(ProgressDistance);
            IsWrongDirection = true;
            DistanceToProgressPoint = Vector3.Distance(car, ProgressPoint.position);
        }
    }

    public void CrossedFinishLine()
    {
        if (IsFinished) return;
        OnFinishLapAction.SafeInvoke(CurrentLap);
        if (CurrentLap + 1 > _race!.LapsCount) FinishRace();
        else CurrentLap++;
        CurrentLap = Math.Clamp(CurrentLap, 1, Math.Max(1, _race.LapsCount));
    }

    public void FinishRace()
    {
        if (IsFinished) return;
        IsFinished = true;
        OnFinishRaceAction.SafeInvoke();
        GameController? session = (_race ??= RaceSetup.Of(World)).Controller;
        if (CarController is not null && session?.Player == CarController) session!.RaiseEndGame();
    }

    /// <summary>The game ended: a car still racing is made to finish, its statistics estimating the rest first.</summary>
    public void ForceFinish()
    {
        if (IsFinished) return;
        OnForceFinishRaceAction.SafeInvoke();
        FinishRace();
    }
}

/// <summary>A car's progress tracker, as the car's own member.</summary>
public static class CarProgress
{
    extension(CarController car)
    {
        /// <summary>The car's progress along the circuit: looked up once (the car keeps it as its <see cref="CarController.Course"/>), added when missing.</summary>
        public PositioningCar PositioningCar
        {
            get
            {
                if (car.Course is PositioningCar known && known != null) return known;
                PositioningCar tracker = car.GetComponent<PositioningCar>() ?? car.AddComponent<PositioningCar>();
                car.Course = tracker;
                return tracker;
            }
        }
    }
}
