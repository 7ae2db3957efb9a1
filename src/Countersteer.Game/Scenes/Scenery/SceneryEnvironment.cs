using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Scenes.Tracks;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// The endless ground beyond a scene's own takes the colour of its theme, and the haze thickens a little,
/// while the scene (or the level) is shown; both go back to the defaults when it goes.
/// </summary>
public sealed class SceneryEnvironment : Component
{
    public Color Ground = new(0.36f, 0.5f, 0.27f);

    /// <summary>Fog per metre while shown: thick enough that the far scenery fades out before it is culled.</summary>
    public float FogDensity = 0.004f;

    private bool _applied;

    protected override void OnEnable()
    {
        RenderSettings env = RenderSettings.Of(World);
        env.GroundColor = Ground;
        env.FogDensity = FogDensity;
        _applied = true;
    }

    // Levels of one scene take turns: only the one that set the colour puts the defaults back.
    protected override void OnDisable()
    {
        if (!_applied) return;
        _applied = false;
        RenderSettings env = RenderSettings.Of(World);
        if (env.GroundColor != Ground) return;
        env.GroundColor = Defaults.GroundColor;
        env.FogDensity = Defaults.FogDensity;
    }

    private static readonly RenderSettings Defaults = new();
}
