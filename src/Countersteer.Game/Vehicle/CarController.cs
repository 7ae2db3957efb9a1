using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Routines;
using Countersteer.Game.Audio;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle.Effects;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// Makes one car drive: turns the driver's three control values into steer angles, motor and
/// brake torques on the four engine wheels each physics step, runs the engine with its rev limiter
/// and the automatic gearbox, applies the drift assistance, slows the car on braking ground and
/// publishes the car's state. Sits on the car's root object next to its physics body.
/// </summary>
[PresentationOnly]
public partial class CarController : Component, ICollisionHandler, ITriggerHandler, ISetColor
{
    public Wheel FrontLeftWheel;
    public Wheel FrontRightWheel;
    public Wheel RearLeftWheel;
    public Wheel RearRightWheel;
    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public Transform? COM;
    public List<ParticleEmitter> BackFireParticles = new();
    /// <summary>The body's visible mesh, used to ask whether the car is on screen.</summary>
    public MeshRenderer? BaseView;
    public CarConfig CarConfig = new();
    public CarDriftConfig CarDriftConfig = new();
    /// <summary>The player's car (read by the AI).</summary>
    public bool isPlayer;

    /// <summary>Motor torque per drive wheel, N m.</summary>
    public float MaxMotorTorque;
    public int FirstDriveWheel;
    public int LastDriveWheel;
    public float[] AllGearsRatio = [];
    public float CutOffTimer;
    public bool InCutOff;
    /// <summary>Driver's smoothed steer angle, degrees.</summary>
    public float CurrentSteerAngle;
    /// <summary>Throttle -1..1 as last passed in; negative means reverse or brake.</summary>
    public float CurrentAcceleration;
    /// <summary>The brake pedal's torque while the handbrake is off, N m: its mean over the wheels, split between the axles by the balance.</summary>
    public float CurrentBrake;
    public bool InHandBrake;
    /// <summary>The car brakes with anti-lock brakes: the data's choice (<see cref="CarConfig.ABS"/>), the player's from the stored option.</summary>
    public bool AntiLockBrakes;
    /// <summary>Game time of the last accepted reset, seconds.</summary>
    public float LastResetTime;
    public Routine? ResetPositionRoutine;

    public Action<CarController, Collision?>? CollisionAction;
    public Action? ResetCarAction;
    public Action? BackFireAction;

    /// <summary>
    /// Raised when a reset the player asked for (<see cref="ResetPosition(bool)"/>) is refused because the last one was too
    /// recent, with the seconds left until one is taken again.
    /// </summary>
    public Action<float>? ResetRefusedAction;

    /// <summary>Seconds after an accepted reset during which a request to reset is refused.</summary>
    public const float ResetGuardSeconds = 5f;

    /// <summary>
    /// Sees the driver's values the moment each physics step reads them (a replay's recorder), or sets
    /// them there (its player). Null in play.
    /// </summary>
    public IDriverValuesTap? DriverValuesTap;

    private Wheel[] _wheels = new Wheel[4];
    // Metres between the front and rear axles, from the wheels' places on the body.
    private float _wheelbase = 2.5f;
    private PhysicsBody? _rb;
    // The world's session and bounds slots, looked up once: the step reads them for every car.
    private CarSession? _session;
    private WorldBounds.Slot? _bounds;
    private int _brakingMask;
    private List<SetColorForMaskMaterial>? _setColorMeshes;
    private ResetPlacement? _placement;

    /// <summary>Where a reset puts this car back: its start slot, its circuit's last correct point, its last safe place.</summary>
    public ResetPlacement Placement => _placement ??= new ResetPlacement();

    /// <summary>Front-left, front-right, rear-left, rear-right; the live wheel records.</summary>
    public Wheel[] Wheels
    {
        get => _wheels;
        set => _wheels = value;
    }

    public int CurrentGear { get; set; }

    public int CurrentGearIndex => CurrentGear + 1;

    public float EngineRPM { get; set; }

    /// <summary>Speed of the body, m/s, refreshed at the start of each physics step.</summary>
    public float CurrentSpeed { get; set; }

    /// <summary>Degrees from the car's forward to its velocity about world up, positive to the right.</summary>
    public float VelocityAngle { get; set; }

    public float CurrentMaxSlip { get; set; }

    public int CurrentMaxSlipWheelIndex { get; set; }

    // ---- pass-through of the configuration ----

    public float MaxSteerAngle => CarConfig.MaxSteerAngle;
    public DriveType DriveType => CarConfig.DriveType;
    public bool AutomaticGearBox => CarConfig.AutomaticGearBox;
    public Curve? MotorTorqueFromRpmCurve => CarConfig.MotorTorqueFromRpmCurve;
    public float MaxRPM => CarConfig.MaxRPM;
    public float MinRPM => CarConfig.MinRPM;
    public float CutOffRPM => CarConfig.CutOffRPM;
    public float CutOffOffsetRPM => CarConfig.CutOffOffsetRPM;
    public float RpmToNextGear => CarConfig.RpmToNextGear;
    public float RpmToPrevGear => CarConfig.RpmToPrevGear;
    public float MaxForwardSlipToBlockChangeGear => CarConfig.MaxForwardSlipToBlockChangeGear;
    public float RpmEngineToRpmWheelsLerpSpeed => CarConfig.RpmEngineToRpmWheelsLerpSpeed;
    public float[]? GearsRatio => CarConfig.GearsRatio;
    public float MainRatio => CarConfig.MainRatio;
    public float ReversGearRatio => CarConfig.ReversGearRatio;
    public float MaxBrakeTorque => CarConfig.MaxBrakeTorque;
    /// <summary>The handbrake's torque on each rear wheel, N m.</summary>
    public float HandBrakeTorque => CarConfig.HandBrakeTorque > 0f ? CarConfig.HandBrakeTorque : CarConfig.MaxBrakeTorque;
    public float TargetSpeedIfBrakingGround => CarConfig.TargetSpeedIfBrakingGround;
    public float BrakingSpeedOneWheelTime => CarConfig.BrakingSpeedOneWheelTime;
    public float GetMaxRPM => MaxRPM;
    public float GetMinRPM => MinRPM;
    public float GetInCutOffRPM => CutOffRPM - CutOffOffsetRPM;

    public bool EnableSteerAngleMultiplier => CarDriftConfig.EnableSteerAngleMultiplier;
    public float MinSteerAngleMultiplier => CarDriftConfig.MinSteerAngleMultiplier;
    public float MaxSteerAngleMultiplier => CarDriftConfig.MaxSteerAngleMultiplier;
    public float MaxSpeedForMinAngleMultiplier => CarDriftConfig.MaxSpeedForMinAngleMultiplier;
    public float SteerAngleChangeSpeed => CarDriftConfig.SteerAngleChangeSpeed;
    public float MinSpeedForSteerHelp => CarDriftConfig.MinSpeedForSteerHelp;
    public float HelpSteerPower => CarDriftConfig.HelpSteerPower;
    public float OppositeAngularVelocityHelpPower => CarDriftConfig.OppositeAngularVelocityHelpPower;
    public float PositiveAngularVelocityHelpPower => CarDriftConfig.PositiveAngularVelocityHelpPower;
    public float MaxAngularVelocityHelpAngle => CarDriftConfig.MaxAngularVelocityHelpAngle;
    public float AngularVelucityInMaxAngle => CarDriftConfig.AngularVelucityInMaxAngle;
    public float AngularVelucityInMinAngle => CarDriftConfig.AngularVelucityInMinAngle;

    public CarConfig GetCarConfig => CarConfig;
    public Wheel GetFrontLeftWheel => FrontLeftWheel;
    public Wheel GetFrontRightWheel => FrontRightWheel;
    public Wheel GetRearLeftWheel => RearLeftWheel;
    public Wheel GetRearRightWheel => RearRightWheel;

    public PhysicsBody RB => _rb ??= GetComponent<PhysicsBody>()
        ?? throw new InvalidOperationException($"Car '{Name}' has no physics body next to its CarController.");

    /// <summary>
    /// The circuit the car races on, where a reset on it puts the car back: its progress tracker (<c>PositioningCar</c>,
    /// which the race gives the car and names after itself); null off a circuit.
    /// </summary>
    public IResetCourse? Course { get; set; }

    public List<SetColorForMaskMaterial> SetColorMeshes => _setColorMeshes ??= GetComponentsInChildren<SetColorForMaskMaterial>(includeInactive: true);

    public bool CarIsVisible => BaseView != null && BaseView.IsActiveAndEnabled && BaseView.IsVisible;

    /// <summary>km/h.</summary>
    public float SpeedInHour => CurrentSpeed * 3.6f;

    /// <summary>0 below 1 m/s, 1 driving forwards, -1 backwards.</summary>
    public int CarDirection => CurrentSpeed < 1f ? 0 : VelocityAngle > -90f && VelocityAngle < 90f ? 1 : -1;

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (DisplayCars.InMainMenu(World))
        {
            BodyTilt? tilt = GetComponent<BodyTilt>()
                ?? throw new InvalidOperationException($"Car template '{Name}' has no BodyTilt component.");
            tilt.Enabled = false;
            Enabled = false;
            return;
        }
        // Required template data: without it the car cannot run a single step, so it stays parked.
        string? missing = CarConfig is null ? "CarConfig"
            : CarConfig.MotorTorqueFromRpmCurve is null ? "CarConfig.MotorTorqueFromRpmCurve"
            : CarConfig.GearsRatio is not { Length: > 0 } ? "CarConfig.GearsRatio (at least one ratio)"
            : null;
        if (missing is not null)
        {
            World.Log.Error($"Car '{Name}': {missing} must be set on the template; the car is switched off.");
            Enabled = false;
            return;
        }
        if (BaseView == null || !BaseView.SceneObject.ActiveInHierarchy) BaseView = GetComponentInChildren<MeshRenderer>();
        _brakingMask = VehicleSettings.BrakingGroundMask;
        if (COM is not null) RB.CenterOfMass = COM.LocalPosition;
        _wheels = [FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel];
        foreach (Wheel w in _wheels) w.EngineWheel.ConfigureVehicleSubsteps(40f, 13, 8);
        _wheelbase = MathF.Max(0.5f * (_wheels[0].EngineWheel.Transform.LocalPosition.Z + _wheels[1].EngineWheel.Transform.LocalPosition.Z
                                       - _wheels[2].EngineWheel.Transform.LocalPosition.Z - _wheels[3].EngineWheel.Transform.LocalPosition.Z), 0.5f);
        (FirstDriveWheel, LastDriveWheel) = CarConfig!.DriveType switch
        {
            DriveType.AWD => (0, 3),
            DriveType.FWD => (0, 1),
            _ => (2, 3),
        };
        MaxMotorTorque = CarConfig.MaxMotorTorque / (LastDriveWheel + 1 - FirstDriveWheel);
        AntiLockBrakes = CarConfig.ABS;
        float[] gears = CarConfig!.GearsRatio!;
        AllGearsRatio = new float[gears.Length + 2];
        AllGearsRatio[0] = CarConfig.ReversGearRatio * CarConfig.MainRatio;
        AllGearsRatio[1] = 0f;
        for (int i = 0; i < gears.Length; i++) AllGearsRatio[i + 2] = gears[i] * CarConfig.MainRatio;
        foreach (ParticleEmitter emitter in BackFireParticles)
        {
            ParticleEmitter e = emitter;
            BackFireAction += () => e.Emit(2);
        }
    }

    protected override void Start()
    {
        FXController? fx = FXController.Instance;
        if (fx is not null) CollisionAction += fx.PlayCollisionSound;
    }

    protected override void Update()
    {
        bool visible = CarIsVisible;
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].UpdateVisual(visible);
    }

    protected override void FixedUpdate()
    {
        // Only where the wheels are drawn between steps: a headless race never pays for it.
        if (World.InterpolatePhysics && CarIsVisible)
            for (int i = 0; i < _wheels.Length; i++) _wheels[i].KeepStepStartPose();
        DriverValuesTap?.OnStep(this);
        float dt = Time.DeltaTime;
        CurrentSpeed = RB.Velocity.Length();
        UpdateSteerAngleLogic();
        UpdateRpmAndTorqueLogic();

        CurrentMaxSlip = _wheels[0].CurrentMaxSlip;
        CurrentMaxSlipWheelIndex = 0;
        if (InHandBrake)
        {
            float handBrake = HandBrakeTorque;
            _wheels[2].EngineWheel.BrakeTorque = handBrake;
            _wheels[3].EngineWheel.BrakeTorque = handBrake;
            _wheels[0].EngineWheel.BrakeTorque = 0f;
            _wheels[1].EngineWheel.BrakeTorque = 0f;
        }
        int brakingWheels = 0, groundedWheels = 0;
        int brakingMask = _brakingMask;
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref Wheel w = ref _wheels[i];
            if (!InHandBrake) w.EngineWheel.BrakeTorque = FootBrake(i);
            w.FixedUpdate();
            if (CurrentMaxSlip < w.CurrentMaxSlip)
            {
                CurrentMaxSlip = w.CurrentMaxSlip;
                CurrentMaxSlipWheelIndex = i;
            }
            if (w.EngineWheel.IsGrounded) groundedWheels++;
            if (w.EngineWheel.IsGrounded && w.Hit.Collider is { } ground && (brakingMask & (1 << ground.SceneObject.Layer)) != 0) brakingWheels++;
        }
        if (brakingWheels > 0 && SpeedInHour > TargetSpeedIfBrakingGround)
            RB.Velocity = Mathx.MoveTowards(RB.Velocity, Vector3.Zero, BrakingSpeedOneWheelTime * brakingWheels * dt);
        ApplyDrag(dt, groundedWheels);
        (_bounds ??= WorldBounds.SlotOf(World)).Current?.Watch(this, groundedWheels);
    }

    /// <summary>The pedal's brake torque on wheel <paramref name="i"/>: its axle's share, held short of locking by the anti-lock brakes.</summary>
    private float FootBrake(int i)
    {
        float t = Brakes.WheelTorque(CurrentBrake, CarConfig.BrakeBalance, i < 2);
        SuspensionWheel ew = _wheels[i].EngineWheel;
        if (!AntiLockBrakes || t <= 0f || !ew.GetGroundHit(out WheelHit hit)) return t;
        return Brakes.AntiLock(t, hit.ForwardSlip, ew.ForwardGripTorque(Brakes.AntiLockSlip) * ew.ForwardGripLeft);
    }

    /// <summary>Air density at sea level, kg/m³.</summary>
    private const float AirDensity = 1.2f;

    /// <summary>
    /// The body's air drag and the tyres' rolling resistance, as a velocity change against the travel that never
    /// reverses it: what slows a coasting car and sets its top speed below the limiter.
    /// </summary>
    private void ApplyDrag(float dt, int groundedWheels)
    {
        Vector3 v = RB.Velocity;
        float speed = v.Length();
        float mass = RB.Mass;
        if (speed < 0.05f || mass <= 0f) return;
        const float g = 9.81f;
        float force = 0.5f * AirDensity * MathF.Max(CarConfig.DragArea, 0f) * speed * speed
                      + MathF.Max(CarConfig.RollingResistance, 0f) * mass * g * groundedWheels / 4f;
        float dv = MathF.Min(force / mass * dt, speed);
        RB.Velocity = v - v * (dv / speed);
    }

    // ---- engine, torque and gears ----

    private float Ratio(int gear) => AllGearsRatio[gear + 1];

    internal void UpdateRpmAndTorqueLogic()
    {
        float dt = Time.DeltaTime;
        float k = RpmEngineToRpmWheelsLerpSpeed;
        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM = Mathx.Lerp(EngineRPM, CutOffRPM - CutOffOffsetRPM, k * dt);
            }
            else InCutOff = false;
        }

        // Without a session the car always drives.
        if ((_session ??= CarSession.Of(World)).Current is { DriveEngaged: false })
        {
            FreeRev(dt, k);
            return;
        }

        // The engine follows the mean of its drive wheels.
        float sum = 0f;
        for (int i = FirstDriveWheel; i <= LastDriveWheel; i++) sum += _wheels[i].EngineWheel.Rpm;
        float w = sum / (LastDriveWheel + 1 - FirstDriveWheel);

        // Throttle against the travel brakes, except forward throttle on a car rolling back out of a forward gear or
        // neutral: that car was let go on a hill (with the throttle held, or stopped there with it released), and is
        // driven up it again (neutral engages first gear below). Rolling back in reverse, forward throttle still brakes.
        int gearDirection = Math.Sign(CurrentGear);
        bool braking = CurrentAcceleration * CarDirection < 0f && !(CurrentAcceleration > 0f && CurrentGear >= 0);
        float drive = !braking && gearDirection != 0 && CurrentAcceleration * gearDirection > 0f ? MathF.Abs(CurrentAcceleration) : 0f;

        if (!InCutOff)
        {
            float target = Math.Clamp(LaunchClutch.EngineTarget(w, Ratio(CurrentGear), drive, MinRPM, CarConfig.LaunchRPM), MinRPM, MaxRPM);
            EngineRPM = Mathx.Lerp(EngineRPM, target, k * dt);
        }
        if (EngineRPM >= CutOffRPM)
        {
            CutOff();
            // The limiter cuts the drive: the last torque would otherwise push the engine on through the cut.
            for (int i = FirstDriveWheel; i <= LastDriveWheel; i++) _wheels[i].EngineWheel.MotorTorque = 0f;
            return;
        }

        if (Mathx.Approximately(CurrentAcceleration, 0f))
        {
            CurrentBrake = 0f;
            for (int i = FirstDriveWheel; i <= LastDriveWheel; i++) _wheels[i].EngineWheel.MotorTorque = 0f;
        }
        else if (braking)
        {
            // Braking: no drive reaches the wheels, or the last throttle's torque works against the brakes for the whole stop.
            CurrentBrake = MaxBrakeTorque;
            for (int i = FirstDriveWheel; i <= LastDriveWheel; i++) _wheels[i].EngineWheel.MotorTorque = 0f;
        }
        else
        {
            CurrentBrake = 0f;
            float r = Ratio(CurrentGear);
            float torque = InCutOff || MathF.Abs(w) * r > MaxRPM ? 0f
                : CurrentAcceleration * MotorTorqueFromRpmCurve!.Evaluate(EngineRPM * 0.001f) * MaxMotorTorque * r;
            float tc = CarConfig.TractionSlip;
            // A drive wheel's drive fades out as it turns the engine from its up-shift speed to the limiter: a wheel
            // spinning (which holds the gear), a car in reverse or at the top of its last gear settles on a steady speed
            // under the limiter instead of running into it (the drive went on and off ten times a second).
            float limit = float.PositiveInfinity, fade = 1f;
            if (r != 0f)
            {
                // Engine rpm through the gear to the wheel's rad/s.
                float toWheel = 2f * MathF.PI / 60f / MathF.Abs(r);
                limit = CutOffRPM * toWheel - LaunchClutch.Lead * 2f * MathF.PI / 60f;
                fade = (CutOffRPM - MathF.Min(RpmToNextGear, CutOffRPM - 100f)) * toWheel;
            }
            for (int i = FirstDriveWheel; i <= LastDriveWheel; i++)
            {
                SuspensionWheel ew = _wheels[i].EngineWheel;
                ew.MotorSpeedLimit = limit;
                ew.MotorSpeedFade = fade;
                float t = torque;
                // Traction control: no more drive than the tyre passes to the road at the target slip, or a digital
                // throttle spins the tyres far past their grip in the low gears (one step's torque runs a wheel away).
                if (tc > 0f && ew.IsGrounded)
                {
                    float most = ew.ForwardGripTorque(tc);
                    t = Math.Clamp(t, -most, most);
                }
                ew.MotorTorque = t;
            }
        }

        if (!AutomaticGearBox) return;

        bool blocked = false;
        for (int i = FirstDriveWheel; i <= LastDriveWheel; i++)
            if (_wheels[i].CurrentForwardSleep > MaxForwardSlipToBlockChangeGear) blocked = true;
        bool shifted = false;
        float oldRatio = 0f, newRatio = 0f;
        if (!blocked && EngineRPM > RpmToNextGear && CurrentGear >= 0 && CurrentGear < AllGearsRatio.Length - 2)
        {
            oldRatio = Ratio(CurrentGear);
            CurrentGear++;
            newRatio = Ratio(CurrentGear);
            shifted = true;
        }
        else if (EngineRPM < RpmToPrevGear && CurrentGear >= 1 && (CurrentGear > 1 || EngineRPM <= MinRPM))
        {
            oldRatio = Ratio(CurrentGear);
            CurrentGear--;
            newRatio = Ratio(CurrentGear);
            shifted = true;
        }
        if (shifted && !Mathx.Approximately(oldRatio, 0f) && !Mathx.Approximately(newRatio, 0f))
            EngineRPM = Mathx.Lerp(EngineRPM, EngineRPM * newRatio / oldRatio, k * dt);

        bool movingForward = CurrentSpeed >= 1f && VelocityAngle > -90f && VelocityAngle < 90f;
        if (!movingForward && CurrentAcceleration < 0f)
        {
            CurrentGear = -1;
            return;
        }
        if (CurrentGear <= 0)
        {
            // From neutral (a car rolling back on a hill after it stopped there) the throttle engages first gear at any speed.
            if (CurrentAcceleration > 0f && (CurrentSpeed < 1f || movingForward || CurrentGear == 0))
            {
                CurrentGear = 1;
                return;
            }
            if (CurrentSpeed >= 1f && !movingForward) return;
        }
        if (CurrentSpeed < 1f && CurrentAcceleration == 0f) CurrentGear = 0;
    }

    private void FreeRev(float dt, float k)
    {
        if (InCutOff) return;
        (float target, float rate) = CurrentAcceleration > 0f ? (MaxRPM, k) : (MinRPM, 0.2f * k);
        EngineRPM = Mathx.Lerp(EngineRPM, target, rate * dt);
        if (EngineRPM >= CutOffRPM) CutOff();
    }

    private void CutOff()
    {
        PlayBackfireWithProbability();
        InCutOff = true;
        CutOffTimer = CarConfig.CutOffTime;
    }

    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(CarConfig.ProbabilityBackfire);

    public void PlayBackfireWithProbability(float probability)
    {
        if (WorldRandom.Of(World).NextSingle() <= probability) BackFireAction.SafeInvoke();
    }

    // ---- resets ----

    // Never written: the cars a reset avoids without a session.
    private static readonly CarController[] NoCars = [];

    public void ResetPosition() => ResetPosition(byPlayer: false);

    /// <summary>A reset request; one the player made (the reset key, the HUD's or the pause's button) says so when it is refused.</summary>
    public void ResetPosition(bool byPlayer)
    {
        if (ResetPositionRoutine is { IsRunning: true } waiting)
        {
            StopRoutine(waiting);
            // The stopped routine will never clear the wheels' effect block; a second request in the
            // same step (two colliders entering a reset trigger) is refused by the 5 s guard and would
            // leave the car without smoke and skid trails for good.
            for (int i = 0; i < _wheels.Length; i++) _wheels[i].StopEmitFX = false;
        }
        ResetPositionRoutine = StartRoutine(ResetRoutine(leftWorld: false, byPlayer));
    }

    /// <summary>
    /// Puts back a car that left the world (fell below the floor or ran out of the scene's bounds), as
    /// a reset does but without the 5 s guard: a car refused there would fall for ever.
    /// </summary>
    public void ReturnToWorld()
    {
        if (ResetPositionRoutine is { IsRunning: true } waiting) StopRoutine(waiting);
        ResetPositionRoutine = StartRoutine(ResetRoutine(leftWorld: true, byPlayer: false));
    }

    private IEnumerator ResetRoutine(bool leftWorld, bool byPlayer)
    {
        float now = Time.Time;
        if (!leftWorld && now - LastResetTime < ResetGuardSeconds)
        {
            if (byPlayer) ResetRefusedAction.SafeInvoke(ResetGuardSeconds - (now - LastResetTime));
            yield break;
        }
        // On a circuit the furthest correct point, before any progress the car's start slot; off one (a free drive) the last safe place.
        IReadOnlyList<CarController> others = CarSession.Of(World).Current?.Cars ?? NoCars;
        if (!Placement.TryFind(this, Course, others, WorldBounds.Of(World), out Vector3 at, out Quaternion facing)) yield break;
        LastResetTime = now;
        bool visible = CarIsVisible;
        for (int i = 0; i < _wheels.Length; i++)
        {
            _wheels[i].StopEmitFX = true;
            _wheels[i].UpdateVisual(visible);
        }
        CurrentGear = 0;
        EngineRPM = MinRPM;
        RB.Velocity = Vector3.Zero;
        RB.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(at, facing);
        ResetCarAction.SafeInvoke();
        yield return WaitPhysicsStep.Next;
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].StopEmitFX = false;
        ResetPositionRoutine = null;
    }

    // ---- contacts ----

    public void OnCollisionEnter(Collision collision) => CollisionAction.SafeInvoke(this, collision);

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(VehicleSettings.ResetCarTriggerTag)) return;
        ResetPosition();
        CollisionAction.SafeInvoke(this, null);
    }

    public void OnTriggerExit(Collider other) { }

    public void SetColor(CarColorPreset colorPreset)
    {
        foreach (SetColorForMaskMaterial m in SetColorMeshes) m.SetColor(colorPreset);
    }
}
