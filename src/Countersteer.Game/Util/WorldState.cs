using Countersteer.Engine;

namespace Countersteer.Game.Util;

/// <summary>
/// The state behind the game's static facades (the level manager's registration, the race
/// hand-over, the registered singletons, the profile's events, ...), kept per world: created on
/// first use in the world's extensions, so it outlives scene loads, lasts as long as the world and
/// is never seen by another one. A world runs on one thread; nothing here is locked.
/// </summary>
public static class WorldState
{
    /// <summary>The world's instance of <typeparamref name="T"/>, created on first use.</summary>
    public static T Of<T>(GameWorld world) where T : class, new()
    {
        if (world.Extensions.TryGetValue(typeof(T), out object? found)) return (T)found;
        var state = new T();
        world.Extensions[typeof(T)] = state;
        return state;
    }

    /// <summary>The current world's instance; throws when no world runs on this thread.</summary>
    public static T Current<T>() where T : class, new() => Of<T>(GameWorld.Current);

    /// <summary>The current world's instance, or null with no world on this thread: a facade's reads then give their defaults.</summary>
    public static T? CurrentOrNull<T>() where T : class, new() => GameWorld.CurrentOrNull is { } world ? Of<T>(world) : null;
}
