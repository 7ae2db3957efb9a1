using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Level;

/// <summary>
/// The level game's contact rules on the player's car: obstacles and barriers give a pulse and
/// sparks, two seconds of unbroken barrier contact put the car back on the track, and a finish
/// trigger completes the level. In the level game (not in a track race) the car also loses speed
/// hard while it grinds along a barrier or runs on the verge.
/// </summary>
public sealed class CheckReverse : Component, ICollisionHandler, ITriggerHandler
{
    private float _time;

    /// <summary>Seconds of barrier contact after which the car is reset.</summary>
    public float requiredTime = 2f;

    private CarController? Car;
    private UserControl? userControl;

    public const string FinishLogLine = "Level Complete Trigger ";

    /// <summary>Seconds of barrier contact counted so far.</summary>
    public float StuckTime => _time;

    protected override void Start()
    {
        Car = GetComponent<CarController>();
        userControl = GetComponent<UserControl>();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.Layer != LevelBuilder.ObstacleLayer && collision.Layer != LevelBuilder.BarrierLayer) return;
        GameManager? gm = GameManager.Of(World);
        if (gm is null) return;
        if (collision.Layer == LevelBuilder.BarrierLayer && gm.inputActive) gm.BarrierContacts++;
        gm.Vibrate();
        if (gm.sparkTemplate is null || collision.ContactCount == 0) return;
        ContactPoint contact = collision.GetContact(0);
        World.Instantiate(gm.sparkTemplate.SceneObject, contact.Point, Rotations.FromTo(System.Numerics.Vector3.UnitY, contact.Normal));
    }

    public void OnCollisionStay(Collision collision)
    {
        if (collision.Layer != LevelBuilder.BarrierLayer) return;
        Grind();
        // Per contact, not per object: touching two barriers at once counts twice as fast.
        _time += Time.DeltaTime;
        if (_time < requiredTime) return;
        if (userControl is not null)
        {
            userControl.horizontal = 0f;
            userControl.Horizontal = 0f;
            userControl.Vertical = 0f;
        }
        Car?.ResetPosition();
        GameManager.Of(World)?.Vibrate();
        _time = 0f;
    }

    /// <summary>Share of its speed over the ground a car grinding along a barrier loses per second.</summary>
    public float grindDrag = 2f;

    private long _groundStep = -1;

    // Once per physics step however many barrier pieces the car touches; only where the level game's rule holds.
    private void Grind(float share = 1f)
    {
        long step = Time.FixedStepCount;
        if (step == _groundStep || Car is null || GameManager.Of(World) is not { grindingSlowsCar: true }) return;
        _groundStep = step;
        PhysicsBody body = Car.RB;
        System.Numerics.Vector3 v = body.Velocity;
        float keep = MathF.Max(0f, 1f - grindDrag * share * Time.DeltaTime);
        body.Velocity = new System.Numerics.Vector3(v.X * keep, v.Y, v.Z * keep);
    }

    protected override void FixedUpdate()
    {
        if (Car is null || GameManager.Of(World) is not { levelComplete: false, grindingSlowsCar: true }) return;
        int onVerge = 0;
        int verge = VehicleSettings.BrakingGroundLayer;
        Wheel[] wheels = Car.Wheels;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].EngineWheel is { IsGrounded: true } && wheels[i].Hit.Collider is { } ground && ground.SceneObject.Layer == verge) onVerge++;
        if (onVerge > 0) Grind(MathF.Min(1f, onVerge * 0.5f));
    }

    public void OnCollisionExit(Collision collision)
    {
        if (collision.Layer == LevelBuilder.BarrierLayer) _time = 0f;
    }

    public void OnTriggerEnter(Collider other)
    {
        SceneObject trigger = other.SceneObject;
        if (trigger.Layer != LevelBuilder.FinishLayer) return;
        World.Log.Info(FinishLogLine);
        GameManager.Of(World)?.LeveComplete();
        // The finish's first child is its celebration; a finish without one still completes the level.
        if (trigger.Transform.ChildCount > 0)
        {
            Transform effect = trigger.Transform.GetChild(0);
            effect.SceneObject.SetActive(true);
            effect.SetParent(null);
        }
        trigger.SetActive(false);
    }

    public void OnTriggerExit(Collider other) { }
}
