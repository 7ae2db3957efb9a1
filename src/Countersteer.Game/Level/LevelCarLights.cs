using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Level;

/// <summary>
/// The player's car shows off on the start grid: glowing head and brake lights, blinking every two
/// seconds (<see cref="CarComponents"/>) while the level waits for DRIVE and counts down. From
/// GO the head lights stay on and the brake lights glow while the car brakes or slows hard (the
/// verge, a barrier, the run-off after the flag). Added once the session has spawned the cars.
/// </summary>
public sealed class LevelCarLights : Component
{
    public const string FrontLightsName = "HeadLightGlow", BrakeLightsName = "BrakeLightGlow";

    /// <summary>Deceleration that lights the brake lights without the brake pedal, m/s².</summary>
    public float SlowingForBrakeLights = 4f;

    private static readonly Material HeadGlow = new("head light glow", new Color(1f, 0.97f, 0.8f), 0f) { Unlit = true };
    private static readonly Material BrakeGlow = new("brake light glow", new Color(1f, 0.12f, 0.08f), 0f) { Unlit = true };

    private CarComponents? _show;
    private CarController? _car;
    private float _lastSpeed;

    /// <summary>The showcase on the player's car, once made.</summary>
    public CarComponents? Showcase => _show;

    protected override void Start()
    {
        CarController? car = Race.GameController.Of(World)?.Player;
        if (car == null) return;
        _car = car;
        // The lamps sit at the ends of the body: its box collider's size and centre.
        BoxCollider? body = car.GetComponent<BoxCollider>();
        Vector3 size = body?.Size ?? new Vector3(1.8f, 0.6f, 4.2f);
        Vector3 centre = body?.Center ?? new Vector3(0f, 0.6f, 0f);
        _show = car.SceneObject.AddComponent<CarComponents>();
        _show.frontLightEffects = Glow(car.Transform, FrontLightsName, size, centre, 1f, HeadGlow);
        _show.brakeEffects = Glow(car.Transform, BrakeLightsName, size, centre, -1f, BrakeGlow);
    }

    private static SceneObject Glow(Transform car, string name, Vector3 size, Vector3 centre, float end, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(car, false);
        var b = new MeshBuilder { CurrentColor = Color.White };
        var lamp = new Vector3(MathF.Min(0.42f, size.X * 0.24f), MathF.Min(0.16f, size.Y * 0.36f), 0.05f);
        float x = size.X * 0.5f - lamp.X * 0.5f - 0.05f;
        float y = centre.Y + size.Y * 0.22f;
        float z = centre.Z + end * (size.Z * 0.5f + 0.04f);
        b.Box(new Vector3(-x, y, z), lamp);
        b.Box(new Vector3(x, y, z), lamp);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = material;
        r.CastShadows = false;
        return o;
    }

    protected override void Update()
    {
        if (_show == null || _car == null) return;
        if (Race.GameController.Of(World) is not { Started: true }) return;
        if (_show.blink)
        {
            // The showcase is over at GO.
            _show.blink = false;
            _show.frontLightsOn = true;
            _show.TurnOnFrontLights();
            _lastSpeed = _car.CurrentSpeed;
        }
        float dt = Time.DeltaTime;
        float slowing = dt > 0f ? (_lastSpeed - _car.CurrentSpeed) / dt : 0f;
        _lastSpeed = _car.CurrentSpeed;
        _show.brakeEffectsOn = _car.CurrentBrake > 0f || _car.InHandBrake || slowing > SlowingForBrakeLights;
        _show.TurnOnBackLights();
    }
}
