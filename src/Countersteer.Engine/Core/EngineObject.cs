namespace Countersteer.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null through
/// <c>==</c>, <c>!=</c> and the bool conversion, so game code can hold references across a scene
/// reload and simply test them. Pattern matching (<c>is null</c>) bypasses the operators and sees
/// the dead instance: use <c>== null</c> or <see cref="IsAlive"/> for liveness.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value;
    }

    public int InstanceId { get; private set; }

    /// <summary>Gives a shallow copy its own identity.</summary>
    internal void AssignNewId()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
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
