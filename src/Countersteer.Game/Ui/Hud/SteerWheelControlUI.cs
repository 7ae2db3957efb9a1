using System.Numerics;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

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
