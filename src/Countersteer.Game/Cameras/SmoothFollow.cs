/*
 * Finds the player's transform and the physics body on its parent in Start, then places the camera
 * from both in LateUpdate, which does nothing while either is missing. The transform gives heading
 * and position; the body gives only the speed that sets how fast the yaw catches up. The tuning
 * methods change height and distance, which the next LateUpdate reads, and refresh the labels.
 * FinishCamera disables this component before its own glide moves the same transform.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Cameras;

/// <summary>
/// A chase camera behind the object tagged "Player": it keeps a distance and a height and turns
/// after the target's heading more keenly the faster the car goes (not at all at standstill). At
/// start it applies a stored forced resolution and handles the scene-reload marker.
/// </summary>
public class SmoothFollow : Component
{
    public const string ResolutionKey = "Resolution";
    public const string LoadedKey = "Loaded";

    /// <summary>Step of the height and distance tuning buttons, metres.</summary>
    public const float TuningStep = 0.2f;

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    /// <summary>
    /// Overwritten from the car's speed on every followed frame, so a value set from outside does
    /// not last.
    /// </summary>
    public float rotationDamping = 3f;
    public Vector3 offset;
    private PhysicsBody? CarRigidBody;
    public Text? _height;
    public Text? _distance;

    public PhysicsBody? Body => CarRigidBody;

    protected override void Start()
    {
        target = World.FindWithTag(Tags.Player)?.Transform;
        World.Log.Info("targrt " + (target?.ToString() ?? "null"));
        CarRigidBody = target?.Parent?.SceneObject.GetComponent<PhysicsBody>();
        World.Log.Info(CarRigidBody?.ToString() ?? "null");

        (int w, int h) = World.Store.GetInt(ResolutionKey) switch
        {
            506 => (900, 506),
            720 => (1280, 720),
            1080 => (1920, 1080),
            _ => (0, 0),
        };
        // A stored value other than 506, 720 or 1080 gives width 0 and leaves resolution and
        // aspect alone.
        if (w > 0)
        {
            Screen.Of(World).SetResolution(w, h, fullScreen: true);
            Camera? cam = GetComponent<Camera>();
            if (cam is not null) cam.Aspect = 1.7777778f;
        }

        // The marker makes the scene load twice: a Start that finds anything but 3 requests the
        // reload and stores 3; the Start after it finds 3, stores 7 and goes on. With 7 stored,
        // the next entry reloads again.
        if (World.Store.GetInt(LoadedKey) == 3)
        {
            World.Store.SetInt(LoadedKey, 7);
        }
        else
        {
            World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
            World.Store.SetInt(LoadedKey, 3);
        }
    }

    protected override void LateUpdate()
    {
        if (target == null || CarRigidBody == null) return;
        float dt = Time.DeltaTime;
        float wantedYaw = target.EulerAngles.Y;
        Quaternion wantedTurn = Rotations.Euler(0f, wantedYaw, 0f);
        // Only the yaw turns the offset, so the car's pitch and roll do not swing the focus point.
        Vector3 focus = target.Position + Vector3.Transform(offset, wantedTurn);
        float wantedHeight = focus.Y + height;

        float speed = CarRigidBody.Velocity.Length();
        // Rises linearly to 3 at about 13.3 m/s and stays there; at 5 m/s it is 3 x 0.375 = 1.125.
        rotationDamping = 3f * MathF.Min(1f, speed * 3f / 40f);

        Vector3 own = Transform.Position;
        float currentYaw = Mathx.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        float currentHeight = Mathx.Lerp(own.Y, wantedHeight, heightDamping * dt);

        Vector3 pos = focus - Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, currentYaw, 0f)) * distance;
        // Height is eased separately, so distance is measured on the ground plane only.
        pos.Y = currentHeight;
        Transform.Position = pos;
        Transform.LookAt(focus);
    }

    public void IncreaseHieght()
    {
        height += TuningStep;
        SetTextValues();
    }

    public void DecreseHieght()
    {
        height -= TuningStep;
        SetTextValues();
    }

    public void IncreaseDistance()
    {
        distance += TuningStep;
        SetTextValues();
    }

    public void DecreseDistance()
    {
        distance -= TuningStep;
        SetTextValues();
    }

    public void SetTextValues()
    {
        if (_height is not null) _height.Value = DecimalText(height);
        if (_distance is not null) _distance.Value = DecimalText(distance);
    }

    // Six significant digits hide the single-precision residue of the steps: 5 + 3 x 0.2 shows "5.6", not "5.5999994".
    internal static string DecimalText(float v) => v.ToString("G6", CultureInfo.InvariantCulture);
}
