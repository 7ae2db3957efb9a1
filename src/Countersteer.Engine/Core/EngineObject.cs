namespace Countersteer.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null through
/// <c>==</c>, <c>!=</c> and the bool conversion, so game code can hold references across a scene
/// reload and simply test them. Pattern matching (<c>is null</c>) bypasses the operators and sees
/// the dead instance: use <c>== null</c> or <see cref="IsAlive"/> for liveness.
/// </summary>
public abstract class EngineObject
{
    // Assets are shared by every world of the process (loaded once): they count down from -1, so
    // they never take a number of a world's own sequence.
    private static int s_nextSharedId;

    private string _name;

    /// <summary>An object of <paramref name="world"/> (the current world when null), numbered in that world's sequence.</summary>
    protected EngineObject(string name, GameWorld? world = null)
    {
        _name = name;
        InstanceId = NextId(world ?? GameWorld.CurrentOrNull);
    }

    /// <summary>An object shared by all worlds (assets), numbered apart from every world's objects.</summary>
    private protected EngineObject(string name, bool shared)
    {
        _name = name;
        InstanceId = shared ? Interlocked.Decrement(ref s_nextSharedId) : NextId(GameWorld.CurrentOrNull);
    }

    private static int NextId(GameWorld? world) => world is not null ? world.NextObjectId() : Interlocked.Decrement(ref s_nextSharedId);

    public virtual string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>
    /// Unique among the objects of one world, numbered 1, 2, 3, ... in creation order, so a world
    /// built the same way numbers its objects the same way whatever else the process runs.
    /// Objects made with no world (assets) have negative numbers.
    /// </summary>
    public int InstanceId { get; private set; }

    /// <summary>Gives a shallow copy made in <paramref name="world"/> its own identity.</summary>
    internal void AssignNewId(GameWorld world)
    {
        InstanceId = NextId(world);
        IsDestroyed = false;
    }

    /// <summary>True once the object was destroyed (its destroy calls have run).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
