using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Routines;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle.Effects;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// Makes one car drive: turns the driver's three control values into steer angles, motor and
/// brake torques on the four engine wheels each physics step, runs the engine with its rev limiter
/// and the automatic gearbox, applies the drift assistance, slows the car on braking ground and
/// publishes the car's state. Sits on the car's root object next to its physics body.
/// One file per concern: this one the car's parts, state and step; <c>.Drive</c> the engine, limiter, clutch, gearbox
/// and traction control (<see cref="Drivetrain"/>); <c>.Steering</c> the driver's input and the steering help
/// (<see cref="SteeringHelp"/>); <c>.Brakes</c> the handbrake, the foot brake and anti-lock (<see cref="Brakes"/>), the
/// braking ground and the drag; <c>.Reset</c> the resets (<see cref="ResetPlacement"/>). The arithmetic lives in those
/// plain types, which need no world.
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

    /// <summary>Driver's smoothed steer angle, degrees.</summary>
    public float CurrentSteerAngle;
    /// <summary>Throttle -1..1 as last passed in; negative means reverse or brake.</summary>
    public float CurrentAcceleration;
    public bool InHandBrake;
    /// <summary>The car brakes with anti-lock brakes: the data's choice (<see cref="CarConfig.ABS"/>), the player's from the stored option.</summary>
    public bool AntiLockBrakes;
    /// <summary>Game time of the last accepted reset, seconds.</summary>
    public float LastResetTime;
    public Routine? ResetPositionRoutine;

    public event Action<CarController, Collision?>? CollisionAction;
    public event Action? ResetCarAction;
    public event Action? BackFireAction;

    /// <summary>
    /// Raised when a reset the player asked for (<see cref="ResetPosition(bool)"/>) is refused because the last one was too
    /// recent, with the seconds left until one is taken again.
    /// </summary>
    public event Action<float>? ResetRefusedAction;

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
    public int CarDirection => Drivetrain.Direction(CurrentSpeed, VelocityAngle);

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
        _drive.LayOut(CarConfig!);
        AntiLockBrakes = CarConfig!.ABS;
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
        if (InHandBrake) ApplyHandBrake();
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
        SlowOnBrakingGround(brakingWheels, dt);
        ApplyDrag(dt, groundedWheels);
        (_bounds ??= WorldBounds.SlotOf(World)).Current?.Watch(this, groundedWheels);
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
