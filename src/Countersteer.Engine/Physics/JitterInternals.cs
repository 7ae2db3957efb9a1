using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Jitter2's private fields and methods the physics world reaches by reflection, each with what the game loses when a
/// Jitter2 version drops or renames it: the world then keeps the library's own behaviour, and a test names what is gone.
/// </summary>
internal static class JitterInternals
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>The broad phase's set of overlapping pairs, which the narrow phase walks slot by slot.</summary>
    internal static readonly FieldInfo? PairSet = typeof(DynamicTree).GetField("potentialPairs", Private);

    internal static readonly MethodInfo? PairSetResize = PairSet?.FieldType.GetMethod("Resize", Private, [typeof(int)]);

    internal static readonly FieldInfo? ArbiterPool = Field(typeof(World), "arbiterPool", typeof(Stack<Arbiter>));
    internal static readonly FieldInfo? IslandPool = Field(typeof(World), "islandPool", typeof(Stack<Island>));
    internal static readonly FieldInfo? IslandBodies = Field(typeof(Island), "InternalBodies", typeof(HashSet<RigidBody>));

    /// <summary>The contact pairs: a dictionary split into parts by a key hash.</summary>
    internal static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Private);

    internal static readonly FieldInfo? ArbiterShards = Arbiters?.FieldType.GetField("dictionaries", Private) is { FieldType.IsArray: true } f ? f : null;

    /// <summary>The lists a step sorts its contacts, constraints, islands and swept bodies into.</summary>
    internal static readonly string[] WorkingListNames =
    [
        "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "handleToIsland",
        "dispatchArbiters", "retiredArbiters", "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs",
    ];

    internal static readonly FieldInfo?[] WorkingLists = WorkingListNames.Select(n => typeof(World).GetField(n, Private) is { } f && IsGrowable(f.FieldType) ? f : null).ToArray();

    /// <summary>A List, Dictionary or HashSet: a collection with room that can be made up front.</summary>
    internal static bool IsGrowable(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>));

    private static FieldInfo? Field(Type owner, string name, Type type) => owner.GetField(name, Private) is { } f && f.FieldType == type ? f : null;

    /// <summary>What each reach is, whether this Jitter2 has it, and what is lost without it.</summary>
    internal static IEnumerable<(string Name, bool Found, string Lost)> Reaches()
    {
        yield return ("DynamicTree.potentialPairs", PairSet is not null,
            "the pair set keeps Jitter2's 16,384 slots, which the narrow phase walks every step (18 of an 8-car race's 21 us of narrow phase)");
        yield return ("potentialPairs' Resize(int)", PairSetResize is not null, "as without the pair set: it cannot be made smaller");
        yield return ("World.arbiterPool", ArbiterPool is not null, "contact records are made mid-step whenever a race meets more contacts than ever before");
        yield return ("World.islandPool", IslandPool is not null, "islands are made mid-step whenever more bodies touch in groups than ever before");
        yield return ("Island.InternalBodies", IslandBodies is not null, "an island's body set grows mid-step the first time a group gets bigger");
        yield return ("World.arbiters", Arbiters is not null, "a part of the contact dictionary makes its storage mid-step on its first pair, in some runs and not others");
        yield return ("the contact dictionary's dictionaries", ArbiterShards is not null, "as without World.arbiters: its parts get no room up front");
        for (int i = 0; i < WorkingListNames.Length; i++)
            yield return ($"World.{WorkingListNames[i]}", WorkingLists[i] is not null, "that working list grows mid-step the first time a step needs more room");
    }
}
