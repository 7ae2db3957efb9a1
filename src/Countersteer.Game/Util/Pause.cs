using Countersteer.Engine;

namespace Countersteer.Game.Util;

/// <summary>The pause as the game knows it: the pause menu stops game time by setting the time scale to 0.</summary>
public static class Pause
{
    public static bool IsPaused(GameWorld world) => MathF.Abs(world.Time.TimeScale) < 1e-6f;

    /// <summary>The current world is paused; false with no world on this thread.</summary>
    public static bool Current => GameWorld.CurrentOrNull is { } world && IsPaused(world);
}
