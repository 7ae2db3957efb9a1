/*
 * Dresses a circuit from its TrackDefinition. Build is the entry: it plans the scenery outside the
 * barriers, has SceneryBuilder turn the plan into objects, then hangs the road paint, the gantry
 * and the start lights under the transform that comes back. The scene name alone decides both
 * theme and seed, so renaming a track changes its surroundings. Paint and gantry are placed by
 * distance along the layout, with the start line at 0 and the grid measured back from the full
 * length.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes.Tracks;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// A circuit's surroundings: its theme's scenery from the track's own seed (the same every race),
/// painted lines and the start grid on the asphalt, and the start gantry over the line.
/// </summary>
public static class TrackScenery
{
    /// <summary>
    /// A scene name with no arm here gets Countryside, so a new circuit needs its own arm to look
    /// different.
    /// </summary>
    public static SceneryTheme ThemeOf(string sceneName) => sceneName switch
    {
        Tracks.Tracks.RaceTrack1 => SceneryTheme.Harbour,
        Tracks.Tracks.RaceTrack2 => SceneryTheme.Canyon,
        Tracks.Tracks.DriftTrack1 => SceneryTheme.Dockyard,
        _ => SceneryTheme.Countryside,
    };

    /// <summary>The band the scenery keeps clear of a track: asphalt, kerbs, run-off and the barriers, and a little more.</summary>
    public static SceneryRoad RoadOf(TrackDefinition def)
    {
        TrackLayout layout = def.Layout;
        // Offset of the barrier's centre line from the road's centre, hence half its thickness;
        // ClearHalfWidth adds the other half and 1.5 m beyond the outer face.
        float barrier = layout.HalfWidth + TrackScene.KerbWidth + def.RunOffWidth + TrackScene.BarrierThickness * 0.5f;
        return new SceneryRoad
        {
            Centre = layout.Centre,
            Closed = true,
            DrivenHalfWidth = layout.HalfWidth + TrackScene.KerbWidth,
            ClearHalfWidth = barrier + TrackScene.BarrierThickness * 0.5f + 1.5f,
            BarrierOffset = barrier,
        };
    }

    public static SceneryPlan Plan(TrackDefinition def) =>
        SceneryPlanner.ForCircuit(RoadOf(def), ThemeOf(def.SceneName), SceneryRandom.SeedOf(def.SceneName));

    public static SceneryInfo Build(Transform parent, TrackDefinition def)
    {
        SceneryTheme theme = ThemeOf(def.SceneName);
        // Comes first because the lines and gantry are parented to the transform it returns.
        SceneryInfo info = SceneryBuilder.Build(parent, Plan(def), theme);
        info.SceneObject.AddComponent<SceneryEnvironment>().Ground = ThemeColors.Ground(theme);
        PaintLines(info.Transform, def);
        BuildGantry(info.Transform, def.Layout);
        return info;
    }

    /// <summary>White edge lines, a dashed centre line and a box for every start slot.</summary>
    private static void PaintLines(Transform parent, TrackDefinition def)
    {
        TrackLayout layout = def.Layout;
        // Raised 8 mm so the paint does not flicker against the asphalt in the same plane.
        float h = TrackScene.RoadHeight + 0.008f;
        var paint = new MeshBuilder { CurrentColor = new Color(0.93f, 0.93f, 0.9f) };
        float edge = layout.HalfWidth - 0.35f;
        RoadMarkings.Line(paint, layout.Centre, true, edge - 0.1f, edge + 0.1f, h);
        RoadMarkings.Line(paint, layout.Centre, true, -edge - 0.1f, -edge + 0.1f, h);
        // The dashes stop at the start line and resume behind the grid: with 8 slots the last
        // stands 3.5 rows back and the gap begins 5 rows back.
        RoadMarkings.Dashes(paint, layout.Centre, true, 0.12f, h, dash: 3, gap: 3, skipFrom: layout.Length - TrackScene.GridFront - TrackScene.GridRowSpacing * (def.GridSize / 2 + 1), skipTo: layout.Length, spacing: TrackLayout.SampleSpacing);
        for (int k = 0; k < def.GridSize; k++)
        {
            // Slots are staggered by half a row: k = 0, 1, 2, 3 stand 0, 0.5, 1 and 1.5 rows
            // behind the front. The integer k / 2 is the row.
            float s = layout.Length - TrackScene.GridFront - TrackScene.GridRowSpacing * (k / 2) - (k % 2) * TrackScene.GridRowSpacing * 0.5f;
            // Even slots go left, odd ones right. On a narrow road the offset shrinks: a half
            // width of 4 m gives 2.5 m, so the 2.6 m box ends at 3.8 m, still on the asphalt.
            float side = (k % 2 == 0 ? -1f : 1f) * MathF.Min(3f, layout.HalfWidth - 1.5f);
            Vector3 p = layout.PointAt(s) + layout.RightAt(s) * side;
            RoadMarkings.GridBox(paint, p + new Vector3(0f, h, 0f), layout.HeadingAt(s), width: 2.6f, length: 5f);
        }
        SceneryBuilder.Add(parent, "RoadLines", paint.ToMesh("RoadLines"), RoadMarkings.Paint, 0f);
    }

    /// <summary>A truss over the start line on two towers, with five pairs of start lights and a chequered banner.</summary>
    private static void BuildGantry(Transform parent, TrackLayout layout)
    {
        Vector3 p = layout.PointAt(0f), r = layout.RightAt(0f), f = layout.HeadingAt(0f);
        Quaternion turn = Rotations.LookRotation(f);
        // Puts the tower centres 1.5 m outside the kerbs.
        float span = layout.HalfWidth + TrackScene.KerbWidth + 1.5f;
        var frame = new MeshBuilder { CurrentColor = new Color(0.3f, 0.32f, 0.36f) };
        for (int side = -1; side <= 1; side += 2)
            frame.Box(p + r * (span * side) + new Vector3(0f, 3.8f, 0f), new Vector3(0.9f, 7.6f, 0.9f), turn);
        frame.Box(p + new Vector3(0f, 7.2f, 0f), new Vector3(2f * span + 1f, 0.5f, 0.6f), turn);
        frame.Box(p + new Vector3(0f, 6.2f, 0f), new Vector3(2f * span + 1f, 0.3f, 0.4f), turn);
        // Chequered banner on the truss, facing the grid.
        const int squares = 16;
        float w = 2f * span / squares;
        for (int i = 0; i < squares; i++)
            for (int j = 0; j < 2; j++)
            {
                frame.CurrentColor = (i + j) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.08f);
                // Subtracting f moves a part back towards the grid, the side drivers see.
                frame.Box(p + r * (-span + w * (i + 0.5f)) + new Vector3(0f, 7.85f + j * 0.5f, 0f) - f * 0.1f, new Vector3(w, 0.5f, 0.12f), turn);
            }
        frame.CurrentColor = new Color(0.08f, 0.08f, 0.1f);
        // One dark housing per lamp pair; the count and the centring k - 2 must match
        // StartLights.Pairs and the lamp loop below.
        for (int k = 0; k < 5; k++)
            frame.Box(p + r * ((k - 2) * 1.3f) + new Vector3(0f, 5.5f, 0f) - f * 0.35f, new Vector3(0.8f, 1.4f, 0.3f), turn);
        SceneryBuilder.Add(parent, "StartGantry", frame.ToMesh("StartGantry"), RoadMarkings.Paint, 0f, shadows: true);

        // Five pairs of lamps the countdown lights one by one; they all go out at GO.
        var lights = new SceneObject("StartLights");
        lights.Transform.SetParent(parent, false);
        StartLights control = lights.AddComponent<StartLights>();
        for (int k = 0; k < StartLights.Pairs; k++)
        {
            var lamps = new MeshBuilder { CurrentColor = Color.White };
            for (int j = 0; j < 2; j++)
                lamps.Box(p + r * ((k - 2) * 1.3f) + new Vector3(0f, 5.2f + j * 0.6f, 0f) - f * 0.52f, new Vector3(0.4f, 0.4f, 0.05f), turn);
            // Each pair has its own renderer so that StartLights can recolour it separately.
            var pair = new SceneObject("StartLamp" + k);
            pair.Transform.SetParent(lights.Transform, false);
            MeshRenderer renderer = pair.AddComponent<MeshRenderer>();
            renderer.Mesh = lamps.ToMesh("StartLamp" + k);
            // Its colour is already the unlit one, which matters because StartLights sets no
            // colour until the lit count first changes from 0.
            renderer.Material = StartLights.LampMaterial;
            renderer.CastShadows = false;
            // The index is the lighting order, so pairs light from left to right.
            control.Lamps[k] = renderer;
        }
    }
}
