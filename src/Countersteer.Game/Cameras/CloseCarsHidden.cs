using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Cameras;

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
