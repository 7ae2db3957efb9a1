using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Cameras;

/// <summary>
/// The race camera rig: a controller pivot with one holder and camera per preset (chase, far chase,
/// bonnet, top). The pivot trails its target by speed / SetPositionSpeed, and that gap is what turns
/// the rig; the look-ahead (VelocityMultiplier) just under 1 / SetPositionSpeed lets the camera
/// drop back a little as the car gets faster.
/// </summary>
public static class RaceCamera
{
    public static CameraController Build(CarController? followed)
    {
        var pivot = new SceneObject("RaceCamera");
        // The controller wakes after its rigs exist: add it last.
        var presets = new List<CameraController.CameraPreset>
        {
            Preset(pivot, "Chase", new Vector3(0f, 2.3f, -6f), pitch: 11f, fov: 60f,
                new CameraController.CameraPreset { SetPositionSpeed = 8f, VelocityMultiplier = 0.08f, EnableRotation = true, SetRotationSpeed = 4f }),
            Preset(pivot, "FarChase", new Vector3(0f, 4.2f, -11f), pitch: 14f, fov: 55f,
                new CameraController.CameraPreset { SetPositionSpeed = 5f, VelocityMultiplier = 0.12f, EnableRotation = true, SetRotationSpeed = 2.5f }),
            Preset(pivot, "Bonnet", new Vector3(0f, 1.15f, 1.05f), pitch: 4f, fov: 70f,
                new CameraController.CameraPreset { SetPositionSpeed = 40f, VelocityMultiplier = 0.025f, EnableRotation = true, SetRotationSpeed = 14f }),
            Preset(pivot, "Top", new Vector3(0f, 28f, -4f), pitch: 80f, fov: 50f,
                new CameraController.CameraPreset { SetPositionSpeed = 4f, VelocityMultiplier = 0.3f, EnableRotation = false }),
        };
        CameraController controller = pivot.AddComponent<CameraController>();
        controller.CamerasPreset = presets;
        controller.OverrideCar = followed;
        // The field of view widens with the followed car's speed; the top view stays as it is.
        foreach (CameraController.CameraPreset p in presets)
        {
            if (p.CameraHolder is null || p.CameraHolder.SceneObject.Name == "Top") continue;
            Camera? cam = p.CameraHolder.SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
            if (cam is null) continue;
            SpeedCue cue = cam.SceneObject.AddComponent<SpeedCue>();
            cue.BaseFieldOfView = cam.FieldOfView;
            cue.Controller = controller;
        }
        // A close car behind the followed one is hidden rather than filling the view from inside.
        foreach (CameraController.CameraPreset p in presets)
        {
            Camera? cam = p.CameraHolder?.SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
            if (cam is not null) cam.SceneObject.AddComponent<CloseCarsHidden>().Controller = controller;
        }
        return controller;
    }

    private static CameraController.CameraPreset Preset(SceneObject pivot, string name, Vector3 offset, float pitch, float fov, CameraController.CameraPreset preset)
    {
        SceneObject holder = SceneObject.Create(name, Vector3.Zero, null, pivot.Transform);
        holder.Transform.LocalPosition = Vector3.Zero;
        SceneObject camObject = SceneObject.Create(name + "Camera", Vector3.Zero, null, holder.Transform);
        camObject.Transform.LocalPosition = offset;
        camObject.Transform.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
        camObject.Tag = Tags.MainCamera;
        Camera cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClip = 0.1f;
        cam.FarClip = 800f;
        preset.CameraHolder = holder.Transform;
        return preset;
    }
}
