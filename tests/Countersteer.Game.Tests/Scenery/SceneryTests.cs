/*
 * Checks what surrounds the driving: roadside scenery, the start lights and the hiding of cars
 * that the camera is inside. Scenery is tested twice over, as plans computed straight from track
 * and level data, and as the meshes found in running scenes. AssertOffTheRoad holds the clearance
 * rule that track and level plans share, and the footprint theory checks the distance measure
 * beneath it. Tests that start a race track wait for the loading screen first, since the objects
 * they look up are read right after it.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Scenes.Scenery;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Balance;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Tests.Scenery;

public class SceneryTests
{
    /// <summary>
    /// Built from the track list, so a track added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> TrackScenes => new(Tracks.All.Select(t => t.SceneName));

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void A_track_scene_stands_in_a_few_hundred_props_of_its_theme(string scene)
    {
        using var host = new HeadlessHost(0.02f);
        new CountersteerGame(host.World).StartScene(scene);
        // The limit of 600 frames is 12 s of simulated time; running out of it fails the test here
        // instead of at a lookup further down.
        Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded, 600));
        host.RunFrames(2);

        SceneryInfo info = Assert.Single(host.World.FindObjectsOfType<SceneryInfo>());
        Assert.Equal(TrackScenery.ThemeOf(scene), info.Theme);
        Assert.InRange(info.Props.Count, 400, 5000);
        // Trackside furniture of a race track as well as the theme's own.
        foreach (PropKind kind in (PropKind[])[PropKind.Grandstand, PropKind.Crowd, PropKind.TyreWall, PropKind.Billboard])
            Assert.Contains(info.Props, p => p.Kind == kind);
        // Merged into few static meshes, not one object per prop.
        int meshes = info.GetComponentsInChildren<MeshRenderer>().Count;
        // The upper bound grows with the scene: 400 props allow at most 100 renderers. Integer
        // division rounds it down.
        Assert.InRange(meshes, 2, info.Props.Count / 4);
    }

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void A_track_lays_out_the_same_scenery_every_time_and_none_of_it_on_the_road(string scene)
    {
        TrackDefinition def = Tracks.Find(scene)!;
        SceneryPlan a = TrackScenery.Plan(def), b = TrackScenery.Plan(def);
        // Two separate plans are compared prop by prop and in order, so a reordering fails as much
        // as a moved prop.
        Assert.Equal(a.Props, b.Props);
        AssertOffTheRoad(a.Props, TrackScenery.RoadOf(def));
    }

    /// <summary>
    /// Only the file names are passed on, which keeps the test names short; the test finds its
    /// layout again through the name's position.
    /// </summary>
    public static TheoryData<string> LevelFiles => new(LevelContent.Files(ContentPaths.Levels).Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_level_lays_out_the_same_scenery_every_time_and_none_of_it_on_its_road_or_run_off(string file)
    {
        (List<LevelLayout> layouts, List<string> problems) = LevelContent.LoadAll(ContentPaths.Levels);
        // Layouts and files are paired by index on the next line, so a file that failed to load
        // must stop the test before it can shift the pairing.
        Assert.Empty(problems);
        LevelLayout layout = layouts[Array.IndexOf(LevelContent.Files(ContentPaths.Levels).Select(Path.GetFileName).ToArray(), file)];
        SceneryPlan a = LevelScenery.Plan(layout), b = LevelScenery.Plan(layout);
        Assert.Equal(a.Props, b.Props);
        Assert.True(a.Props.Count >= 150, $"{layout.Name}: {a.Props.Count} props");
        AssertOffTheRoad(a.Props, LevelScenery.RoadOf(layout));
    }

    [Fact]
    public void Every_level_of_the_level_game_has_its_scenery_and_light_painted_lines()
    {
        using var host = new HeadlessHost(0.02f);
        new CountersteerGame(host.World).StartScene(Countersteer.Game.Scenes.GameplayScene.Name);
        host.RunFrames(3);

        List<LevelProperties> levels = GameManager.instance!.levels;
        Assert.Equal(LevelContent.Files(ContentPaths.Levels).Length, levels.Count);
        foreach (LevelProperties level in levels)
        {
            // Inactive objects are included because a level need not be switched on to be checked.
            SceneryInfo info = level.SceneObject.GetComponentInChildren<SceneryInfo>(includeInactive: true)!;
            Assert.True(info.Props.Count >= 150, $"{level.SceneObject.Name}: {info.Props.Count} props");
            MeshRenderer lines = info.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.SceneObject.Name == "RoadLines");
            // What is drawn is the vertex colour times the material's: both light, or the line reads as a dark crack.
            Color material = lines.EffectiveColor;
            // Red and green are tested after multiplying: 0.9 by 0.95 gives 0.855 and passes, 0.9
            // by 0.85 gives 0.765 and fails.
            Assert.All(lines.Mesh!.Colors!, c => Assert.True(c.R * material.R > 0.8f && c.G * material.G > 0.8f, $"line drawn as {c.R * material.R:F2}"));
        }
    }

    [Fact]
    public void Another_seed_lays_another_layout()
    {
        SceneryRoad road = TrackScenery.RoadOf(Tracks.Race1);
        // Road and theme are the same in both calls, so a difference can only come from the seeds
        // 1 and 2.
        SceneryPlan a = SceneryPlanner.ForCircuit(road, SceneryTheme.Harbour, 1), b = SceneryPlanner.ForCircuit(road, SceneryTheme.Harbour, 2);
        Assert.NotEqual(a.Props, b.Props);
    }

    /// <summary>
    /// Holds props to two limits, measured from the centre line to the nearest part of the
    /// footprint. Each prop keeps 1 m beyond the driven half width; all but tyre walls and crowds
    /// also keep outside the clear half width, with 0.01 m allowed for rounding. Whether the road
    /// is closed is passed along, because a circuit also has a stretch joining its last point to
    /// its first.
    /// </summary>
    private static void AssertOffTheRoad(List<SceneryProp> props, SceneryRoad road)
    {
        foreach (SceneryProp p in props)
        {
            float d = Footprint.DistanceToRoad(p, road.Centre, road.Closed);
            Assert.True(d >= road.DrivenHalfWidth + 1f, $"{p.Kind} at {p.Position} reaches within {d:F1} m of the centre line");
            // Only the trackside furniture stands inside the barriers' band.
            if (p.Kind is not (PropKind.TyreWall or PropKind.Crowd))
                Assert.True(d >= road.ClearHalfWidth - 0.01f, $"{p.Kind} at {p.Position} stands {d:F1} m from the centre line, inside the barriers");
        }
    }

    // A 2 m by 10 m footprint at the origin against a segment: turned, the long side reaches across.
    [Theory]
    [InlineData(0f, 5f, -10f, 5f, 10f, 4f)]   // parallel to its long side, 5 m to the right: 4 m away
    [InlineData(90f, 5f, -10f, 5f, 10f, 0f)]  // turned a quarter: the long side now crosses the segment
    [InlineData(0f, -20f, 0f, -10f, 0f, 9f)]  // a segment ending 9 m left of its side
    [InlineData(0f, 0f, 8f, 0f, 20f, 3f)]     // ahead along its heading: 3 m beyond its front
    [InlineData(45f, -3f, -3f, 3f, 3f, 0f)]   // a segment through the middle
    public void Footprint_distances_follow_the_props_heading(float yaw, float ax, float az, float bx, float bz, float expected)
    {
        // Width lies along X and length along Z, so the half extents are 1 m and 5 m. In the first
        // row the segment at x = 5 is therefore 5 - 1 = 4 m away; turned by 90 degrees the prop
        // reaches x = 5 and the distance is 0.
        var f = new Footprint(new SceneryProp(PropKind.Container, Vector3.Zero, yaw, new Vector3(2f, 2f, 10f), 0));
        Assert.Equal(expected, f.DistanceTo(new Vector2(ax, az), new Vector2(bx, bz)), 3);
    }
}

public class StartLightsTests
{
    [Fact]
    public void The_start_lights_light_a_pair_each_fifth_of_the_countdown_and_all_go_out_at_go()
    {
        using var host = new HeadlessHost(0.02f);
        new CountersteerGame(host.World).StartScene("RaceTrack1");
        Assert.True(host.RunUntil(() => LoadingScreenUI.Instance == null, 200));
        StartLights lights = host.World.FindObjectOfType<StartLights>()!;
        Assert.All(lights.Lamps, Assert.NotNull);
        GameController race = GameController.Instance!;
        // Holds the changes of the lit count, not one entry per frame: 0, 0, 1, 1, 2 is kept as 0,
        // 1, 2.
        var seen = new List<int>();
        // The cap of 400 frames (8 s) ends the loop even if the race does not start.
        for (int frame = 0; frame < 400 && !GameController.RaceIsStarted; frame++)
        {
            host.RunFrame();
            if (seen.Count == 0 || seen[^1] != lights.Lit) seen.Add(lights.Lit);
        }
        // The loop stops as soon as the race has started, which may be before the lamps are
        // updated, so the final change is collected afterwards.
        host.RunFrames(2);
        if (seen[^1] != lights.Lit) seen.Add(lights.Lit);
        Assert.True(race.CountdownStartedAt >= 0f);
        // Only the zeros before the first lamp are dropped; the closing 0 has to remain, as it
        // shows the lamps going out.
        Assert.Equal([1, 2, 3, 4, 5, 0], seen.SkipWhile(n => n == 0));
        Assert.Equal(0, lights.Lit);
    }
}

public class CloseCarsHiddenTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, true)]    // in the middle of the body
    [InlineData(0f, 2.3f, -2f, true)] // just over the roof at the back, where a chase camera sits
    [InlineData(1.9f, 1f, 0f, false)] // beside the car
    [InlineData(0f, 1f, -3.5f, false)] // behind it
    [InlineData(0f, 3f, 0f, false)]   // well above it
    public void A_point_counts_as_inside_a_car_within_its_body_and_margin(float x, float y, float z, bool inside)
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("Car");
        // The car stands away from the origin and turned by a quarter, so a check that ignored its
        // position or heading would fail. The point 3.5 m behind it, for example, lies at (6.5, 1,
        // 5) in the world.
        o.Transform.Position = new Vector3(10f, 0f, 5f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var car = o.AddComponent<Countersteer.Game.Vehicle.CarController>();
        var hider = new SceneObject("Camera").AddComponent<CloseCarsHidden>();
        Assert.Equal(inside, hider.IsInside(car, o.Transform.TransformPoint(new Vector3(x, y, z))));
    }

    [Fact]
    public void A_car_the_race_camera_is_inside_is_hidden_and_shown_again_when_it_leaves()
    {
        using var host = new HeadlessHost(0.02f);
        new CountersteerGame(host.World).StartScene("RaceTrack1");
        Assert.True(host.RunUntil(() => LoadingScreenUI.Instance == null, 200));
        host.RunFrames(5);
        Camera cam = Camera.Main(host.World)!;
        Countersteer.Game.Vehicle.CarController other = GameController.AllCars.First(c => c != GameController.PlayerCar);
        // A renderer that belongs to the blob shadow is passed over, so that the one watched is
        // part of the car itself.
        MeshRenderer body = other.GetComponentsInChildren<MeshRenderer>().First(r => r.GetComponent<Countersteer.Game.Vehicle.Looks.BlobShadow>() is null);
        Vector3 away = other.Transform.Position;

        // Puts the car's origin 1 m below the camera, which matches the first row of the theory
        // above for a level car.
        other.Transform.Position = cam.Transform.Position - new Vector3(0f, 1f, 0f);
        host.RunFrame();
        Assert.False(body.Enabled);
        other.Transform.Position = away;
        // One frame is enough in either direction: the hider has to react in the same frame in
        // which the car has moved.
        host.RunFrame();
        Assert.True(body.Enabled);
    }
}
