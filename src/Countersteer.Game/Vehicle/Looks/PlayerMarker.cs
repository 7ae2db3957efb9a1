using System.Numerics;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle.Looks;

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
