using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>What a placed piece of scenery is; each kind has its own low-poly mesh (<see cref="PropMeshes"/>).</summary>
public enum PropKind
{
    Pine,
    BroadTree,
    Bush,
    Rock,
    Cliff,
    Cactus,
    HayBale,
    House,
    Barn,
    Container,
    Crane,
    Warehouse,
    Shed,
    Stack,
    Tank,
    Fence,
    LightPole,
    Billboard,
    ChevronSign,
    Grandstand,
    Crowd,
    TyreWall,
}

/// <summary>
/// One placed piece of scenery: where its footprint's centre stands on the ground, its heading
/// (degrees about +Y, 0 looks along +Z), its size in metres (X across, Y up, Z along its heading)
/// and a number that picks its paint and shape variant. Its footprint (<see cref="Footprint"/>) is what
/// keeps it off the road and off its neighbours.
/// </summary>
public readonly record struct SceneryProp(PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, int Variant);

/// <summary>The look of the land round a road: which props grow there and the colour of its ground.</summary>
public enum SceneryTheme
{
    /// <summary>Quays, water, cranes, container yards and warehouses.</summary>
    Harbour,

    /// <summary>Red rock walls, boulders and pines.</summary>
    Canyon,

    /// <summary>Sheds, chimney stacks, tanks, fences and containers on concrete.</summary>
    Dockyard,

    /// <summary>Green fields with trees, hay, farmhouses and fences.</summary>
    Countryside,

    /// <summary>Sand, rocks, cacti and low mesas.</summary>
    Desert,
}

/// <summary>Colours of a theme's ground.</summary>
public static class ThemeColors
{
    public static Color Ground(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Harbour => new Color(0.44f, 0.5f, 0.38f),
        SceneryTheme.Canyon => new Color(0.62f, 0.43f, 0.3f),
        SceneryTheme.Dockyard => new Color(0.5f, 0.5f, 0.46f),
        SceneryTheme.Desert => new Color(0.78f, 0.66f, 0.45f),
        _ => new Color(0.36f, 0.55f, 0.3f),
    };

    /// <summary>
    /// The theme a level's ground colour suggests (the level data names no theme): grey-green for a
    /// harbour, red-brown for a canyon, sand for the desert, green for the countryside; a name that
    /// says harbour or canyon wins.
    /// </summary>
    public static SceneryTheme ForLevel(string name, Color ground)
    {
        if (name.Contains("harbour", StringComparison.OrdinalIgnoreCase)) return SceneryTheme.Harbour;
        if (name.Contains("canyon", StringComparison.OrdinalIgnoreCase)) return SceneryTheme.Canyon;
        float r = ground.R, g = ground.G, b = ground.B;
        if (g > r * 1.12f && g > b) return SceneryTheme.Countryside;
        if (r > g * 1.5f) return SceneryTheme.Canyon;
        if (MathF.Abs(r - g) < 0.04f && MathF.Abs(g - b) < 0.12f) return SceneryTheme.Harbour;
        if (r > b * 1.3f && g > b * 1.15f) return SceneryTheme.Desert;
        return SceneryTheme.Countryside;
    }
}

/// <summary>
/// A small seeded generator (SplitMix64) of the scenery's chances: its own algorithm, so a seed lays
/// out the same scenery on every machine and runtime, and it never draws on the world's chances of play.
/// </summary>
public struct SceneryRandom
{
    private ulong _state;

    public SceneryRandom(int seed) => _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;

    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextBits() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform in [0, count).</summary>
    public int Index(int count) => (int)(Next() * count) % Math.Max(1, count);

    public bool Chance(float p) => Next() < p;

    /// <summary>A stable seed from a name (FNV-1a), for a track's or a level's own scenery.</summary>
    public static int SeedOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)h;
    }
}
