/*
 * Turns one scenery prop at a time into coloured low-poly triangles added to a mesh builder that
 * the caller supplies. Append sets the matrix for the prop and then picks a recipe by kind, built
 * from boxes, prisms and flat faces in local space: ground at y = 0, heights from the prop's size.
 * These shapes end in Quad or Tri, which set the builder's colour and pass the corners through
 * that matrix, so the matrix must be set before a shape is drawn. Which side faces the road
 * depends on the kind: -X for buildings, -Z for the grandstand, crowd and signs.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// Appends props to a mesh as low-poly shapes with vertex colours. Under software rendering every
/// triangle costs, so shapes leave out the faces nobody sees (bottoms, the backs of crowds) and round
/// things have five to eight sides. Faces wind as <see cref="MeshBuilder.Box"/> does: clockwise seen
/// from outside, so the cross product of the first two edges points out.
/// </summary>
public sealed class PropMeshes
{
    /// <summary>
    /// Triangles pile up here over successive Append calls. Nothing in this class clears the
    /// builder or makes the final mesh, so that is left to whoever owns it.
    /// </summary>
    private readonly MeshBuilder _b;
    /// <summary>
    /// The current prop's local-to-world matrix, overwritten by each Append. Together with the
    /// builder's current colour it is mutable state, so an instance must not be shared by threads
    /// that shape scenery in parallel.
    /// </summary>
    private Matrix4x4 _m;

    public PropMeshes(MeshBuilder builder) => _b = builder;

    /// <summary>
    /// Indexed by variant modulo the length, so adding, removing or reordering entries repaints
    /// existing props even though their layout stays the same. The other variant-indexed palettes
    /// behave alike.
    /// </summary>
    private static readonly Color[] ContainerPaints =
    [
        new(0.72f, 0.16f, 0.12f), new(0.12f, 0.3f, 0.62f), new(0.18f, 0.5f, 0.28f), new(0.88f, 0.5f, 0.12f),
        new(0.55f, 0.56f, 0.58f), new(0.85f, 0.75f, 0.2f), new(0.45f, 0.22f, 0.5f), new(0.9f, 0.9f, 0.88f),
    ];

    private static readonly Color[] WallPaints =
    [
        new(0.62f, 0.32f, 0.24f), new(0.56f, 0.6f, 0.64f), new(0.82f, 0.78f, 0.66f), new(0.42f, 0.5f, 0.56f),
        new(0.7f, 0.66f, 0.58f), new(0.5f, 0.36f, 0.3f),
    ];

    private static readonly Color[] ShirtPaints =
    [
        new(0.85f, 0.15f, 0.12f), new(0.15f, 0.3f, 0.75f), new(0.95f, 0.85f, 0.2f), new(0.95f, 0.95f, 0.95f),
        new(0.2f, 0.6f, 0.3f), new(0.1f, 0.1f, 0.12f), new(0.95f, 0.5f, 0.1f), new(0.55f, 0.25f, 0.6f),
    ];

    private static readonly Color[] SkinPaints = [new(0.95f, 0.78f, 0.62f), new(0.78f, 0.56f, 0.4f), new(0.52f, 0.36f, 0.25f), new(0.9f, 0.7f, 0.55f)];

    /// <summary>
    /// A billboard takes entries v and v + 2, wrapped, so its two colours differ: with six entries,
    /// v = 5 gives entries 5 and 1. A palette cut down to two entries would make both the same.
    /// </summary>
    private static readonly Color[] BoardPaints =
    [
        new(0.9f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.8f), new(0.98f, 0.78f, 0.1f), new(0.1f, 0.6f, 0.35f), new(0.95f, 0.45f, 0.1f), new(0.1f, 0.1f, 0.12f),
    ];

    /// <summary>
    /// Adds one prop. Variant must not be negative for the kinds that index a palette with it, as
    /// the remainder would then be a negative index. A kind with no case below adds nothing.
    /// </summary>
    public void Append(in SceneryProp p)
    {
        // Yaw is in degrees and turns local +Z to (sin, cos) on the ground, as in Footprint: at 90
        // degrees, +Z becomes world +X. The scale stays at one because the recipes apply Size
        // themselves, which lets details such as trunks and posts keep a fixed thickness in
        // metres.
        _m = PortableMath.ScaleRotateTranslate(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * (MathF.PI / 180f)), p.Position);
        Vector3 s = p.Size;
        int v = p.Variant;
        switch (p.Kind)
        {
            case PropKind.Pine:
            {
                Color needles = Shade(new Color(0.16f, 0.34f, 0.2f), v, 0.08f);
                // The trunk ends at 0.2 of the height, inside the lower cone that starts at 0.15,
                // so its top face would not be seen.
                Block(new Vector3(0f, s.Y * 0.1f, 0f), new Vector3(0.4f, s.Y * 0.2f, 0.4f), new Color(0.38f, 0.26f, 0.16f), top: false);
                Prism(new Vector3(0f, s.Y * 0.15f, 0f), s.X * 0.5f, s.Z * 0.5f, 0f, 0f, s.Y * 0.5f, 5, needles, v * 0.4f);
                // The upper cone starts at 0.45 of the height, below the lower cone's tip at 0.65,
                // and ends at 1.0. The extra 0.5 radians keep the edges of the two cones from
                // lining up.
                Prism(new Vector3(0f, s.Y * 0.45f, 0f), s.X * 0.36f, s.Z * 0.36f, 0f, 0f, s.Y * 0.55f, 5, Shade(needles, 1, 0.05f), v * 0.4f + 0.5f);
                break;
            }
            case PropKind.BroadTree:
            {
                Color leaves = Shade(new Color(0.26f, 0.46f, 0.2f), v, 0.07f);
                Block(new Vector3(0f, s.Y * 0.2f, 0f), new Vector3(0.5f, s.Y * 0.4f, 0.5f), new Color(0.4f, 0.28f, 0.18f), top: false);
                // The crown widens up to 0.62 of the height, where the next prism begins with the
                // same radii, side count and turn. The two rings coincide, so no cap is needed;
                // change one of those values in only one call and a gap opens.
                Prism(new Vector3(0f, s.Y * 0.32f, 0f), s.X * 0.28f, s.Z * 0.28f, s.X * 0.5f, s.Z * 0.5f, s.Y * 0.3f, 5, leaves, v, cap: false);
                Prism(new Vector3(0f, s.Y * 0.62f, 0f), s.X * 0.5f, s.Z * 0.5f, s.X * 0.16f, s.Z * 0.16f, s.Y * 0.38f, 5, Shade(leaves, 2, 0.05f), v);
                break;
            }
            case PropKind.Bush:
                Prism(Vector3.Zero, s.X * 0.5f, s.Z * 0.5f, s.X * 0.22f, s.Z * 0.22f, s.Y, 6, Shade(new Color(0.3f, 0.45f, 0.22f), v, 0.08f), v);
                break;
            case PropKind.Rock:
                Prism(Vector3.Zero, s.X * 0.5f, s.Z * 0.5f, s.X * 0.26f, s.Z * 0.3f, s.Y, 5, Shade(new Color(0.55f, 0.52f, 0.48f), v, 0.06f), v * 1.1f);
                break;
            case PropKind.Cliff:
            {
                Color rock = Shade(new Color(0.56f, 0.29f, 0.19f), v, 0.05f);
                // The lower tier ends at 0.55 of the height on the ring where the upper one
                // starts, hence no cap. Radii, sides and turn have to stay equal in both calls.
                Prism(Vector3.Zero, s.X * 0.5f, s.Z * 0.5f, s.X * 0.42f, s.Z * 0.4f, s.Y * 0.55f, 6, Shade(rock, 0, -0.08f), v, cap: false);
                Prism(new Vector3(0f, s.Y * 0.55f, 0f), s.X * 0.42f, s.Z * 0.4f, s.X * 0.3f, s.Z * 0.26f, s.Y * 0.45f, 6, rock, v);
                break;
            }
            case PropKind.Cactus:
            {
                var green = new Color(0.3f, 0.5f, 0.25f);
                Block(new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(0.45f, s.Y, 0.45f), green);
                // The arms' sideways offsets are in metres and only their heights follow the size.
                // This one spans x 0.2 to 0.8, so it starts just inside the trunk, whose side is
                // at 0.225.
                Block(new Vector3(0.5f, s.Y * 0.55f, 0f), new Vector3(0.6f, 0.3f, 0.3f), green);
                Block(new Vector3(0.7f, s.Y * 0.7f, 0f), new Vector3(0.3f, s.Y * 0.35f, 0.3f), green);
                Block(new Vector3(-0.45f, s.Y * 0.45f, 0f), new Vector3(0.5f, 0.28f, 0.28f), green);
                Block(new Vector3(-0.6f, s.Y * 0.58f, 0f), new Vector3(0.28f, s.Y * 0.3f, 0.28f), green);
                break;
            }
            case PropKind.HayBale:
                Prism(Vector3.Zero, s.X * 0.5f, s.Z * 0.5f, s.X * 0.5f, s.Z * 0.5f, s.Y, 8, Shade(new Color(0.86f, 0.74f, 0.4f), v, 0.05f), 0f);
                break;
            case PropKind.House:
                Building(s, WallPaints[(v + 2) % WallPaints.Length], new Color(0.6f, 0.22f, 0.16f), roofRise: s.X * 0.35f, doors: 1);
                // The chimney runs from 0.05 to 0.45 of the width above the walls. Its open bottom
                // is hidden under the roof slope, and its top clears the ridge, which is at 0.35.
                Block(new Vector3(s.X * 0.25f, s.Y + s.X * 0.25f, s.Z * 0.25f), new Vector3(0.8f, s.X * 0.4f, 0.8f), new Color(0.45f, 0.3f, 0.25f));
                break;
            case PropKind.Barn:
                Building(s, new Color(0.62f, 0.16f, 0.12f), new Color(0.3f, 0.3f, 0.32f), roofRise: s.X * 0.3f, doors: 1);
                break;
            case PropKind.Container:
            {
                Color paint = ContainerPaints[v % ContainerPaints.Length];
                Block(new Vector3(0f, s.Y * 0.5f, 0f), s, paint);
                // Doors at the ends, a shade darker.
                Face(new Vector3(0f, s.Y * 0.5f, s.Z * 0.5f + 0.02f), new Vector2(s.X * 0.9f, s.Y * 0.9f), Shade(paint, 0, -0.1f));
                break;
            }
            case PropKind.Crane:
                Crane(s, v);
                break;
            case PropKind.Warehouse:
                Building(s, WallPaints[v % WallPaints.Length], new Color(0.36f, 0.38f, 0.4f), roofRise: s.X * 0.12f, doors: 3);
                break;
            case PropKind.Shed:
                Building(s, Shade(new Color(0.3f, 0.5f, 0.52f), v, 0.08f), new Color(0.5f, 0.52f, 0.54f), roofRise: s.X * 0.15f, doors: 2);
                break;
            case PropKind.Stack:
            {
                float r = s.X * 0.5f;
                // Three sections of 0.7, 0.15 and 0.15 of the height, each starting with the
                // radius the one below ended on. Only the last has a cap, a dark one for the
                // mouth. The radius comes from the X size alone.
                Prism(Vector3.Zero, r, r, r * 0.85f, r * 0.85f, s.Y * 0.7f, 6, new Color(0.62f, 0.6f, 0.58f), 0f, cap: false);
                Prism(new Vector3(0f, s.Y * 0.7f, 0f), r * 0.85f, r * 0.85f, r * 0.8f, r * 0.8f, s.Y * 0.15f, 6, new Color(0.85f, 0.15f, 0.12f), 0f, cap: false);
                Prism(new Vector3(0f, s.Y * 0.85f, 0f), r * 0.8f, r * 0.8f, r * 0.75f, r * 0.75f, s.Y * 0.15f, 6, new Color(0.92f, 0.92f, 0.9f), 0f, capColor: new Color(0.12f, 0.12f, 0.12f));
                break;
            }
            case PropKind.Tank:
                Prism(Vector3.Zero, s.X * 0.5f, s.Z * 0.5f, s.X * 0.5f, s.Z * 0.5f, s.Y, 10, Shade(new Color(0.84f, 0.84f, 0.8f), v, 0.05f), 0f, capColor: new Color(0.7f, 0.7f, 0.68f));
                break;
            case PropKind.Fence:
            {
                var metal = new Color(0.32f, 0.36f, 0.34f);
                Block(new Vector3(0f, s.Y * 0.55f, 0f), new Vector3(0.06f, s.Y * 0.8f, s.Z), new Color(0.42f, 0.48f, 0.44f));
                // One post at each end of the panel: k = 0 gives -Z/2 and k = 1 gives +Z/2. The
                // fence therefore runs along the prop's heading.
                for (int k = 0; k < 2; k++)
                    Block(new Vector3(0f, s.Y * 0.5f, -s.Z * 0.5f + s.Z * k), new Vector3(0.12f, s.Y, 0.12f), metal, top: false);
                break;
            }
            case PropKind.LightPole:
            {
                var grey = new Color(0.5f, 0.52f, 0.55f);
                Block(new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(0.25f, s.Y, 0.25f), grey, top: false);
                // The arm and lamp are sized in metres and reach 2.5 m along +Z whatever the
                // prop's size; only the pole's height follows it.
                Block(new Vector3(0f, s.Y - 0.2f, 1.1f), new Vector3(0.15f, 0.15f, 2.2f), grey);
                Block(new Vector3(0f, s.Y - 0.35f, 2.1f), new Vector3(0.5f, 0.2f, 0.8f), new Color(0.95f, 0.92f, 0.75f));
                break;
            }
            case PropKind.Billboard:
            {
                Color a = BoardPaints[v % BoardPaints.Length], b = BoardPaints[(v + 2) % BoardPaints.Length];
                var leg = new Color(0.3f, 0.3f, 0.32f);
                // The legs take 0.4 of the height and the panel the other 0.6, so the board's top
                // lands exactly on the prop's height.
                float h = s.Y * 0.4f;
                Block(new Vector3(-s.X * 0.35f, h * 0.5f, 0f), new Vector3(0.25f, h, 0.25f), leg);
                Block(new Vector3(s.X * 0.35f, h * 0.5f, 0f), new Vector3(0.25f, h, 0.25f), leg);
                Block(new Vector3(0f, h + s.Y * 0.3f, 0f), new Vector3(s.X, s.Y * 0.6f, s.Z * 0.5f), Color.White);
                // The panel's front is at -0.25 of the depth. The coloured faces sit 2 and 3 cm
                // before it, since faces in the same plane would fight for depth and flicker.
                Face(new Vector3(0f, h + s.Y * 0.38f, -s.Z * 0.25f - 0.02f), new Vector2(s.X * 0.94f, s.Y * 0.4f), a, front: true);
                Face(new Vector3(-s.X * 0.2f, h + s.Y * 0.1f, -s.Z * 0.25f - 0.03f), new Vector2(s.X * 0.5f, s.Y * 0.12f), b, front: true);
                break;
            }
            case PropKind.ChevronSign:
            {
                Block(new Vector3(0f, s.Y * 0.3f, 0f), new Vector3(0.15f, s.Y * 0.6f, 0.15f), new Color(0.4f, 0.4f, 0.42f));
                Block(new Vector3(0f, s.Y * 0.78f, 0f), new Vector3(s.X, s.Y * 0.44f, s.Z * 0.5f), new Color(0.1f, 0.1f, 0.12f));
                // Variant 1 points the arrows along +X and any other value along -X. The three
                // chevrons are 0.34 of the height tall, which fits the 0.44 plate.
                float dir = v == 1 ? 1f : -1f;
                for (int k = -1; k <= 1; k++) Chevron(new Vector3(k * s.X * 0.28f, s.Y * 0.78f, -s.Z * 0.25f - 0.03f), s.Y * 0.17f, dir);
                break;
            }
            case PropKind.Grandstand:
                Grandstand(s, v);
                break;
            case PropKind.Crowd:
                Crowd(s, v);
                break;
            case PropKind.TyreWall:
            {
                Block(new Vector3(0f, s.Y * 0.4f, 0f), new Vector3(s.X, s.Y * 0.8f, s.Z), new Color(0.1f, 0.1f, 0.11f));
                // The top band's colour alternates with the variant's parity, so consecutive
                // variants give a red and white wall.
                Block(new Vector3(0f, s.Y * 0.9f, 0f), new Vector3(s.X, s.Y * 0.2f, s.Z), v % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
                break;
            }
        }
    }

    /// <summary>
    /// Scales the colour by 1 + step * (variant % 5 - 2) and keeps alpha. Variant 2 leaves it
    /// unchanged and a step of 0.08 spans factors 0.84 to 1.16. The sign of the step matters:
    /// variant 1 with 0.05 darkens to 0.95, while variant 0 with -0.08 brightens to 1.16. The clamp
    /// keeps bright paints within 0 to 1.
    /// </summary>
    private static Color Shade(Color c, int variant, float step)
    {
        float k = 1f + step * ((variant % 5) - 2);
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
    }

    private Vector3 T(Vector3 local) => PortableMath.TransformPoint(local, _m);

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        _b.CurrentColor = color;
        _b.Quad(T(a), T(b), T(c), T(d));
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        _b.CurrentColor = color;
        _b.Triangle(T(a), T(b), T(c));
    }

    /// <summary>A box with no bottom face.</summary>
    private void Block(Vector3 c, Vector3 size, Color color, bool back = true, bool top = true, bool sides = true)
    {
        // Corners are given as signs and scaled by the half size. The -Z face is drawn whatever
        // the flags say; back means +Z and sides means both X faces. The +Z and +X faces are 5 %
        // darker, so edges show even in flat light.
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (top) Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        if (back) Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Shade(color, 1, 0.05f)); // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);                        // -Z
        if (!sides) return;
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Shade(color, 1, 0.05f));           // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);                        // -X
    }

    /// <summary>A flat rectangle in the X-Y plane at <paramref name="c"/>, facing +Z, or -Z when <paramref name="front"/>.</summary>
    private void Face(Vector3 c, Vector2 size, Color color, bool front = false)
    {
        // The corner order is mirrored in X between the two cases, because winding alone decides
        // which way the face looks.
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        if (front) Quad(c + new Vector3(hx, -hy, 0f), c + new Vector3(-hx, -hy, 0f), c + new Vector3(-hx, hy, 0f), c + new Vector3(hx, hy, 0f), color);
        else Quad(c + new Vector3(-hx, -hy, 0f), c + new Vector3(hx, -hy, 0f), c + new Vector3(hx, hy, 0f), c + new Vector3(-hx, hy, 0f), color);
    }

    /// <summary>A flat rectangle in the Y-Z plane facing -X.</summary>
    private void FaceMinusX(Vector3 c, Vector2 sizeZY, Color color)
    {
        float hz = sizeZY.X * 0.5f, hy = sizeZY.Y * 0.5f;
        Quad(c + new Vector3(0f, -hy, -hz), c + new Vector3(0f, -hy, hz), c + new Vector3(0f, hy, hz), c + new Vector3(0f, hy, -hz), color);
    }

    /// <summary>
    /// An upright prism (a cone when the top radii are 0) of elliptic section, from <paramref name="baseCentre"/> up
    /// <paramref name="height"/>, with <paramref name="sides"/> sides turned by <paramref name="turn"/> radians.
    /// </summary>
    private void Prism(Vector3 baseCentre, float rx0, float rz0, float rx1, float rz1, float height, int sides, Color color, float turn,
        bool cap = true, Color? capColor = null)
    {
        // Both top radii must be zero for a cone, which needs one triangle per side and ignores
        // the cap. Otherwise each side is a quad, plus a cap triangle from the top's centre. The
        // bottom stays open, so the base has to rest on the ground or be hidden by another shape.
        bool cone = rx1 <= 0f && rz1 <= 0f;
        Vector3 top = baseCentre + new Vector3(0f, height, 0f);
        for (int k = 0; k < sides; k++)
        {
            float a0 = turn + MathF.Tau * k / sides, a1 = turn + MathF.Tau * (k + 1) / sides;
            Vector3 b0 = baseCentre + new Vector3(MathF.Cos(a0) * rx0, 0f, MathF.Sin(a0) * rz0);
            Vector3 b1 = baseCentre + new Vector3(MathF.Cos(a1) * rx0, 0f, MathF.Sin(a1) * rz0);
            // The side number serves as the variant, giving factors 0.94, 0.97, 1, 1.03 and 1.06
            // and then starting over, so neighbouring facets stay distinct.
            Color side = Shade(color, k, 0.03f);
            if (cone)
            {
                Tri(b0, top, b1, side);
                continue;
            }
            Vector3 t0 = top + new Vector3(MathF.Cos(a0) * rx1, 0f, MathF.Sin(a0) * rz1);
            Vector3 t1 = top + new Vector3(MathF.Cos(a1) * rx1, 0f, MathF.Sin(a1) * rz1);
            Quad(b0, t0, t1, b1, side);
            if (cap) Tri(top, t1, t0, capColor ?? color);
        }
    }

    /// <summary>Walls, a gabled roof along Z and doors on the -X side (the side that faces the road).</summary>
    private void Building(Vector3 s, Color wall, Color roof, float roofRise, int doors)
    {
        float hx = s.X * 0.5f, hz = s.Z * 0.5f, h = s.Y;
        Block(new Vector3(0f, h * 0.5f, 0f), new Vector3(s.X, h, s.Z), wall);
        float eave = 0.4f;
        // The roof overhangs the walls by 0.4 m on all four sides at wall height. As the gable
        // triangles below stop at the walls, they stay under the roof planes and do not poke
        // through.
        Vector3 A = new(-hx - eave, h, -hz - eave), B = new(-hx - eave, h, hz + eave), C = new(0f, h + roofRise, hz + eave), D = new(0f, h + roofRise, -hz - eave);
        Quad(A, B, C, D, roof);
        Quad(new Vector3(hx + eave, h, hz + eave), new Vector3(hx + eave, h, -hz - eave), new Vector3(0f, h + roofRise, -hz - eave), new Vector3(0f, h + roofRise, hz + eave), Shade(roof, 3, 0.06f));
        Tri(new Vector3(-hx, h, hz), new Vector3(hx, h, hz), new Vector3(0f, h + roofRise, hz), Shade(wall, 1, 0.05f));
        Tri(new Vector3(hx, h, -hz), new Vector3(-hx, h, -hz), new Vector3(0f, h + roofRise, -hz), wall);
        var door = new Color(0.2f, 0.2f, 0.22f);
        // Doors take at most half of the wall's length and 0.6 of its height, which leaves room
        // for the window band that starts at 0.76.
        float dh = MathF.Min(h * 0.6f, 4.5f), dw = MathF.Min(s.Z / (doors * 2f), 5f);
        for (int k = 0; k < doors; k++)
        {
            // Centres each door in its equal share of the wall: a 30 m wall with three doors gets
            // them at -10, 0 and 10, each 5 m wide.
            float z = -hz + s.Z * (k + 0.5f) / doors;
            FaceMinusX(new Vector3(-hx - 0.03f, dh * 0.5f, z), new Vector2(dw, dh), door);
        }
        // A band of windows under the eaves.
        FaceMinusX(new Vector3(-hx - 0.03f, h * 0.82f, 0f), new Vector2(s.Z * 0.8f, h * 0.12f), new Color(0.55f, 0.68f, 0.78f));
    }

    /// <summary>A portal crane: four legs, a machine house on a cross beam and a boom out along +Z over the water.</summary>
    private void Crane(Vector3 s, int v)
    {
        Color paint = v % 2 == 0 ? new Color(0.92f, 0.62f, 0.12f) : new Color(0.82f, 0.18f, 0.14f);
        // Only the legs scale with the height; what stands on them is stacked at fixed offsets up
        // to legs + 15. A 40 m crane has 18 m legs and a mast top at 33 m. The 0.6 inset keeps the
        // 1.1 m legs just within the beam's outline.
        float hx = s.X * 0.5f - 0.6f, hz = s.Z * 0.5f - 0.6f, legs = s.Y * 0.45f;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                Block(new Vector3(i * hx, legs * 0.5f, j * hz), new Vector3(1.1f, legs, 1.1f), paint);
        Block(new Vector3(0f, legs + 0.8f, 0f), new Vector3(s.X, 1.6f, s.Z), paint);
        Block(new Vector3(0f, legs + 4f, -1f), new Vector3(s.X * 0.6f, 4.8f, s.Z * 0.6f), new Color(0.9f, 0.9f, 0.88f));
        // The boom reaches far out over the water, the back stay rises above the machine house.
        Block(new Vector3(0f, legs + 7f, s.Z * 1.2f), new Vector3(1.6f, 1.4f, s.Z * 3.2f), paint);
        Block(new Vector3(0f, legs + 11f, -1f), new Vector3(1.2f, 8f, 1.2f), paint);
        Block(new Vector3(0f, legs + 9.5f, s.Z * 0.9f), new Vector3(0.4f, 0.4f, s.Z * 2.2f), new Color(0.3f, 0.3f, 0.3f));
        Block(new Vector3(0f, legs + 2f, s.Z * 2.4f), new Vector3(0.15f, 8f, 0.15f), new Color(0.2f, 0.2f, 0.2f));
    }

    /// <summary>Steps rising away from the road (local +Z), a back wall and a roof on posts.</summary>
    private void Grandstand(Vector3 s, int v)
    {
        const int tiers = 4;
        var concrete = new Color(0.68f, 0.68f, 0.66f);
        Color roof = v % 3 == 0 ? new Color(0.15f, 0.3f, 0.65f) : v % 3 == 1 ? new Color(0.8f, 0.15f, 0.12f) : new Color(0.92f, 0.92f, 0.9f);
        // The tiers fill the front 0.8 of the depth and the back wall the rest. They rise to 4.4 m
        // whatever the prop's height, so the height must exceed that for the roof to clear the top
        // step.
        float rise = 1.1f, step = s.Z * 0.8f / tiers;
        for (int t = 0; t < tiers; t++)
        {
            // Every tier is a block from the ground up, so the taller one behind it, or the back
            // wall for the last, covers the back face that is left out.
            float top = (t + 1) * rise;
            Block(new Vector3(0f, top * 0.5f, -s.Z * 0.5f + step * (t + 0.5f)), new Vector3(s.X, top, step), Shade(concrete, t, 0.04f), back: false);
        }
        float backZ = -s.Z * 0.5f + step * tiers;
        Block(new Vector3(0f, s.Y * 0.5f, backZ + s.Z * 0.1f), new Vector3(s.X, s.Y, s.Z * 0.2f), Shade(concrete, 1, -0.06f));
        Block(new Vector3(0f, s.Y + 0.15f, 0f), new Vector3(s.X + 1f, 0.3f, s.Z + 1f), roof);
        for (int k = -1; k <= 1; k++)
            Block(new Vector3(k * s.X * 0.45f, s.Y * 0.5f, -s.Z * 0.5f + 0.2f), new Vector3(0.3f, s.Y, 0.3f), new Color(0.4f, 0.4f, 0.42f), back: false);
        // A coloured board along the front.
        Face(new Vector3(0f, 0.5f, -s.Z * 0.5f - 0.03f), new Vector2(s.X, 0.8f), roof, front: true);
    }

    /// <summary>A row of people standing along X and facing -Z: a shirt and a head each, some gaps, some taller.</summary>
    private void Crowd(Vector3 s, int v)
    {
        const float pitch = 0.9f;
        // The fraction is dropped: a 10 m row has 11 places, and one under 0.9 m has none. The
        // size's height and depth are not used.
        int count = (int)(s.X / pitch);
        // The variant seeds the row, so the same variant draws the same people. The arithmetic
        // relies on uint wrapping round on overflow.
        uint h = (uint)v * 2654435761u + 17u;
        for (int k = 0; k < count; k++)
        {
            // Advanced before the empty-seat test, so a gap uses up its number too. With v = 0 the
            // first value is 1042201148: its top four bits are 3, so the seat is taken, with tall
            // 0.93, shirt 2 and skin 3.
            h = h * 1664525u + 1013904223u;
            if ((h >> 28) < 2) continue; // one in eight seats empty
            float x = -s.X * 0.5f + pitch * (k + 0.5f);
            float tall = 0.9f + ((h >> 20) & 7) * 0.03f;
            Color shirt = ShirtPaints[(h >> 8) % ShirtPaints.Length];
            Color skin = SkinPaints[(h >> 4) % SkinPaints.Length];
            // Front and top only: seen from the road, the rows hide each other's sides.
            Block(new Vector3(x, tall * 0.4f, 0f), new Vector3(0.5f, tall * 0.8f, 0.32f), shirt, back: false, sides: false);
            Block(new Vector3(x, tall * 0.8f + 0.14f, 0f), new Vector3(0.26f, 0.28f, 0.26f), skin, back: false, sides: false);
        }
    }

    /// <summary>A white chevron in the X-Y plane facing -Z, pointing along +X (dir 1) or -X (dir -1).</summary>
    private void Chevron(Vector3 c, float size, float dir)
    {
        var white = new Color(0.95f, 0.95f, 0.95f);
        float t = size * 0.45f;
        // Two slanted bars meeting at the tip.
        Vector3 tip = c + new Vector3(dir * size * 0.5f, 0f, 0f);
        Vector3 upEnd = c + new Vector3(-dir * size * 0.5f, size, 0f), downEnd = c + new Vector3(-dir * size * 0.5f, -size, 0f);
        // Each bar is a slanted strip this wide along X. Both include the edge from the tip to tip
        // + shift, so they join without a gap. The shift points away from the tip, so the chevron
        // trails back to 0.95 of its size behind the centre.
        Vector3 shift = new(-dir * t, 0f, 0f);
        Bar(upEnd, tip);
        Bar(tip, downEnd);

        void Bar(Vector3 a, Vector3 b)
        {
            // Wound to face -Z whichever way the chevron points.
            if (dir > 0f) Quad(a + shift, a, b, b + shift, white);
            else Quad(a, a + shift, b + shift, b, white);
        }
    }
}
