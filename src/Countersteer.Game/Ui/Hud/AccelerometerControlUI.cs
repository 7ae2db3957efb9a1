using Countersteer.Engine.Core;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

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
