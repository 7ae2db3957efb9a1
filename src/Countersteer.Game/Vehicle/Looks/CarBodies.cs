using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>
/// The drawn bodies of the cars, one set of meshes per car shape, built on first use and shared by
/// every car (and every world) of that shape: the painted shell with its wheel arches, the trim
/// (glass, lamps, grille, bumpers, underbody), the tail lamps that light with the brake, the
/// reversing lamps, and the soft shadow patch. All in the car's frame (origin on the ground under the body's centre, +Z
/// forward). Thread-safe: worlds of parallel tests build their templates at the same time.
/// </summary>
public static class CarBodies
{
    /// <summary>The meshes of one car shape.</summary>
    public sealed class Set
    {
        /// <summary>Painted: white vertex colours (shaded darker low down) that the paint colour multiplies.</summary>
        public required Mesh Paint { get; init; }
        /// <summary>Vertex-coloured parts: draw with a white material.</summary>
        public required Mesh Trim { get; init; }
        /// <summary>The tail and brake lamps: white, coloured by the lamp's material or property block.</summary>
        public required Mesh BrakeLamps { get; init; }
        /// <summary>The reversing lamps, inboard of the tail lamps: white, coloured like the brake lamps.</summary>
        public required Mesh ReverseLamps { get; init; }
        /// <summary>A soft dark ellipse just above the ground, alpha in the vertex colours.</summary>
        public required Mesh Shadow { get; init; }
        /// <summary>Height of the rear end's lower edge above the ground, metres (the tyres show below it from behind).</summary>
        public float RearLowerEdge { get; init; }
        /// <summary>Height of the roof, metres.</summary>
        public float RoofHeight { get; init; }
    }

    /// <summary>The lamps' material: unlit, so a lit brake lamp glows in any light.</summary>
    public static readonly Color LampOff = new(0.42f, 0.04f, 0.04f);
    public static readonly Color LampOn = new(1f, 0.12f, 0.08f);

    /// <summary>The reversing lamps' clear lenses, dark and lit.</summary>
    public static readonly Color ReverseLampOff = new(0.36f, 0.37f, 0.39f);
    public static readonly Color ReverseLampOn = new(1f, 0.98f, 0.9f);

    private static readonly Dictionary<Key, Set> Cache = new();
    private static readonly Lock CacheLock = new();

    // What a body's shape depends on: two cars built from equal data share their meshes.
    private readonly record struct Key(CarBodyStyle Style, Vector3 Body, float Clearance, Vector3 Cabin, float CabinZ,
        Vector3 FrontLeft, Vector3 FrontRight, Vector3 RearLeft, Vector3 RearRight, float WheelRadius, float WheelWidth, Color Glass);

    /// <summary>The meshes for a car's data, built once per shape.</summary>
    public static Set For(CarBuildParams p)
    {
        var key = new Key(p.BodyStyle, p.BodySize, p.GroundClearance, p.CabinSize, p.CabinOffsetZ,
            p.WheelPositions[0], p.WheelPositions[1], p.WheelPositions[2], p.WheelPositions[3], p.WheelRadius, p.WheelWidth, p.CabinColor);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(key, out Set? s)) return s;
            s = Build(p);
            Cache[key] = s;
            return s;
        }
    }

    /// <summary>How many shapes have been built in this process (tests check the sharing).</summary>
    public static int BuiltCount
    {
        get { lock (CacheLock) return Cache.Count; }
    }

    // Silhouette of one style, in metres relative to the body box and the cabin box of the data.
    private sealed record Shape
    {
        public float NoseDrop, NoseBevel, HoodDrop, TailDrop, TailBevel, DeckDrop;
        /// <summary>Glasshouse base ends: past the cabin box's rear (metres, positive rearwards) and front.</summary>
        public float BaseRear, BaseFront;
        /// <summary>Roof ends as fractions of half the cabin length from its centre (rear, front).</summary>
        public float RoofRear, RoofFront;
        /// <summary>Roof half-width as a fraction of the cabin's.</summary>
        public float RoofWidth = 0.84f;
        public float CabinHeight = 1f;
        public float EndTaper = 0.1f;
        /// <summary>Rear end's lower edge above the wheel centre, metres.</summary>
        public float RearLift = 0.07f;
        public float LampWidth = 0.34f, LampHeight = 0.1f;
        public bool Wing, Ducktail, LipSpoiler, HoodScoop, SpotLamps, ChromeBumpers, RoofVent;
    }

    private static Shape ShapeOf(CarBodyStyle style) => style switch
    {
        // Short and tall: the roof runs almost to the tail and drops in a steep hatch.
        CarBodyStyle.Hatch => new Shape
        {
            NoseDrop = 0.1f, NoseBevel = 0.28f, HoodDrop = 0.14f, TailDrop = 0.06f, TailBevel = 0.1f, DeckDrop = 0f,
            BaseRear = 0.6f, BaseFront = 0.22f, RoofRear = 1.3f, RoofFront = 0.25f, RoofWidth = 0.86f, CabinHeight = 1.05f,
            LampWidth = 0.22f, LampHeight = 0.18f,
        },
        // A fastback: the rear window runs down onto a short deck with a lip.
        CarBodyStyle.Coupe => new Shape
        {
            NoseDrop = 0.1f, NoseBevel = 0.3f, HoodDrop = 0.12f, TailDrop = 0.07f, TailBevel = 0.18f, DeckDrop = 0.03f,
            BaseRear = 0.25f, BaseFront = 0.25f, RoofRear = 0.35f, RoofFront = 0.2f, LampWidth = 0.36f, LampHeight = 0.09f,
            LipSpoiler = true,
        },
        // Long low bonnet, cabin set back, a long tapering fastback ending in a ducktail.
        CarBodyStyle.GT => new Shape
        {
            NoseDrop = 0.13f, NoseBevel = 0.34f, HoodDrop = 0.1f, TailDrop = 0.02f, TailBevel = 0.2f, DeckDrop = 0.02f,
            BaseRear = 0.45f, BaseFront = 0.35f, RoofRear = 0.25f, RoofFront = 0.05f, RoofWidth = 0.8f, CabinHeight = 0.95f,
            EndTaper = 0.14f, LampWidth = 0.44f, LampHeight = 0.07f, Ducktail = true,
        },
        // An upright hatch on tall springs with a big rear wing, spot lamps and a roof vent.
        CarBodyStyle.Rally => new Shape
        {
            NoseDrop = 0.1f, NoseBevel = 0.25f, HoodDrop = 0.12f, TailDrop = 0.05f, TailBevel = 0.12f, DeckDrop = 0f,
            BaseRear = 0.4f, BaseFront = 0.25f, RoofRear = 1.1f, RoofFront = 0.25f, RoofWidth = 0.88f,
            LampWidth = 0.26f, LampHeight = 0.14f, Wing = true, SpotLamps = true, RoofVent = true,
        },
        // Long bonnet with a scoop, an upright notchback window, a long flat boot and chrome bumpers.
        CarBodyStyle.Muscle => new Shape
        {
            NoseDrop = 0.05f, NoseBevel = 0.12f, HoodDrop = 0.03f, TailDrop = 0.03f, TailBevel = 0.08f, DeckDrop = 0.02f,
            BaseRear = 0.05f, BaseFront = 0.3f, RoofRear = 0.62f, RoofFront = 0.15f, RoofWidth = 0.9f, CabinHeight = 1.02f,
            EndTaper = 0.04f, LampWidth = 0.55f, LampHeight = 0.11f, HoodScoop = true, ChromeBumpers = true,
        },
        _ => ShapeOf(CarBodyStyle.Coupe),
    };

    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    private static readonly Color Plate = new(0.92f, 0.92f, 0.86f);

    private static Set Build(CarBuildParams p)
    {
        Shape sh = ShapeOf(p.BodyStyle);
        float len = p.BodySize.Z, halfW = p.BodySize.X * 0.5f, clear = p.GroundClearance;
        float belt = clear + p.BodySize.Y;
        float zr = -len * 0.5f, zf = len * 0.5f;
        float radius = p.WheelRadius;
        float arch = radius + 0.06f;
        float wheelY = (p.WheelPositions[0].Y + p.WheelPositions[2].Y) * 0.5f;
        float zFrontAxle = p.WheelPositions[0].Z, zRearAxle = p.WheelPositions[2].Z;
        float innerX = MathF.Min(MathF.Abs(p.WheelPositions[0].X), MathF.Abs(p.WheelPositions[2].X)) - p.WheelWidth * 0.5f;
        float wheelOuter = MathF.Min(MathF.Abs(p.WheelPositions[2].X), MathF.Abs(p.WheelPositions[3].X)) + p.WheelWidth * 0.5f;
        float rearLower = MathF.Max(clear, p.WheelPositions[2].Y + sh.RearLift);

        // The glasshouse: its foot from zA (rear) to zB (windscreen foot), its roof from zC to zD.
        float cz = p.CabinOffsetZ, halfCabin = p.CabinSize.Z * 0.5f;
        float zA = MathF.Max(zr + 0.1f, cz - halfCabin - sh.BaseRear);
        float zB = MathF.Min(zf - 0.6f, cz + halfCabin + sh.BaseFront);
        float zC = MathF.Max(zA + 0.05f, cz - halfCabin * sh.RoofRear);
        float zD = MathF.Min(zB - 0.15f, cz + halfCabin * sh.RoofFront);
        float roof = belt + p.CabinSize.Y * sh.CabinHeight;

        // Top line of the lower body, rear to front.
        Span<Vector2> top =
        [
            new(zr, belt - sh.TailDrop - sh.DeckDrop),
            new(zr + sh.TailBevel, belt - sh.DeckDrop),
            new(zA, belt),
            new(zB, belt),
            new(zf - sh.NoseBevel, belt - sh.HoodDrop),
            new(zf, belt - sh.HoodDrop - sh.NoseDrop),
        ];

        // Stations along the body: the corners of the top line and enough points round each arch.
        var zs = new List<float> { zr, zr + sh.TailBevel, zA, zB, zf - sh.NoseBevel, zf, zRearAxle, zFrontAxle };
        foreach (float axle in (ReadOnlySpan<float>)[zRearAxle, zFrontAxle])
        {
            for (int i = 0; i <= 8; i++) zs.Add(axle - MathF.Cos(MathF.PI * i / 8f) * arch);
            zs.Add(axle - arch - 0.01f);
            zs.Add(axle + arch + 0.01f);
        }
        zs.RemoveAll(z => z < zr || z > zf);
        zs.Sort();
        for (int i = zs.Count - 1; i > 0; i--)
            if (zs[i] - zs[i - 1] < 0.005f) zs.RemoveAt(i);

        float Bottom(float z)
        {
            // Behind the rear axle the body's lower edge stays above the wheel centre, so the tyres show from behind.
            float b = z < zRearAxle ? rearLower : z > zFrontAxle ? clear + 0.03f : clear;
            foreach (float axle in (ReadOnlySpan<float>)[zRearAxle, zFrontAxle])
            {
                float d = z - axle;
                if (MathF.Abs(d) < arch) b = MathF.Max(b, wheelY + MathF.Sqrt(arch * arch - d * d));
            }
            return b;
        }

        float HalfWidth(float z)
        {
            float e = MathF.Max(0f, MathF.Abs(z) / (len * 0.5f) - 0.7f) / 0.3f;
            return halfW * (1f - sh.EndTaper * e * e);
        }

        float shoulder = clear + p.BodySize.Y * 0.55f;
        // The longer the tail behind the rear wheels, the lower the camera's line past it: tuck it in further.
        float tuck = 0.2f + 0.3f * MathF.Max(0f, (zRearAxle - arch - zr) - 0.3f);
        const int ring = 6;
        var rings = new Vector3[zs.Count * ring];
        for (int i = 0; i < zs.Count; i++)
        {
            float z = zs[i];
            float yt = Interpolate(top, z);
            float yb = MathF.Min(Bottom(z), yt - 0.04f);
            float ys = Math.Clamp(shoulder, yb + 0.02f, yt - 0.02f);
            float hw = HalfWidth(z);
            // Behind the rear arches the lower body tucks in from the tyres' outer faces: the chase
            // camera looks down past the tail onto the tyres' outer edges.
            bool tail = z < zRearAxle - arch * 0.9f;
            float sill = tail ? MathF.Min(hw * 0.93f, wheelOuter - tuck) : hw * 0.93f;
            float side = tail ? hw * 0.97f : hw;
            Span<Vector3> r = rings.AsSpan(i * ring, ring);
            r[0] = new(-sill, yb, z);
            r[1] = new(-side, ys, z);
            r[2] = new(-hw * 0.86f, yt, z);
            r[3] = new(hw * 0.86f, yt, z);
            r[4] = new(side, ys, z);
            r[5] = new(sill, yb, z);
        }

        var paint = new MeshBuilder();
        Color lower = new(0.82f, 0.82f, 0.82f), under = new(0.15f, 0.15f, 0.15f);
        paint.Loft(rings, ring, [lower, Color.White, Color.White, Color.White, lower, under], new Color(0.9f, 0.9f, 0.9f));

        // The roof panel, a little over the glass so the glass edge shows as a line.
        float roofHalfW = p.CabinSize.X * 0.5f * sh.RoofWidth;
        paint.CurrentColor = Color.White;
        paint.Box(new Vector3(0f, roof + 0.02f, (zC + zD) * 0.5f), new Vector3(roofHalfW * 2f + 0.03f, 0.04f, zD - zC + 0.04f));

        var trim = new MeshBuilder();
        // Glass: the glasshouse as a tapered block under the roof panel.
        float baseHalfW = MathF.Min(p.CabinSize.X * 0.5f, HalfWidth(zA) * 0.86f);
        Vector3 bRL = new(-baseHalfW, belt - 0.01f, zA), bRR = new(baseHalfW, belt - 0.01f, zA);
        Vector3 bFL = new(-baseHalfW, belt - 0.01f, zB), bFR = new(baseHalfW, belt - 0.01f, zB);
        Vector3 tRL = new(-roofHalfW, roof, zC), tRR = new(roofHalfW, roof, zC);
        Vector3 tFL = new(-roofHalfW, roof, zD), tFR = new(roofHalfW, roof, zD);
        trim.CurrentColor = p.CabinColor;
        trim.QuadFacing(bFL, bFR, tFR, tFL, new Vector3(0f, 0.5f, 1f));   // windscreen
        trim.QuadFacing(bRL, bRR, tRR, tRL, new Vector3(0f, 0.5f, -1f));  // rear window
        trim.QuadFacing(bRL, bFL, tFL, tRL, -Vector3.UnitX);              // left windows
        trim.QuadFacing(bRR, bFR, tFR, tRR, Vector3.UnitX);               // right windows
        // A slanted pale band across each pane, so the glass reads as glass and not as a dark hole.
        Color sheen = new(
            p.CabinColor.R + (0.75f - p.CabinColor.R) * 0.3f, p.CabinColor.G + (0.82f - p.CabinColor.G) * 0.3f, p.CabinColor.B + (0.9f - p.CabinColor.B) * 0.3f);
        trim.CurrentColor = sheen;
        foreach ((Vector3 bl, Vector3 br, Vector3 tl, Vector3 tr, Vector3 outward) in
                 (ReadOnlySpan<(Vector3, Vector3, Vector3, Vector3, Vector3)>)
                 [
                     (bRL, bRR, tRL, tRR, new Vector3(0f, 0.4f, -1f)), (bFL, bFR, tFL, tFR, new Vector3(0f, 0.4f, 1f)),
                     (bRL, bFL, tRL, tFL, -Vector3.UnitX), (bRR, bFR, tRR, tFR, Vector3.UnitX),
                 ])
        {
            Vector3 n = Vector3.Normalize(outward) * 0.006f;
            Vector3 At(float u, float v) => PortableMath.Lerp(PortableMath.Lerp(bl, br, u), PortableMath.Lerp(tl, tr, u), v) + n;
            trim.QuadFacing(At(0.2f, 0.05f), At(0.34f, 0.05f), At(0.5f, 0.95f), At(0.36f, 0.95f), outward);
            trim.QuadFacing(At(0.42f, 0.05f), At(0.47f, 0.05f), At(0.63f, 0.95f), At(0.58f, 0.95f), outward);
        }

        // Pillars painted over the side glass: A at the front, B in the middle, C at the back.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vector3 br = side < 0 ? bRL : bRR, bf = side < 0 ? bFL : bFR, tr = side < 0 ? tRL : tRR, tf = side < 0 ? tFL : tFR;
            Vector3 n = new(side * 0.012f, 0f, 0f);
            Vector3 At(float u, float v) => PortableMath.Lerp(PortableMath.Lerp(br, bf, u), PortableMath.Lerp(tr, tf, u), v) + n;
            float cPillar = p.BodyStyle is CarBodyStyle.Hatch or CarBodyStyle.Rally ? 0.16f : 0.1f;
            Span<(float, float)> pillars = [(0.93f, 1.001f), (0.47f, 0.53f), (-0.001f, cPillar)];
            foreach ((float u0, float u1) in pillars)
                paint.QuadFacing(At(u0, 0f), At(u1, 0f), At(u1, 1f), At(u0, 1f), new Vector3(side, 0f, 0f));
        }

        // Painted frames round the rear window and the windscreen: the tailgate below the glass, the pillars beside it.
        foreach ((Vector3 bl, Vector3 br, Vector3 tl, Vector3 tr, float side, float band, Vector3 outward) in
                 (ReadOnlySpan<(Vector3, Vector3, Vector3, Vector3, float, float, Vector3)>)
                 [(bRL, bRR, tRL, tRR, 0.13f, 0.22f, new Vector3(0f, 0.4f, -1f)), (bFL, bFR, tFL, tFR, 0.05f, 0.04f, new Vector3(0f, 0.4f, 1f))])
        {
            Vector3 n = Vector3.Normalize(outward) * 0.012f;
            Vector3 At(float u, float v) => PortableMath.Lerp(PortableMath.Lerp(bl, br, u), PortableMath.Lerp(tl, tr, u), v) + n;
            paint.QuadFacing(At(0f, 0f), At(side, 0f), At(side, 1f), At(0f, 1f), outward);
            paint.QuadFacing(At(1f - side, 0f), At(1f, 0f), At(1f, 1f), At(1f - side, 1f), outward);
            paint.QuadFacing(At(side, 0f), At(1f - side, 0f), At(1f - side, band), At(side, band), outward);
        }

        // Underbody between the wheels: closes the arches' see-through and darkens the gaps.
        trim.CurrentColor = Black;
        // Only from arch to arch, and below the bonnet and boot lines, or it shows through a low nose.
        float underRear = MathF.Max(zr + 0.1f, zRearAxle - arch), underFront = MathF.Min(zf - 0.1f, zFrontAxle + arch);
        float underTop = MathF.Min(wheelY + arch * 0.85f, MathF.Min(Interpolate(top, underRear), Interpolate(top, underFront)) - 0.05f);
        trim.Box(new Vector3(0f, (clear + 0.02f + underTop) * 0.5f, (underRear + underFront) * 0.5f),
            new Vector3(innerX * 2f - 0.04f, underTop - clear - 0.02f, underFront - underRear));
        // Inside of each arch, dark, behind the wheel.
        foreach (Vector3 w in p.WheelPositions)
        {
            float inner = MathF.Abs(w.X) - p.WheelWidth * 0.5f - 0.02f;
            trim.Box(new Vector3(MathF.Sign(w.X) * (inner - 0.02f), wheelY + arch * 0.5f, w.Z), new Vector3(0.04f, arch, arch * 1.9f));
        }

        // Front: lamps, grille, bumper.
        float frontTop = belt - sh.HoodDrop - sh.NoseDrop, frontBottom = clear + 0.03f;
        float frontHw = HalfWidth(zf) * 0.9f;
        float lampY = frontTop - 0.06f - 0.05f;
        float lampW = MathF.Min(0.34f, frontHw * 0.38f);
        trim.CurrentColor = HeadLamp;
        trim.Box(new Vector3(-frontHw + lampW * 0.5f + 0.04f, lampY, zf + 0.005f), new Vector3(lampW, 0.1f, 0.03f));
        trim.Box(new Vector3(frontHw - lampW * 0.5f - 0.04f, lampY, zf + 0.005f), new Vector3(lampW, 0.1f, 0.03f));
        trim.CurrentColor = Black;
        float grilleW = frontHw * 2f - lampW * 2f - 0.2f;
        trim.Box(new Vector3(0f, lampY - 0.02f, zf + 0.005f), new Vector3(MathF.Max(0.2f, grilleW), 0.12f, 0.03f));
        trim.CurrentColor = sh.ChromeBumpers ? Chrome : Dark;
        trim.Box(new Vector3(0f, frontBottom + 0.06f, zf + 0.02f), new Vector3(frontHw * 2f + 0.04f, 0.1f, 0.08f));

        // Rear: the bumper strip at the lower edge, the plate, the exhaust; the lamps are their own mesh.
        float rearTop = belt - sh.TailDrop - sh.DeckDrop;
        float rearHw = HalfWidth(zr) * 0.9f;
        trim.CurrentColor = sh.ChromeBumpers ? Chrome : Dark;
        float bumperHw = MathF.Min(rearHw + 0.02f, wheelOuter - tuck + 0.01f);
        trim.Box(new Vector3(0f, rearLower + 0.05f, zr - 0.02f), new Vector3(bumperHw * 2f, 0.1f, 0.08f));
        trim.CurrentColor = Plate;
        float plateY = (rearLower + 0.1f + rearTop - sh.LampHeight) * 0.5f;
        trim.Box(new Vector3(0f, plateY, zr - 0.005f), new Vector3(0.42f, 0.11f, 0.02f));
        trim.CurrentColor = Dark;
        float pipeX = p.BodyStyle == CarBodyStyle.Muscle ? innerX - 0.15f : innerX - 0.2f;
        trim.Box(new Vector3(-pipeX, rearLower - 0.03f, zr + 0.05f), new Vector3(0.09f, 0.07f, 0.2f));
        if (p.BodyStyle is CarBodyStyle.Muscle or CarBodyStyle.GT) trim.Box(new Vector3(pipeX, rearLower - 0.03f, zr + 0.05f), new Vector3(0.09f, 0.07f, 0.2f));

        // Side mirrors, painted, at the windscreen's foot.
        paint.CurrentColor = Color.White;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            paint.Box(new Vector3(side * (baseHalfW + 0.09f), belt + 0.1f, zB - 0.12f), new Vector3(0.14f, 0.08f, 0.1f));

        // The style's own parts.
        if (sh.Wing)
        {
            float wingZ = zr + 0.18f, wingY = rearTop + 0.32f;
            trim.CurrentColor = Black;
            trim.Box(new Vector3(-rearHw * 0.55f, rearTop + 0.16f, wingZ), new Vector3(0.05f, 0.32f, 0.14f));
            trim.Box(new Vector3(rearHw * 0.55f, rearTop + 0.16f, wingZ), new Vector3(0.05f, 0.32f, 0.14f));
            paint.Box(new Vector3(0f, wingY, wingZ - 0.02f), new Vector3(rearHw * 2f, 0.04f, 0.34f));
            trim.Box(new Vector3(-rearHw, wingY + 0.04f, wingZ - 0.02f), new Vector3(0.03f, 0.14f, 0.36f));
            trim.Box(new Vector3(rearHw, wingY + 0.04f, wingZ - 0.02f), new Vector3(0.03f, 0.14f, 0.36f));
        }
        if (sh.Ducktail)
        {
            paint.TaperedBox(new Vector3(0f, rearTop + 0.04f, zr + 0.12f), new Vector3(rearHw * 1.9f, 0.08f, 0.24f), new Vector2(rearHw * 1.9f, 0.1f), topShiftZ: -0.07f);
            trim.CurrentColor = Black;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                trim.Box(new Vector3(side * (HalfWidth(zFrontAxle + arch + 0.3f) + 0.004f), shoulder + 0.04f, zFrontAxle - arch - 0.25f), new Vector3(0.02f, 0.08f, 0.35f));
        }
        if (sh.LipSpoiler)
            paint.Box(new Vector3(0f, rearTop + 0.03f, zr + 0.06f), new Vector3(rearHw * 1.8f, 0.05f, 0.1f));
        if (sh.HoodScoop)
        {
            trim.CurrentColor = Black;
            float scoopZ = (zB + zf - sh.NoseBevel) * 0.5f;
            paint.TaperedBox(new Vector3(0f, belt + 0.03f, scoopZ), new Vector3(0.55f, 0.07f, 0.75f), new Vector2(0.45f, 0.6f), topShiftZ: -0.04f);
            trim.Box(new Vector3(0f, belt + 0.04f, scoopZ + 0.34f), new Vector3(0.42f, 0.05f, 0.04f));
        }
        if (sh.SpotLamps)
        {
            trim.CurrentColor = HeadLamp;
            for (int i = 0; i < 4; i++)
            {
                float x = (i - 1.5f) * 0.22f;
                trim.Box(new Vector3(x, frontTop + 0.02f, zf - 0.02f), new Vector3(0.15f, 0.13f, 0.06f));
            }
        }
        if (sh.RoofVent)
        {
            trim.CurrentColor = Black;
            trim.Box(new Vector3(0f, roof + 0.06f, zD - 0.2f), new Vector3(0.3f, 0.06f, 0.22f));
        }

        var lamps = new MeshBuilder { CurrentColor = Color.White };
        float lw = MathF.Min(sh.LampWidth, rearHw * 0.55f), lh = sh.LampHeight;
        float ly = rearTop - lh * 0.5f - 0.04f;
        lamps.Box(new Vector3(-rearHw + lw * 0.5f + 0.04f, ly, zr - 0.006f), new Vector3(lw, lh, 0.03f));
        lamps.Box(new Vector3(rearHw - lw * 0.5f - 0.04f, ly, zr - 0.006f), new Vector3(lw, lh, 0.03f));
        // The reversing lamps sit in the same row just inboard of the tail lamps, clear of the plate (0.21 m either side of the middle).
        var reverse = new MeshBuilder { CurrentColor = Color.White };
        float rInner = MathF.Max(0.24f, rearHw - 0.04f - lw - 0.14f), rOuter = rearHw - 0.04f - lw - 0.02f;
        float rw = rOuter - rInner, rh = MathF.Max(0.05f, lh * 0.75f);
        if (rw < 0.05f)
        {
            // No room beside a wide tail lamp: under its inner end instead.
            rOuter = rearHw - 0.04f - lw * 0.5f;
            rw = MathF.Min(0.12f, lw * 0.45f);
            rInner = rOuter - rw;
            ly -= lh * 0.5f + 0.02f + rh * 0.5f;
        }
        reverse.Box(new Vector3(-(rInner + rOuter) * 0.5f, ly, zr - 0.006f), new Vector3(rw, rh, 0.03f));
        reverse.Box(new Vector3((rInner + rOuter) * 0.5f, ly, zr - 0.006f), new Vector3(rw, rh, 0.03f));

        var shadow = new MeshBuilder();
        shadow.SoftEllipse(new Vector3(0f, 0.035f, 0f), halfW + 0.25f, len * 0.5f + 0.3f, new Color(0f, 0f, 0f, 0.6f), 0.55f);

        string name = p.BodyStyle + "Body" + len.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return new Set
        {
            Paint = paint.ToMesh(name + "Paint"),
            Trim = trim.ToMesh(name + "Trim"),
            BrakeLamps = lamps.ToMesh(name + "Lamps"),
            ReverseLamps = reverse.ToMesh(name + "ReverseLamps"),
            Shadow = shadow.ToMesh(name + "Shadow"),
            RearLowerEdge = rearLower,
            RoofHeight = roof + 0.04f,
        };
    }

    private static float Interpolate(ReadOnlySpan<Vector2> pts, float z)
    {
        if (z <= pts[0].X) return pts[0].Y;
        for (int i = 1; i < pts.Length; i++)
        {
            if (z > pts[i].X) continue;
            float span = pts[i].X - pts[i - 1].X;
            float t = span > 1e-5f ? (z - pts[i - 1].X) / span : 1f;
            return pts[i - 1].Y + (pts[i].Y - pts[i - 1].Y) * t;
        }
        return pts[^1].Y;
    }
}
