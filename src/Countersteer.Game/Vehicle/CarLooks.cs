using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// A car's set of lamps, lit while some state of the car holds. The lamp colour changes only when the state flips,
/// from two blocks made once, so a race frame allocates nothing here.
/// </summary>
public abstract class CarLamps : Component
{
    public MeshRenderer? Lamps;
    private CarController? _car;

    /// <summary>Whether the lamps are lit now.</summary>
    public bool Lit { get; private set; }

    protected abstract MaterialPropertyBlock OnBlock { get; }

    protected abstract MaterialPropertyBlock OffBlock { get; }

    protected abstract bool Lights(CarController car);

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void LateUpdate()
    {
        if (_car is null || Lamps is null) return;
        bool on = Lights(_car);
        if (on == Lit) return;
        Lit = on;
        Lamps.SetPropertyBlock(on ? OnBlock : OffBlock);
    }

    protected static MaterialPropertyBlock Block(Color c)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(MaterialPropertyBlock.ColorProperty, c);
        return b;
    }
}

/// <summary>Lights the tail lamps while the car brakes (brake torque from the pedal; the handbrake alone lights nothing).</summary>
[PresentationOnly]
public sealed class BrakeLights : CarLamps
{
    public const string LampsName = "BrakeLamps";

    /// <summary>Shared by every car: unlit, so a lit lamp glows in sun and shade alike. Its colour is the lamp off.</summary>
    public static readonly Material LampMaterial = new("brake lamps", CarBodies.LampOff, 0f) { Unlit = true };

    private static readonly MaterialPropertyBlock On = Block(CarBodies.LampOn);
    private static readonly MaterialPropertyBlock Off = Block(CarBodies.LampOff);

    protected override MaterialPropertyBlock OnBlock => On;

    protected override MaterialPropertyBlock OffBlock => Off;

    protected override bool Lights(CarController car) => car.CurrentBrake > 0f;
}

/// <summary>
/// Lights the reversing lamps while the gearbox is in reverse (gear -1: driving or rolling backwards
/// on the reverse pedal).
/// </summary>
[PresentationOnly]
public sealed class ReverseLights : CarLamps
{
    public const string LampsName = "ReverseLamps";

    /// <summary>Shared by every car: unlit, its colour the lamp off.</summary>
    public static readonly Material LampMaterial = new("reverse lamps", CarBodies.ReverseLampOff, 0f) { Unlit = true };

    private static readonly MaterialPropertyBlock On = Block(CarBodies.ReverseLampOn);
    private static readonly MaterialPropertyBlock Off = Block(CarBodies.ReverseLampOff);

    protected override MaterialPropertyBlock OnBlock => On;

    protected override MaterialPropertyBlock OffBlock => Off;

    protected override bool Lights(CarController car) => car.CurrentGear < 0;
}

/// <summary>
/// The soft dark patch under a car, shown only while the quality draws no shadow maps (there the
/// real shadow grounds the car and the patch would darken it twice).
/// </summary>
[PresentationOnly]
public sealed class BlobShadow : Component
{
    public const string ShadowName = "BlobShadow";

    /// <summary>Black, its alpha in the mesh's vertex colours; drawn over the ground after everything opaque.</summary>
    public static readonly Material ShadowMaterial = new("blob shadow", Color.White, 0f) { Unlit = true, Translucent = true };

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer is null) return;
        bool want = !World.Quality.ShadowsEnabled;
        if (_renderer.Enabled != want) _renderer.Enabled = want;
    }
}

/// <summary>The marker over the player's car in a race: shared mesh and material.</summary>
public static class PlayerMarker
{
    public const string MarkerName = "PlayerMarker";

    /// <summary>Metres between the roof and the marker's tip.</summary>
    public const float Gap = 0.5f;

    public static readonly Material Material = new("player marker", new Color(1f, 0.82f, 0.15f), 0f) { Unlit = true };

    /// <summary>An arrow head pointing down: a four-sided pyramid, tip at the origin, 0.5 m across and 0.45 m tall.</summary>
    public static readonly Mesh Mesh = BuildMesh();

    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder { CurrentColor = Color.White };
        const float h = 0.45f, r = 0.25f;
        Vector3 tip = Vector3.Zero;
        Vector3 a = new(-r, h, -r), c = new(r, h, -r), d = new(r, h, r), e = new(-r, h, r);
        Span<(Vector3, Vector3)> sides = [(a, c), (c, d), (d, e), (e, a)];
        int k = 0;
        foreach ((Vector3 p, Vector3 q) in sides)
        {
            // Unlit: alternate shades are what shows the arrow's faces apart.
            b.CurrentColor = k++ % 2 == 0 ? Color.White : new Color(0.78f, 0.78f, 0.78f);
            Vector3 outward = (p + q) * 0.5f;
            outward.Y = 0f;
            b.PolygonFacing([tip, p, q], outward);
        }
        b.CurrentColor = Color.White;
        b.PolygonFacing([a, c, d, e], Vector3.UnitY);
        return b.ToMesh("player marker");
    }
}
