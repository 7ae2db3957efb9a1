using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>
/// What every session of a mode needs, loaded with the track's scene: for now the race camera with
/// its chase, far and low presets (the HUD joins it later).
/// </summary>
public static class RegimeScenes
{
    public const string RaceRegime = "RaceRegime";
    public const string DriftRegime = "DriftRegime";

    public static void BuildRace(Scene scene) => BuildCamera(chaseDistance: 6.5f);

    /// <summary>Drifting is watched from a little further back, so the slide angle shows.</summary>
    public static void BuildDrift(Scene scene) => BuildCamera(chaseDistance: 8f);

    private static void BuildCamera(float chaseDistance)
    {
        var pivot = new SceneObject("RaceCamera");
        CameraController controller = pivot.AddComponent<CameraController>();
        controller.CamerasPreset.Add(Preset(pivot, "Chase", new Vector3(0f, 2.4f, -chaseDistance), 12f, 60f, velocityLead: 0.1f));
        controller.CamerasPreset.Add(Preset(pivot, "Far", new Vector3(0f, 4.5f, -chaseDistance - 5f), 16f, 55f, velocityLead: 0.15f));
        controller.CamerasPreset.Add(Preset(pivot, "Low", new Vector3(0f, 1.1f, -chaseDistance + 2f), 4f, 70f, velocityLead: 0.05f));
    }

    private static CameraController.CameraPreset Preset(SceneObject pivot, string name, Vector3 offset, float pitch, float fov, float velocityLead)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(pivot.Transform, false);
        var eye = new SceneObject(name + "Camera") { Tag = Tags.MainCamera };
        eye.Transform.SetParent(holder.Transform, false);
        eye.Transform.LocalPosition = offset;
        eye.Transform.LocalRotation = Rotations.Euler(new Vector3(pitch, 0f, 0f));
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.FarClip = 1500f;
        return new CameraController.CameraPreset
        {
            CameraHolder = holder.Transform,
            SetPositionSpeed = 8f,
            VelocityMultiplier = velocityLead,
            EnableRotation = true,
            MinDistanceForRotation = 0.3f,
            SetRotationSpeed = 5f,
        };
    }
}
