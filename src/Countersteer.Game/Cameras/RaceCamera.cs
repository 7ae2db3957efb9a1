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

/// <summary>
/// Hides another car while the camera is inside it or nearly so: a car right behind the player (on the
/// grid, in a pile-up) otherwise fills the screen with the inside of its body. Sits on each race camera;
/// only the camera in use updates. Renderers change state only when a car comes close or leaves.
/// </summary>
[PresentationOnly]
public sealed class CloseCarsHidden : Component
{
    /// <summary>Metres around a car's body within which the camera hides it.</summary>
    public float Margin = 0.6f;

    /// <summary>The box around a car's origin that counts as its body, metres: half its width and length, and its height with room over the roof, where a camera just behind still sees mostly roof.</summary>
    public Vector3 HalfBody = new(1.1f, 1.9f, 2.5f);

    /// <summary>The rig whose target is never hidden; without one (the level game's camera) the player's car.</summary>
    public CameraController? Controller;

    private readonly Dictionary<CarController, MeshRenderer[]> _renderers = new();
    // Room for a full grid up front: the first car ever hidden (mid-race, in a pile-up behind the player) allocated the set's buckets.
    private readonly HashSet<CarController> _hidden = new(16);

    protected override void LateUpdate()
    {
        CarController? followed = Controller is not null ? Controller.TargetCar : Race.GameController.Of(World)?.Player;
        Vector3 eye = Transform.Position;
        List<CarController> cars = Race.RaceSetup.Of(World).Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            CarController car = cars[i];
            // Each car's parts are gathered the first time the camera sees the car (at the start), not mid-race.
            if (!_renderers.ContainsKey(car)) _renderers[car] = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
            bool hide = car != followed && car.SceneObject.ActiveInHierarchy && IsInside(car, eye);
            if (hide == _hidden.Contains(car)) continue;
            if (hide) _hidden.Add(car);
            else _hidden.Remove(car);
            Show(car, !hide);
        }
    }

    protected override void OnDisable()
    {
        // Another camera takes over: what this one hid is shown again.
        foreach (CarController car in _hidden)
            if (car.SceneObject is not null) Show(car, true);
        _hidden.Clear();
    }

    /// <summary>Whether <paramref name="point"/> lies within the car's body box grown by <see cref="Margin"/>.</summary>
    public bool IsInside(CarController car, Vector3 point)
    {
        Vector3 local = car.Transform.InverseTransformPoint(point);
        return MathF.Abs(local.X) < HalfBody.X + Margin && local.Y < HalfBody.Y + Margin && local.Y > -Margin
            && MathF.Abs(local.Z) < HalfBody.Z + Margin;
    }

    private void Show(CarController car, bool shown)
    {
        if (!_renderers.TryGetValue(car, out MeshRenderer[]? parts)) return;
        foreach (MeshRenderer r in parts)
        {
            // The shadow patch keeps its own switch (by quality).
            if (r.GetComponent<BlobShadow>() is not null) continue;
            r.Enabled = shown;
        }
    }
}
