using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// The gantry's start lights follow the race's countdown: dark on the grid, a pair more lit each fifth of
/// the countdown, all out at GO. Colours change only when the count of lit pairs does.
/// </summary>
[PresentationOnly]
public sealed class StartLights : Component
{
    public const int Pairs = 5;

    /// <summary>Unlit, so a lit lamp glows in any light; its colour is the lamp off.</summary>
    public static readonly Material LampMaterial = new("start lights", new Color(0.22f, 0.05f, 0.05f)) { Unlit = true };

    private static readonly MaterialPropertyBlock OnBlock = Block(new Color(1f, 0.12f, 0.08f));
    private static readonly MaterialPropertyBlock OffBlock = Block(new Color(0.22f, 0.05f, 0.05f));

    public readonly MeshRenderer?[] Lamps = new MeshRenderer?[Pairs];

    /// <summary>How many pairs are lit now.</summary>
    public int Lit { get; private set; }

    protected override void LateUpdate()
    {
        int lit = LitFor(GameController.Instance, World.Time.Time);
        if (lit == Lit) return;
        Lit = lit;
        for (int k = 0; k < Pairs; k++) Lamps[k]?.SetPropertyBlock(k < lit ? OnBlock : OffBlock);
    }

    /// <summary>Pairs lit at <paramref name="now"/> (world seconds): none before the countdown and after GO.</summary>
    public static int LitFor(GameController? race, float now)
    {
        if (race is null || race.m_RaceIsStarted || race.CountdownStartedAt < 0f || race.CountdownTime <= 0f) return 0;
        float share = (now - race.CountdownStartedAt) / race.CountdownTime;
        return Math.Clamp((int)(share * Pairs) + 1, 1, Pairs);
    }

    private static MaterialPropertyBlock Block(Color c)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(MaterialPropertyBlock.ColorProperty, c);
        return b;
    }
}
