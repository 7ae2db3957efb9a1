using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Util;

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

    // The world's race state and car session, looked up once: every car's step asks them whether the race runs
    // and who drives the player's car.
    private RaceSetup? _race;
    private CarSession? _session;

    /// <summary>Slides the car through the bends in a drift session; null in other modes.</summary>
    public AIDriftTechnique? Drift;

    private bool _handbrake;

    /// <summary>Looks out for cars standing or crawling in its way; the session's <see cref="GameController.OpponentsLookAhead"/>.</summary>
    public bool LooksAhead = true;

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
    public WaypointCircuit Circuit => (_race ??= RaceSetup.Of(World)).Path!;

    private Action? _onReset;
    private CarController? _resetSource;

    protected override void Start()
    {
        Car = GetComponent<CarController>();
        if (Car != null)
        {
            _onReset = ForgetManoeuvres;
            _resetSource = Car;
            Car.ResetCarAction += _onReset;
        }
        AiConfig? config = WorldLoading.RegimeSettings?.GetAiConfig;
        if (config is not null) AiConfig = config;
        if ((_race ??= RaceSetup.Of(World)).Controller is { } session)
        {
            LooksAhead = session.OpponentsLookAhead;
            // The difficulty is the opponents': the AI on the player's own car (home after the flag, the drift autopilot) drives as tuned.
            if (!ReferenceEquals(session.Player, Car)) Scale = session.DifficultyScale;
        }
        if (WorldLoading.RegimeSettings is DriftRegimeSettings && Drift is null)
        {
            Drift = AIDriftTechnique.WithStyle(WorldRandom.Of(World));
            Drift.Angle *= Scale.DriftAngle;
            Drift.Commitment = Math.Clamp(Drift.Commitment * Scale.DriftShare, 0f, 1f);
        }
    }

    /// <summary>The session's difficulty for this driver: its speeds in bends and zones, its braking, its slides.</summary>
    public DifficultyScale Scale = DifficultyScale.Normal;

    protected override void FixedUpdate()
    {
        RaceSetup race = _race ??= RaceSetup.Of(World);
        if (!race.RaceIsStarted || Car == null || race.Path is null) return;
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

        // The player's own car is the player's to drive, except after the flag, when its input is switched off and
        // the AI brings it home, and while the session says so (the level game's autopilot).
        _applied = !car.isPlayer || PositioningCar.IsFinished || (_session ??= CarSession.Of(World)).Current is { AiDrivesPlayerCar: true };
        // The opponents look out for cars in their way; the level game's autopilot on the player's car keeps its line.
        bool avoiding = _applied && LooksAhead && !car.isPlayer && LookForCarAhead(car, v, dt);
        if (avoiding && _backOffTime > 0f)
        {
            // Right behind a car that stands: back away from it, swinging the nose out to the side it will pass on,
            // and turn the wheel that way before driving off.
            _backOffTime -= dt;
            _vertical = -BackOffThrottle;
            _horizontal = _backOffTime > 0f ? MoveTowards(_horizontal, -_passSide, SetSteerAngleSensitivity * dt) : _passSide;
            _handbrake = false;
            Drift?.Cancel();
            car.UpdateControls(_horizontal, _vertical, false);
            return;
        }
        // Passing: at a crawl, round the other car's corner; at speed, along the passing line ahead.
        if (avoiding) TargetPoint = _passClose ? _passPoint : TargetPoint + CircuitRight(TargetPoint1.direction) * _passOffset;

        Vector3 local = Transform.InverseTransformPoint(TargetPoint);
        float target = TargetSpeed(AimAngle(local));
        _vertical = Throttle(target, vKmh);
        if (avoiding) _vertical = MathF.Min(_vertical, _avoidThrottle);

        float lockAngle = car.MaxSteerAngle;
        // A car without steering lock gets no steering rather than a NaN.
        // The aim, less what the car's turning already brings it in the next moment: without that lead the AI winds the
        // wheel on until the nose points at the aim, and a car that answers its steering quickly swings past it.
        float aim = MathF.Atan2(local.X, local.Z) * Rotations.Rad2Deg - SteerLead * car.RB.AngularVelocity.Y * Rotations.Rad2Deg;
        float wanted = lockAngle > 0f ? Math.Clamp(aim / lockAngle, -1f, 1f) : 0f;
        _horizontal = MoveTowards(_horizontal, wanted, SetSteerAngleSensitivity * dt);

        _handbrake = false;
        if (Drift is not null)
        {
            // No slide is thrown while a car ahead holds this one back, and one in progress is given up when the AI has to
            // brake for it.
            bool blocked = avoiding && _avoidThrottle < 0f;
            if (blocked) Drift.Cancel();
            if (_applied && !blocked && Drift.Step(car, circuit, progress, dt, mayStart: !avoiding || _avoidThrottle >= 1f))
            {
                _horizontal = Drift.Steer;
                _vertical = Drift.Throttle;
                _handbrake = Drift.Handbrake;
            }
            else if (!_applied) Drift.Cancel();
        }
        // Held back at a crawl: stand on the handbrake rather than let the brake's negative throttle engage reverse and
        // back into whoever follows.
        if (avoiding && _avoidThrottle < 0f && v < 1f)
        {
            _vertical = 0f;
            _handbrake = true;
        }
        if (_applied) car.UpdateControls(_horizontal, _vertical, _handbrake);
    }

    /// <summary>Seconds of the car's yaw rate the steering takes off its aim.</summary>
    public const float SteerLead = 0.08f;

    /// <summary>A car ahead going slower than this share of this car's speed (or <see cref="SlowCarSpeed"/>) is one to get round.</summary>
    public const float SlowCarShare = 0.5f;

    /// <summary>m/s below which a car ahead always counts as slow.</summary>
    public const float SlowCarSpeed = 3f;

    /// <summary>Metres ahead of the nose the path is checked for other cars standing still.</summary>
    public const float AvoidProbeDistance = 8f;

    /// <summary>Seconds of the car's own travel added to <see cref="AvoidProbeDistance"/>.</summary>
    public const float AvoidProbeTime = 1.6f;

    /// <summary>Metres between the two cars' centre lines below which a car ahead is in the way.</summary>
    public const float AvoidWidth = 2.6f;

    /// <summary>Metres between the centre lines the AI passes at.</summary>
    public const float PassGap = 4.0f;

    /// <summary>Metres from the circuit's line the AI moves out to at most when passing.</summary>
    public const float MaxPassOffset = 4.5f;

    /// <summary>Metres from a car's centre to its nose (and from the centre of the car ahead to its tail).</summary>
    private const float HalfLength = 2.3f;

    /// <summary>Metres between bumpers below which a car stopped right behind a standing one backs away first.</summary>
    public const float BackOffGap = 2.5f;

    /// <summary>Metres between bumpers that backing away makes.</summary>
    public const float BackOffRoom = 4.5f;

    /// <summary>Reverse throttle and the longest time of one backing away, seconds.</summary>
    private const float BackOffThrottle = 0.5f, BackOffTime = 2f;

    private bool _passClose;

    /// <summary>Seconds held back behind one car after which the AI gives up getting round it, and how long it then ignores it.</summary>
    public const float GiveUpTime = 8f, IgnoreTime = 4f;

    private CarController? _ignored;
    private float _heldBack, _ignoreFor;
    private CarController? _avoidCar;
    private int _passSide;
    private float _passOffset, _avoidThrottle, _backOffTime;

    /// <summary>Where the AI aims while it passes: beside the other car, <see cref="_passOffset"/> from the circuit's line.</summary>
    private Vector3 _passPoint;

    /// <summary>Whether another car stands within a few metres behind this one, across its line: no room to back into.</summary>
    private static bool CarBehind(CarController car, List<CarController> cars, Vector3 pos, Vector3 along)
    {
        Vector3 right = CircuitRight(along);
        for (int i = 0; i < cars.Count; i++)
        {
            CarController other = cars[i];
            if (ReferenceEquals(other, car) || !other.Enabled) continue;
            Vector3 d = other.Transform.Position - pos;
            float behind = -Vector3.Dot(d, along);
            if (behind > 0f && behind < 2f * HalfLength + BackOffRoom && MathF.Abs(Vector3.Dot(d, right)) < AvoidWidth) return true;
        }
        return false;
    }

    /// <summary>Right of the circuit's heading <paramref name="direction"/>, level.</summary>
    private static Vector3 CircuitRight(Vector3 direction)
    {
        Vector3 r = new(direction.Z, 0f, -direction.X);
        float len = r.Length();
        return len > 1e-6f ? r / len : Vector3.UnitX;
    }

    /// <summary>
    /// The short probe ahead along the circuit: the nearest other car ahead, standing or crawling, that this one would meet within
    /// <see cref="AvoidWidth"/> of its line, both measured along and across the circuit (so a bend does not hide a car
    /// or show one that is not in the way). When there is one, the AI passes it on the side of the road it leaves free
    /// (<see cref="_passOffset"/> from the circuit's line, the side kept until that car is passed) and, while they still
    /// overlap, limits its throttle so that it can stop behind it (<see cref="_avoidThrottle"/>, negative brakes).
    /// </summary>
    private bool LookForCarAhead(CarController car, float v, float dt)
    {
        if (_ignoreFor > 0f) _ignoreFor -= dt;
        List<CarController> cars = _race!.Cars;
        WaypointCircuit circuit = Circuit;
        Vector3 pos = car.Transform.Position;
        RoutePoint here = PositioningCar.ProgressPoint;
        Vector3 hereRight = CircuitRight(here.direction);
        float ownLine = Vector3.Dot(pos - here.position, hereRight);
        float ownAlong = Vector3.Dot(car.RB.Velocity, here.direction);
        float ownAcross = Vector3.Dot(car.RB.Velocity, hereRight);
        float ownS = PositioningCar.ProgressDistance - Vector3.Dot(here.position - pos, here.direction);
        float reach = AvoidProbeDistance + 2f * HalfLength + v * AvoidProbeTime;
        CarController? nearest = null;
        float nearestAhead = float.PositiveInfinity, nearestLine = 0f, nearestAlong = 0f, nearestS = 0f, nearestThere = 0f;
        for (int i = 0; i < cars.Count; i++)
        {
            CarController other = cars[i];
            if (ReferenceEquals(other, car) || !other.Enabled || (_ignoreFor > 0f && ReferenceEquals(other, _ignored))) continue;
            Vector3 otherPos = other.Transform.Position;
            Vector3 d = otherPos - pos;
            if (d.LengthSquared() > reach * reach) continue;
            // Where the other car is on the circuit: a first guess along this car's stretch, then one correction.
            float s = ownS + Vector3.Dot(d, here.direction);
            RoutePoint p = circuit.GetRoutePoint(s);
            s += Vector3.Dot(otherPos - p.position, p.direction);
            p = circuit.GetRoutePoint(s);
            float ahead = s - ownS;
            if (ahead < HalfLength || ahead > reach || ahead >= nearestAhead) continue;
            float line = Vector3.Dot(otherPos - p.position, CircuitRight(p.direction));
            bool tracked = ReferenceEquals(other, _avoidCar);
            // In the way where this car is now or where its drift across the road takes it by the time it gets there.
            float there = ownLine + ownAcross * Math.Clamp(ahead / MathF.Max(ownAlong, 1f), 0f, 2f);
            float width = AvoidWidth + (tracked ? PassGap : 0f);
            if (MathF.Abs(line - ownLine) > width && MathF.Abs(line - there) > width) continue;
            float otherAlong = Vector3.Dot(other.RB.Velocity, p.direction);
            // Only a car that stands or crawls is in the way: one that keeps its distance, pulls away or is merely
            // slower is raced as before.
            if ((ownAlong - otherAlong < 0.5f && !tracked) || otherAlong > MathF.Max(SlowCarShare * ownAlong, SlowCarSpeed)) continue;
            nearest = other;
            nearestAhead = ahead;
            nearestLine = line;
            nearestAlong = otherAlong;
            nearestThere = there;
            nearestS = s;
        }
        if (nearest is null)
        {
            _avoidCar = null;
            _backOffTime = 0f;
            return false;
        }
        if (!ReferenceEquals(nearest, _avoidCar))
        {
            _heldBack = 0f;
            // Pass on the side of the road the other car leaves free: away from its side of the circuit's line.
            _passSide = MathF.Abs(nearestLine) > 0.5f ? (nearestLine > 0f ? -1 : 1) : (ownLine > nearestLine ? 1 : -1);
            _avoidCar = nearest;
        }
        _passOffset = Math.Clamp(nearestLine + _passSide * PassGap, -MaxPassOffset, MaxPassOffset);
        // At a crawl the AI aims beside the other car's tail (at least a few metres ahead of itself), half a metre wider
        // while the two still overlap: aiming at the passing line far ahead it would run into the other car's corner.
        bool overlapping = MathF.Abs(nearestLine - ownLine) < AvoidWidth || MathF.Abs(nearestLine - nearestThere) < AvoidWidth;
        _passClose = nearestAhead < 15f && ownAlong < 4f;
        RoutePoint beside = circuit.GetRoutePoint(MathF.Max(nearestS - HalfLength, ownS + 4f));
        _passPoint = beside.position + CircuitRight(beside.direction) * (_passOffset + (overlapping ? 0.5f * _passSide : 0f));

        // Still in its way: slow so as to stop short of it (v² = 2·a·gap, braking at about 6 m/s²); clear of it: go on.
        float bumpers = nearestAhead - 2f * HalfLength;
        float gap = MathF.Max(bumpers - 1f, 0f);
        float allowed = MathF.Max(nearestAlong, 0f) + MathF.Sqrt(2f * 6f * gap);
        _avoidThrottle = overlapping ? Math.Clamp((allowed - ownAlong) * 0.5f, -1f, 1f) : 1f;
        // No way round it (a narrow road, a car wedged against a barrier): after a while the AI stops trying and drives
        // on as it did before it looked, for a few seconds.
        if (_avoidThrottle < 1f || _backOffTime > 0f) _heldBack += dt;
        if (_heldBack > GiveUpTime)
        {
            _ignored = nearest;
            _ignoreFor = IgnoreTime;
            _avoidCar = null;
            _backOffTime = 0f;
            _heldBack = 0f;
            return false;
        }
        // Too close to turn out round a car that stands: no steering takes the nose past its corner.
        if (_backOffTime <= 0f && overlapping && MathF.Abs(nearestAlong) < 1f && MathF.Abs(ownAlong) < 1f && bumpers < BackOffGap
            && !CarBehind(car, cars, pos, here.direction))
            _backOffTime = BackOffTime;
        else if (_backOffTime > 0f && bumpers > BackOffRoom)
        {
            _backOffTime = 0f;
            _horizontal = _passSide;
        }
        return true;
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
        if (HasLimit) return SpeedLimit * Scale.ZoneSpeed;
        float t = LookAngleSppedFactor > 0f ? 1f - aimAngle / LookAngleSppedFactor : 1f;
        float target = Math.Clamp(MinSpeed + t * (MaxSpeed - MinSpeed), MinSpeed, MaxSpeed);
        return Scale.BendTarget(target, t);
    }

    /// <summary>Outside a braking zone the AI never brakes, it only lifts off.</summary>
    public float Throttle(float targetKmh, float speedKmh)
    {
        float sensitivity = targetKmh >= speedKmh ? AccelSensitivity : BrakeSensitivity * Scale.Braking;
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

    // The car was put back on the road, pointing along it: a back-out begun before (opposite lock, in reverse) would turn
    // it across the track again, and a pass or a slide in progress belongs to where it was.
    private void ForgetManoeuvres()
    {
        Reverse = false;
        ReverseTimer = 0f;
        _vertical = 0f;
        _horizontal = 0f;
        _handbrake = false;
        _backOffTime = 0f;
        _avoidCar = null;
        Drift?.Cancel();
    }

    protected override void OnDestroy()
    {
        if (_resetSource != null && _onReset is not null) _resetSource.ResetCarAction -= _onReset;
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
