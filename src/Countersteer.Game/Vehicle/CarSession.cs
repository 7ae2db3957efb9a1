using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// The session of each world its cars see: the last one registered that is still alive. The race session registers
/// when it sets up; the level game registers when it wakes and again once the race has handed it the player's car,
/// so in the level game's scene its answers are the ones the cars get.
/// </summary>
public sealed class CarSession
{
    private ICarSession? _current;

    /// <summary>The world's session, or null (none registered, or the registered one was destroyed with its scene).</summary>
    public ICarSession? Current => _current is EngineObject { IsDestroyed: true } ? null : _current;

    public static CarSession Of(GameWorld world) => WorldState.Of<CarSession>(world);

    /// <summary>Makes <paramref name="session"/> the one the world's cars see (null: none).</summary>
    public static void Register(GameWorld world, ICarSession? session) => Of(world)._current = session;
}
