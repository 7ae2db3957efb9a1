namespace Countersteer.Engine.Rendering;

/// <summary>
/// The world's surroundings as a scene wants them drawn: sky gradient, an endless ground plane
/// beneath the scene's own geometry and distance fog that blends both at the horizon.
/// </summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.30f, 0.52f, 0.82f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.93f);
    public Color GroundColor { get; set; } = new(0.36f, 0.5f, 0.27f);

    /// <summary>Height of the endless ground, metres; a little below 0 so the scene's own ground wins.</summary>
    public float GroundHeight { get; set; } = -0.05f;

    public bool DrawGround { get; set; } = true;

    /// <summary>Fog density per metre (exponential fog towards the horizon colour); 0 for none.</summary>
    public float FogDensity { get; set; } = 0.0025f;

    public static RenderSettings Of(GameWorld world)
    {
        if (world.FindExtension<RenderSettings>() is { } r) return r;
        r = new RenderSettings();
        world.Extensions[typeof(RenderSettings)] = r;
        return r;
    }
}
