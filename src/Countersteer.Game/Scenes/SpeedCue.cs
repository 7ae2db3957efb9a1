using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The sense of speed of a race camera: its field of view widens as the followed car gets faster, and
/// <see cref="Strength"/> (0 standing to 1 flat out) tells the renderer how strongly to streak the view.
/// Eased, so a bump or a gear change does not make the view breathe.
/// </summary>
[PresentationOnly]
public sealed class SpeedCue : Component
{
    /// <summary>The camera's field of view at a standstill, degrees.</summary>
    public float BaseFieldOfView = 60f;

    /// <summary>Degrees the field of view gains at <see cref="FullSpeed"/>.</summary>
    public float Widening = 12f;

    /// <summary>Below this nothing changes, m/s (about 54 km/h).</summary>
    public float FromSpeed = 15f;

    /// <summary>From this on the cue is at its strongest, m/s (about 200 km/h).</summary>
    public float FullSpeed = 56f;

    /// <summary>Fraction of the way to the target per second.</summary>
    public float Easing = 2.5f;

    public CameraController? Controller;

    /// <summary>0 at or under <see cref="FromSpeed"/>, 1 at <see cref="FullSpeed"/>, eased.</summary>
    public float Strength { get; private set; }

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        CarController? car = Controller?.TargetCar;
        float speed = car is null ? 0f : car.CurrentSpeed;
        float u = Math.Clamp((speed - FromSpeed) / (FullSpeed - FromSpeed), 0f, 1f);
        float target = u * u * (3f - 2f * u);
        Strength += (target - Strength) * Math.Clamp(Easing * Time.DeltaTime, 0f, 1f);
        if (_camera is not null) _camera.FieldOfView = BaseFieldOfView + Widening * Strength;
    }
}
