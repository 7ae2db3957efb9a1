using Countersteer.Engine.Core;

namespace Countersteer.Game.Util;

/// <summary>
/// Base of components of which one live instance is wanted. The first instance to wake registers
/// itself and runs <see cref="AwakeSingleton"/>; a later one, while the first is alive, removes
/// itself from its object before doing any work. A registered instance destroyed with its scene
/// reads as absent, so the next scene's instance takes over. The registration is per concrete type
/// and lives for the process.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // One per closed generic type: the registered instance of T.
    protected static T? instance;

    /// <summary>The registered instance, or null until one has woken (no lazy creation).</summary>
    public static T? Instance => instance == null ? null : instance;

    /// <summary>The registered instance survives scene loads.</summary>
    public bool dontDestroyOnLoad;

    protected sealed override void Awake()
    {
        // An instance alive in another world (tests run many worlds in one process) does not count.
        if (instance == null || !ReferenceEquals(instance.World, World))
        {
            instance = (T)this;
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
