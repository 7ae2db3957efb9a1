using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// Base of the on-screen driving panels. The panel whose <see cref="ShowControlType"/> is the stored
/// scheme is shown and becomes the player's on-screen input; changing the scheme switches at once. A
/// panel with <see cref="ShowOnlyOnMobile"/> hides on a desktop unless the player asked for touch
/// controls on screen (<see cref="GameOptions.TouchControlsOnScreen"/>; the tilt panel never shows
/// on a desktop).
/// </summary>
public abstract class ControlUI : Component, IUserControl
{
    public ControlType ShowControlType;
    public bool ShowOnlyOnMobile = true;

    private bool _subscribed;

    public CarController? ControlledCar => GameController.PlayerCar;

    public abstract float GetHorizontalAxis { get; }
    public abstract float GetVerticalAxis { get; }
    public abstract bool ControlInUse { get; }

    /// <summary>Whether this platform shows the panel at all.</summary>
    protected virtual bool PlatformShows =>
        !ShowOnlyOnMobile || World.App.IsMobilePlatform || (ShowControlType != ControlType.Accelerometr && GameOptions.TouchControlsOnScreen);

    protected override void Awake()
    {
        GameOptions.OnControlChanged += OnControlChanged;
        _subscribed = true;
        OnControlChanged(GameOptions.CurrentControl);
    }

    public void OnControlChanged(ControlType type)
    {
        bool mine = type == ShowControlType;
        bool show = mine && PlatformShows;
        if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
        if (mine) UserControl.CurrentUIControl = this;
    }

    protected override void OnEnable()
    {
        if (!PlatformShows) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameOptions.OnControlChanged -= OnControlChanged;
        if (ReferenceEquals(UserControl.CurrentUIControl, this)) UserControl.CurrentUIControl = null;
    }

    protected static float Pedals(CustomButton? accelerate, CustomButton? brake) =>
        accelerate != null && accelerate.ButtonIsPressed ? 1f : brake != null && brake.ButtonIsPressed ? -1f : 0f;

    protected static bool Held(CustomButton? b) => b != null && b.ButtonIsPressed;

    /// <summary>Forward at more than 20 km/h: the wheel and the tilt add the drift angle.</summary>
    protected bool Assist => ControlledCar is { } car && car.CarDirection >= 0 && car.SpeedInHour > 20f;
}

/// <summary>Four arrow buttons: steer left and right, accelerate and brake.</summary>
public sealed class ArrowsControlUI : ControlUI
{
    public CustomButton? TurnLeftButton, TurnRigthButton, AccelerationButton, DecelerationButton;

    public bool LeftPressed => Held(TurnLeftButton);
    public bool RightPressed => Held(TurnRigthButton);
    public bool AccelerationPressed => Held(AccelerationButton);
    public bool DecelerationPressed => Held(DecelerationButton);

    public override float GetHorizontalAxis => LeftPressed ? -1f : RightPressed ? 1f : 0f;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => LeftPressed || RightPressed || AccelerationPressed || DecelerationPressed;
}

/// <summary>
/// A steering wheel turned by the held pointer, with pedals. Angles in degrees, counter-clockwise
/// positive; released, it springs back to straight (or, with the assist, to the drift angle).
/// </summary>
public sealed class SteerWheelControlUI : ControlUI
{
    public CustomButton? AccelerationButton, DecelerationButton, SteerWheelButton;
    public float MaxSteerWheelAngle = 270f;
    public float SteerWheelToDefaultSpeed = 360f;

    public float CurrentSteerAngle;
    public bool WheelIsPressed;
    public Vector2 PrevTouchPos;
    private float _horizontal;

    public override float GetHorizontalAxis => _horizontal;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => CurrentSteerAngle != 0f || Held(AccelerationButton) || Held(DecelerationButton);

    protected override void Start()
    {
        if (SteerWheelButton == null) return;
        SteerWheelButton.onPointerDown += OnSteerDown;
        SteerWheelButton.onPointerUp += OnSteerUp;
    }

    private Vector2 WheelCentre => SteerWheelButton?.GetComponent<UiRect>()?.ScreenCenter ?? Vector2.Zero;

    public void OnSteerDown(PointerEventData e)
    {
        WheelIsPressed = true;
        PrevTouchPos = WheelCentre - e.Position;
    }

    public void OnSteerUp(PointerEventData e) => WheelIsPressed = false;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the wheel; <paramref name="pointer"/> overrides the held pointer (tests).</summary>
    public void Step(float dt, Vector2? pointer = null)
    {
        CarController? car = ControlledCar;
        float velNorm = car != null ? car.VelocityAngle / 90f : 0f;
        bool assist = Assist;
        if (!WheelIsPressed)
        {
            float target = (assist ? velNorm : 0f) * MaxSteerWheelAngle;
            float step = dt * SteerWheelToDefaultSpeed;
            CurrentSteerAngle = MathF.Abs(target - CurrentSteerAngle) <= step ? target : CurrentSteerAngle + MathF.Sign(target - CurrentSteerAngle) * step;
        }
        else
        {
            Vector2 at = pointer ?? SteerWheelButton?.PointerPosition ?? Vector2.Zero;
            Vector2 dir = WheelCentre - at;
            CurrentSteerAngle = Math.Clamp(CurrentSteerAngle + CounterClockwiseAngle(PrevTouchPos, dir), -MaxSteerWheelAngle, MaxSteerWheelAngle);
            PrevTouchPos = dir;
        }
        // The UI turns clockwise for positive angles.
        if (SteerWheelButton?.GetComponent<UiRect>() is { } wheel) wheel.Rotation = -CurrentSteerAngle;
        _horizontal = Math.Clamp(-CurrentSteerAngle / MaxSteerWheelAngle + (assist ? velNorm : 0f), -1f, 1f);
    }

    /// <summary>Signed angle from a to b as seen on screen (y down), counter-clockwise positive, degrees.</summary>
    public static float CounterClockwiseAngle(Vector2 a, Vector2 b)
    {
        if (a == Vector2.Zero || b == Vector2.Zero) return 0f;
        float cross = a.X * b.Y - a.Y * b.X;
        float dot = Vector2.Dot(a, b);
        return -MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }
}

/// <summary>Steering by tilting the device, with pedals; a notice shows where there is no accelerometer.</summary>
public sealed class AccelerometerControlUI : ControlUI
{
    public CustomButton? AccelerationButton, DecelerationButton;
    public SceneObject? AccelerometerNotSupportObject;
    public float DeadZone = 5f;
    public float MaxAngle = 45f;
    public float AccelerometerLerpSpeed = 500f;
    private float _horizontal;

    public override float GetHorizontalAxis => _horizontal;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => World.Input.AccelerometerSupported;

    protected override void Awake()
    {
        base.Awake();
        AccelerometerNotSupportObject?.SetActive(!World.Input.AccelerometerSupported);
    }

    protected override void Update()
    {
        if (!World.Input.AccelerometerSupported) return;
        Step(World.Input.Acceleration.X, Time.DeltaTime);
    }

    /// <summary>One frame with the sideways acceleration in units of gravity.</summary>
    public void Step(float sideways, float dt)
    {
        float angle = TiltAngle(sideways * 90f, DeadZone, MaxAngle);
        if (Assist && ControlledCar is { } car) angle += car.VelocityAngle;
        float target = Math.Clamp(angle, -90f, 90f) / 90f;
        _horizontal += (target - _horizontal) * Math.Clamp(dt * AccelerometerLerpSpeed, 0f, 1f);
    }

    /// <summary>The steering angle for a tilt in degrees: 0 inside the dead zone, ±90 at the dead zone plus <paramref name="maxAngle"/>.</summary>
    public static float TiltAngle(float tilt, float deadZone, float maxAngle)
    {
        if (MathF.Abs(tilt) <= deadZone) return 0f;
        return tilt > 0f
            ? Math.Clamp((tilt - deadZone) / maxAngle, -1f, 1f) * 90f
            : Math.Clamp((tilt + deadZone) / maxAngle, -1f, 1f) * 90f;
    }
}
