namespace Countersteer.Engine.Platform;

/// <summary>
/// Whether the game's window has the player's attention. The window host reports it every frame; a headless host or a
/// test never loses it unless it says so. Game code polls <see cref="Focused"/> (the race pauses when it turns false).
/// </summary>
public sealed class AppFocus
{
    /// <summary>True until a host reports otherwise.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>How often focus was lost so far: a reader that missed frames still sees that it happened.</summary>
    public int Losses { get; private set; }

    public void Report(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        if (!focused) Losses++;
    }

    /// <summary>The world's focus, made on first use.</summary>
    public static AppFocus Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindExtension<AppFocus>() is { } f) return f;
        var made = new AppFocus();
        world.Extensions[typeof(AppFocus)] = made;
        return made;
    }
}
