using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Level;
using Countersteer.Game.Level.TimedHelpers;

namespace Countersteer.Game.Cameras;

/// <summary>
/// The finish shot, on the main camera: when the player's car crosses the line the chase camera lets
/// go, and the camera glides (<see cref="SmoothChange"/>, slowed twice over by the finish's slow
/// motion) round to a place ahead of the car and off to its side, low, looking back at it; from there
/// it rides along beside the car as it slows in the run-off. A failed level keeps the chase camera.
/// </summary>
public sealed class FinishCamera : Component
{
    public const string PoseName = "FinishCameraPose";

    /// <summary>Where the camera glides to, in the car's frame: metres to the side (right positive), up, ahead.</summary>
    public Vector3 pose = new(3.6f, 1.3f, 5.8f);

    /// <summary>How keenly the camera turns to the car, per second (real time).</summary>
    public float turnRate = 5f;

    private Transform? _pose;
    private Transform? _car;
    private bool _started, _riding;

    /// <summary>The glide has started (the level was completed).</summary>
    public bool Started => _started;

    /// <summary>The glide is over and the camera rides beside the car.</summary>
    public bool Riding => _riding;

    protected override void LateUpdate()
    {
        if (!_started)
        {
            if (GameManager.Of(World) is not { levelComplete: true } || Race.GameController.Of(World)?.Player is not { } car) return;
            Begin(car.Transform);
            return;
        }
        if (_car == null || _pose == null) return;
        // The glide moves the camera until it is there; from then on it keeps to the place beside the car.
        if (!_riding && Vector3.DistanceSquared(Transform.Position, _pose.Position) < 0.0025f) _riding = true;
        if (_riding) Transform.Position = _pose.Position;
        Vector3 to = _car.Position + new Vector3(0f, 0.5f, 0f) - Transform.Position;
        if (to.LengthSquared() < 0.01f) return;
        Quaternion look = Rotations.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        float k = Math.Clamp(Time.UnscaledDeltaTime * turnRate, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, look, k));
    }

    private void Begin(Transform car)
    {
        _started = true;
        _car = car;
        var target = new SceneObject(PoseName);
        target.Transform.SetParent(car, false);
        target.Transform.LocalPosition = pose;
        target.Transform.LocalRotation = Rotations.LookRotation(Vector3.Normalize(-pose), Vector3.UnitY);
        _pose = target.Transform;
        if (GetComponent<SmoothFollow>() is { } follow) follow.Enabled = false;
        SmoothChange glide = GetComponent<SmoothChange>() ?? AddComponent<SmoothChange>();
        glide.completePos = _pose;
        glide.smoothChange();
    }
}
