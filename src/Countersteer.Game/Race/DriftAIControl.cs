using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// Drives a car along the session's circuit: aims between two look-ahead points, picks a target speed
/// from how far the aim lies off the nose (or from the speed-limit zone), turns the speed error into
/// throttle, backs out when stuck and resets the car when it sticks again soon after.
/// </summary>
public sealed class DriftAIControl : AIControlBase
{
    public AiConfig AiConfig = new();
    public CarController? Car;
    public bool Reverse;
    public float ReverseTimer;
    public float LastReverceTime;
    public Vector3 TargetPoint;
    public RoutePoint TargetPoint1;
    public RoutePoint TargetPoint2;

    /// <summary>This step's outputs were sent to the car.</summary>
    private bool _applied;

    /// <summary>Slides the car through the bends in a drift session; null in other modes.</summary>
    public AIDriftTechnique? Drift;

    private bool _handbrake;

    /// <summary>The handbrake this driver pulls: only while it slides the car into a bend.</summary>
    public override bool Brake => _handbrake;

    public float MaxSpeed => AiConfig.MaxSpeed;
    public float MinSpeed => AiConfig.MinSpeed;
    public float AccelSensitivity => AiConfig.AccelSensitivity;
    public float BrakeSensitivity => AiConfig.BrakeSensitivity;
    public float ReverceWaitTime => AiConfig.ReverceWaitTime;
    public float ReverceTime => AiConfig.ReverceTime;
    public float BetweenReverceTimeForReset => AiConfig.BetweenReverceTimeForReset;
    public float LookAheadForTargetOffset1 => AiConfig.OffsetToFirstTargetPoint;
    public float LookAheadForTargetFactor1 => AiConfig.SpeedFactorToFirstTargetPoint;
    public float LookAheadForTargetOffset2 => AiConfig.OffsetToSecondTargetPoint;
    public float LookAheadForTargetFactor2 => AiConfig.SpeedFactorToSecondTargetPoint;
    public float LookAngleSppedFactor => AiConfig.LookAngleSppedFactor;
    public float SetSteerAngleSensitivity => AiConfig.SetSteerAngleSensitivity;

    public PositioningCar PositioningCar => Car!.PositioningCar;
    public PhysicsBody? RB => Car?.RB;
    public WaypointCircuit Circuit => PositioningSystem.PositioningAndAiPath;

    protected override void Start()
    {
        Car = GetComponent<CarController>();
        AiConfig? config = WorldLoading.RegimeSettings?.GetAiConfig;
        if (config is not null) AiConfig = config;
        if (WorldLoading.RegimeSettings is DriftRegimeSettings && Drift is null) Drift = AIDriftTechnique.WithStyle(GameController.SessionRandom);
    }

    protected override void FixedUpdate()
    {
        if (!GameController.RaceIsStarted || Car == null || !PositioningSystem.HasPath) return;
        if (Reverse)
        {
            BackOut();
            return;
        }
        DriveForward();
        StuckCheck();
    }

    private void DriveForward()
    {
        CarController car = Car!;
        WaypointCircuit circuit = Circuit;
        float v = car.CurrentSpeed;
        float vKmh = v * B.SpeedInHourMultiplier;
        float dt = Time.FixedDeltaTime;
        float progress = PositioningCar.ProgressDistance;

        TargetPoint1 = circuit.GetRoutePoint(progress + LookAheadForTargetOffset1 + LookAheadForTargetFactor1 * v);
        TargetPoint2 = circuit.GetRoutePoint(progress + LookAheadForTargetOffset2 + LookAheadForTargetFactor2 * v);
        TargetPoint = (TargetPoint1.position + TargetPoint2.position) * 0.5f;

        Vector3 local = Transform.InverseTransformPoint(TargetPoint);
        float target = TargetSpeed(AimAngle(local));
        _vertical = Throttle(target, vKmh);

        float lockAngle = car.MaxSteerAngle;
        // A car without steering lock gets no steering rather than a NaN.
        float wanted = lockAngle > 0f ? Math.Clamp(MathF.Atan2(local.X, local.Z) * Rotations.Rad2Deg / lockAngle, -1f, 1f) : 0f;
        _horizontal = MoveTowards(_horizontal, wanted, SetSteerAngleSensitivity * dt);

        // The player's own car is the player's to drive, except in drift mode and after the flag, when
        // its input is switched off and the AI brings it home.
        _applied = !car.isPlayer || PositioningCar.IsFinished || (GameManager.instance != null && GameManager.instance.isDrift);
        _handbrake = false;
        if (Drift is not null)
        {
            if (_applied && Drift.Step(car, circuit, progress, dt, mayStart: true))
            {
                _horizontal = Drift.Steer;
                _vertical = Drift.Throttle;
                _handbrake = Drift.Handbrake;
            }
            else if (!_applied) Drift.Cancel();
        }
        if (_applied) car.UpdateControls(_horizontal, _vertical, _handbrake);
    }

    /// <summary>Degrees between the nose and the aim point, limited to the angle of minimum speed.</summary>
    public float AimAngle(Vector3 localTarget)
    {
        float len = localTarget.Length();
        if (len < 1e-6f) return 0f;
        float cos = Math.Clamp(localTarget.Z / len, -1f, 1f);
        return Math.Clamp(MathF.Acos(cos) * Rotations.Rad2Deg, 0f, LookAngleSppedFactor);
    }

    /// <summary>km/h: the zone's limit, else full speed straight ahead falling linearly to the minimum at the limiting angle.</summary>
    public float TargetSpeed(float aimAngle)
    {
        if (HasLimit) return SpeedLimit;
        float t = LookAngleSppedFactor > 0f ? 1f - aimAngle / LookAngleSppedFactor : 1f;
        return Math.Clamp(MinSpeed + t * (MaxSpeed - MinSpeed), MinSpeed, MaxSpeed);
    }

    /// <summary>Outside a braking zone the AI never brakes, it only lifts off.</summary>
    public float Throttle(float targetKmh, float speedKmh)
    {
        float sensitivity = targetKmh >= speedKmh ? AccelSensitivity : BrakeSensitivity;
        float low = HasLimit && NeedBrake ? -1f : 0f;
        return Math.Clamp((targetKmh - speedKmh) * sensitivity, low, 1f);
    }

    private void StuckCheck()
    {
        float vKmh = Car!.CurrentSpeed * B.SpeedInHourMultiplier;
        // Stuck means the throttle the car is given does not move it: on the player's car while the
        // player drives that is the player's throttle, so a player waiting at a standstill is not backed out.
        float throttle = _applied ? _vertical : Car.CurrentAcceleration;
        bool stuck = MathF.Abs(vKmh) < 1f && throttle > 0.1f;
        if (!stuck)
        {
            ReverseTimer = 0f;
            return;
        }
        if (ReverseTimer < ReverceWaitTime)
        {
            ReverseTimer += Time.FixedDeltaTime;
            return;
        }
        if (Time.Time - LastReverceTime > BetweenReverceTimeForReset)
        {
            ReverseTimer = 0f;
            Reverse = true;
            _handbrake = false;
            Drift?.Cancel();
            _vertical = -_vertical;
            _horizontal = -_horizontal;
        }
        else
        {
            _vertical = 0f;
            _horizontal = 0f;
            Car.ResetPosition();
            ReverseTimer = 0f;
            _handbrake = false;
            Drift?.Cancel();
        }
    }

    private void BackOut()
    {
        if (ReverseTimer < ReverceTime)
        {
            ReverseTimer += Time.FixedDeltaTime;
            Car!.UpdateControls(_horizontal, _vertical, false);
            return;
        }
        LastReverceTime = Time.Time;
        ReverseTimer = 0f;
        Reverse = false;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
