using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Cameras;

/// <summary>
/// The sense of speed of a chase camera: its field of view widens as the followed car gets faster, and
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

    /// <summary>The rig whose target is followed; without one (the level game's camera) the player's car.</summary>
    public CameraController? Controller;

    /// <summary>
    /// The cue of the level game's chase camera. Its cars run 50-120 km/h, so the cue starts at 36 km/h,
    /// is nearly full at 120 and widens the view by less than a race camera: 60 to at most 67 degrees,
    /// with half the streaks: at these speeds a race's full streaks would look like a warp.
    /// </summary>
    public static SpeedCue AddForLevel(Camera camera)
    {
        SpeedCue cue = camera.SceneObject.AddComponent<SpeedCue>();
        cue.BaseFieldOfView = camera.FieldOfView;
        cue.Widening = 7f;
        cue.FromSpeed = 10f;
        cue.FullSpeed = 36f;
        cue.StreakGain = 0.5f;
        return cue;
    }

    /// <summary>Share of the eased cue the streaks get (the field of view always gets all of it).</summary>
    public float StreakGain = 1f;

    /// <summary>How strongly to streak the view: 0 at or under <see cref="FromSpeed"/>, <see cref="StreakGain"/> at <see cref="FullSpeed"/>, eased.</summary>
    public float Strength => _eased * StreakGain;

    private float _eased;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        CarController? car = Controller is not null ? Controller.TargetCar : Race.GameController.Of(World)?.Player;
        float speed = car is null ? 0f : car.CurrentSpeed;
        float u = Math.Clamp((speed - FromSpeed) / (FullSpeed - FromSpeed), 0f, 1f);
        float target = u * u * (3f - 2f * u);
        _eased += (target - _eased) * Math.Clamp(Easing * Time.DeltaTime, 0f, 1f);
        if (_camera is not null) _camera.FieldOfView = BaseFieldOfView + Widening * _eased;
    }
}
