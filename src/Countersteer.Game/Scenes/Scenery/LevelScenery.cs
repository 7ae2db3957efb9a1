using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// A level road's surroundings: the theme its ground suggests, laid out from the level's own seed (the
/// same every time it is played), and the paint on its asphalt. Built under the level's root, so it is
/// shown and hidden with the level.
/// </summary>
public static class LevelScenery
{
    /// <summary>The band the scenery keeps clear of a level road (its barriers stand 1.4 m beyond the asphalt), with the run-off after the flag.</summary>
    public static SceneryRoad RoadOf(LevelLayout layout)
    {
        float half = layout.RoadWidth * 0.5f;
        return new SceneryRoad
        {
            Centre = RoadPath.WithRunOff(layout, LevelBuilder.RunOffLength).Points,
            Closed = false,
            DrivenHalfWidth = half + 0.8f,
            ClearHalfWidth = half + 1.6f + 1.5f,
            BarrierOffset = half + 1.4f,
        };
    }

    public static SceneryTheme ThemeOf(LevelLayout layout)
    {
        LevelLayoutLoader.TryParseColor(layout.Ground, out Color ground);
        return ThemeColors.ForLevel(layout.Name, ground);
    }

    public static SceneryPlan Plan(LevelLayout layout)
    {
        float finishAt = layout.FinishAt > 0f ? layout.FinishAt : RoadPath.Sample(layout).Length;
        int seed = SceneryRandom.SeedOf($"{layout.Name} {layout.Path.Count} {layout.RoadWidth}");
        return SceneryPlanner.ForRoad(RoadOf(layout), ThemeOf(layout), seed, finishAt);
    }

    /// <summary>Plans and shapes the scenery of every level at once, on the thread pool: each is a pure function of its layout.</summary>
    public static SceneryBuilder.Meshes[] PrepareAll(IReadOnlyList<LevelLayout> layouts)
    {
        var made = new SceneryBuilder.Meshes[layouts.Count];
        Parallel.For(0, layouts.Count, i => made[i] = SceneryBuilder.MakeMeshes(Plan(layouts[i])));
        return made;
    }

    public static SceneryInfo Build(Transform levelRoot, LevelLayout layout, SceneryBuilder.Meshes? prepared = null)
    {
        SceneryInfo info = SceneryBuilder.Build(levelRoot, prepared ?? SceneryBuilder.MakeMeshes(Plan(layout)), ThemeOf(layout));
        LevelLayoutLoader.TryParseColor(layout.Ground, out Color ground);
        info.SceneObject.AddComponent<SceneryEnvironment>().Ground = ground;

        // White edge lines and a dashed white centre line, on top of the asphalt.
        RoadPath road = RoadPath.Sample(layout);
        float half = layout.RoadWidth * 0.5f, h = 0.012f;
        var paint = new MeshBuilder { CurrentColor = new Color(0.95f, 0.95f, 0.92f) };
        RoadMarkings.Line(paint, road.Points, false, half - 0.45f, half - 0.25f, h);
        RoadMarkings.Line(paint, road.Points, false, -half + 0.25f, -half + 0.45f, h);
        RoadMarkings.Dashes(paint, road.Points, false, 0.15f, h, dash: 1, gap: 1, spacing: RoadPath.SampleSpacing);
        SceneryBuilder.Add(info.Transform, "RoadLines", paint.ToMesh("RoadLines"), RoadMarkings.Paint, 0f);
        return info;
    }
}
