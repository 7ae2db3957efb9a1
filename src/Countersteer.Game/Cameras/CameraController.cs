using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Cameras;

/// <summary>
/// The race camera: its own object is a pivot gliding towards a point a little ahead of the followed
/// car, and each preset has a rig under it, exactly one active. The player's camera key (C or the pad's X
/// unless rebound) switches to the next preset; the choice is kept in the stored options.
/// </summary>
[PresentationOnly]
public class CameraController : Singleton<CameraController>
{
    [Serializable]
    public class CameraPreset
    {
        /// <summary>The preset's camera rig, under the controller's object; active only while the preset is.</summary>
        public Transform? CameraHolder;

        /// <summary>Position follow factor per second.</summary>
        public float SetPositionSpeed = 1f;

        /// <summary>Seconds of the car's velocity added to its position to form the target point.</summary>
        public float VelocityMultiplier;

        public bool EnableRotation;
        public float MinDistanceForRotation = 0.1f;

        /// <summary>Rotation follow factor per second.</summary>
        public float SetRotationSpeed = 1f;
    }

    public List<CameraPreset> CamerasPreset = new();

    /// <summary>Follow this car instead of the session's player car.</summary>
    public CarController? OverrideCar;

    public int ActivePresetIndex;

    /// <summary>Rotation threshold compared with squared distances: twice the active preset's minimum distance.</summary>
    public float SqrMinDistance;

    public int CurrentFrame = -1;
    public Vector3 m_TargetPoint;

    public CameraPreset? ActivePreset { get; set; }

    public CarController? TargetCar => OverrideCar != null ? OverrideCar : GameController.Of(World)?.Player;

    public GameController? GameController => GameController.Of(World);

    /// <summary>Where the camera aims: the car's position plus its velocity times the look-ahead; computed once per frame.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            if (CurrentFrame == Time.FrameCount) return m_TargetPoint;
            CarController? car = ChooseCar();
            if (car is null) return Transform.Position;
            m_TargetPoint = car.Transform.Position + car.RB.Velocity * (ActivePreset?.VelocityMultiplier ?? 0f);
            CurrentFrame = Time.FrameCount;
            return m_TargetPoint;
        }
    }

    private CarController? ChooseCar()
    {
        if (OverrideCar != null) return OverrideCar;
        if (GameController == null) return null;
        CarController? player = GameController.Of(World)?.Player;
        return player == null ? null : player;
    }

    protected override void AwakeSingleton()
    {
        if (CamerasPreset.Count == 0) throw new InvalidOperationException($"'{Name}': CameraController needs at least one camera preset.");
        foreach (CameraPreset p in CamerasPreset) p.CameraHolder?.SceneObject.SetActive(false);
        ActivePresetIndex = GameOptions.ActiveCameraIndex.LoopClamp(0, CamerasPreset.Count);
        UpdateActiveCamera();
    }

    public void UpdateActiveCamera()
    {
        ActivePreset?.CameraHolder?.SceneObject.SetActive(false);
        CameraPreset preset = CamerasPreset[ActivePresetIndex];
        ActivePreset = preset;
        preset.CameraHolder?.SceneObject.SetActive(true);
        SqrMinDistance = preset.MinDistanceForRotation + preset.MinDistanceForRotation;
        if (!preset.EnableRotation || preset.CameraHolder is null) return;
        Vector3 d = TargetPoint - Transform.Position;
        if (d.LengthSquared() < SqrMinDistance) return;
        preset.CameraHolder.Rotation = Rotations.LookRotation(d, Vector3.UnitY);
    }

    public void SetNextCamera()
    {
        ActivePresetIndex = (ActivePresetIndex + 1).LoopClamp(0, CamerasPreset.Count);
        GameOptions.ActiveCameraIndex = ActivePresetIndex;
        UpdateActiveCamera();
    }

    // The player's camera key (C, or the pad's X, by default).
    private Profile.ControlSet _keys = Profile.ControlBindings.PlayerOne;

    protected override void Start()
    {
        _keys = Profile.ControlBindings.Of(World).Set;
        StartRoutine(PlaceWhenCarExists());
    }

    private IEnumerator PlaceWhenCarExists()
    {
        CarController? car;
        while ((car = ChooseCar()) is null) yield return null;
        Transform.Position = TargetPoint;
        if (ActivePreset?.CameraHolder is { } holder) holder.Rotation = car.Transform.Rotation;
    }

    protected override void Update()
    {
        CameraPreset? preset = ActivePreset;
        if (preset is null) return;
        float dt = Time.DeltaTime;
        if (preset.EnableRotation && preset.CameraHolder is { } holder)
        {
            Vector3 a = Transform.Position.ZeroHeight(), b = TargetPoint.ZeroHeight();
            if ((a - b).LengthSquared() >= SqrMinDistance)
            {
                Quaternion look = Rotations.LookRotation(b - a, Vector3.UnitY);
                holder.Rotation = PortableMath.Lerp(holder.Rotation, look, Mathx.Clamp01(dt * preset.SetRotationSpeed));
            }
        }
        Vector3 p = Transform.Position;
        // Clamped at the whole way: past 1 a long frame (a slow machine, a sped-up clock) overshoots, and
        // past 2 each frame overshoots more than the last, so the bonnet rig (40/s) ran off into the sky.
        Transform.Position = p + (TargetPoint - p) * Mathx.Clamp01(dt * preset.SetPositionSpeed);

        InputState input = World.Input;
        if (input.GetButtonDown(_keys.CameraButton)) SetNextCamera();
    }
}
