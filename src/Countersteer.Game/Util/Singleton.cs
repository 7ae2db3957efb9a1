using Countersteer.Engine.Core;

namespace Countersteer.Game.Util;

/// <summary>
/// Base of components of which one live instance is wanted. The first instance to wake registers
/// itself and runs <see cref="AwakeSingleton"/>; a later one, while the first is alive, removes
/// itself from its object before doing any work. A registered instance destroyed with its scene
/// reads as absent, so the next scene's instance takes over. The registration is per concrete type
/// and per world (see <see cref="SingletonRegistry"/>), and lasts as long as the world.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance of T in the current world.</summary>
    protected static T? instance
    {
        get => WorldState.CurrentOrNull<SingletonRegistry>()?.Get<T>();
        set => WorldState.Current<SingletonRegistry>().Set(value);
    }

    /// <summary>The registered instance, or null until one has woken (no lazy creation).</summary>
    public static T? Instance => instance == null ? null : instance;

    /// <summary>The registered instance survives scene loads.</summary>
    public bool dontDestroyOnLoad;

    protected sealed override void Awake()
    {
        SingletonRegistry registry = WorldState.Of<SingletonRegistry>(World);
        T? registered = registry.Get<T>();
        if (registered == null)
        {
            registry.Set((T)this);
            if (dontDestroyOnLoad) World.DontDestroyOnLoad(SceneObject);
            AwakeSingleton();
        }
        else
        {
            DestroyImmediate(this);
        }
    }

    protected abstract void AwakeSingleton();
}

/// <summary>The registered single-instance components of one world, by concrete type.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> _instances = new();

    public T? Get<T>() where T : Component => _instances.TryGetValue(typeof(T), out Component? c) ? (T)c : null;

    public void Set<T>(T? value) where T : Component
    {
        if (value is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = value;
    }
}
