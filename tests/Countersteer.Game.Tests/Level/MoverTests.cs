/*
 * Checks how finger swipes, mouse drags, ground clicks, waypoint lists and a held touch turn into
 * events and movement, without a window. Each test sets up its own HeadlessHost before creating
 * scene objects, adds the component under test, and advances simulated time by running frames.
 * Input set on the host stays in force until the test replaces it, so a test sets the input, runs
 * a frame for the components to read it, and only then checks the result. The last groups cover
 * the endless runner, where Runner lays road tiles taken from PoolManager's queues and the
 * camera's position decides when a tile is switched off.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level;
using Countersteer.Game.Scenes.EndlessRunner;
using Countersteer.Game.Level.TouchSteering;
using Countersteer.Game.Level.Obstacles;

namespace Countersteer.Game.Tests.Level;

public class SwipeDetectionTests
{
    [Theory]
    [InlineData(100, 100, 110, 300, "up swipe", true)]
    [InlineData(100, 300, 110, 100, "down swipe", false)]
    [InlineData(100, 100, 300, 110, null, true)]
    public void Vertical_swipes_are_told_apart_and_a_down_swipe_stops_detection(float x0, float y0, float x1, float y1, string? line, bool stillChecking)
    {
        // Began and Ended each get a frame of their own, so the component sees two separate phases
        // and can compare their positions. In the first case the finger goes 10 across and 200 up,
        // in the last 200 across and 10 up, which must count as neither swipe.
        using var host = new HeadlessHost(0.02f);
        SwipeDetection swipe = new SceneObject("Swipe").AddComponent<SwipeDetection>();
        int downs = 0;
        swipe.OnDownSwipe += () => downs++;
        host.RunFrames(1);
        host.Input.SetTouches([new Touch(0, TouchPhase.Began, new Vector2(x0, y0), Vector2.Zero)]);
        host.RunFrames(1);
        host.Input.SetTouches([new Touch(0, TouchPhase.Ended, new Vector2(x1, y1), new Vector2(x1 - x0, y1 - y0))]);
        host.RunFrames(1);
        host.Input.SetTouches([]);

        Assert.Equal(stillChecking, swipe.CheckSwipe);
        // The up swipe is only seen through its log line and the down swipe through its event; the
        // sideways case, with a null line, expects zero of both.
        Assert.Equal(line == "up swipe" ? 1 : 0, host.LogCapture.Count(SwipeDetection.UpLogLine));
        Assert.Equal(line == "down swipe" ? 1 : 0, downs);
    }
}

public class SwipeMouseTests
{
    /// <summary>Mouse positions with y up, as the input reports them.</summary>
    [Theory]
    [InlineData(100, 300, 110, 100, true)]   // down
    [InlineData(100, 300, 300, 100, false)]  // down and as far sideways: past 30 degrees
    [InlineData(100, 100, 110, 300, false)]  // up: the mouse test knows only down
    [InlineData(100, 100, 100, 100, false)]  // a click without a drag
    public void A_mouse_drag_straight_down_is_a_down_swipe(float x0, float y0, float x1, float y1, bool down)
    {
        // SwipeMouse is called by hand, once after the frame that takes in the press and once
        // after the one that takes in the release. The pointer moves in a frame between them, with
        // the button still down, so the release is read at the end position. A drag of 10 across
        // and 200 down leans about 3 degrees from vertical and counts; 200 by 200 leans 45 and
        // does not.
        using var host = new HeadlessHost(0.02f);
        SwipeDetection swipe = new SceneObject("Swipe").AddComponent<SwipeDetection>();
        int downs = 0;
        swipe.OnDownSwipe += () => downs++;
        host.RunFrames(1);
        host.Input.MousePosition = new Vector2(x0, y0);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.RunFrames(1);
        swipe.SwipeMouse();
        host.Input.MousePosition = new Vector2(x1, y1);
        host.RunFrames(1);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.RunFrames(1);
        swipe.SwipeMouse();
        Assert.Equal(down ? 1 : 0, downs);
        Assert.Equal(down ? 1 : 0, host.LogCapture.Count(SwipeDetection.DownLogLine));
        Assert.Equal(!down, swipe.CheckSwipe);
    }
}

public class MouseMoveTests
{
    /// <summary>A camera 10 m up looking straight ahead along +Z, and the mover on the ground in front of it.</summary>
    private static (HeadlessHost Host, MouseMove Mover) Rig()
    {
        // The host is handed back undisposed and belongs to the caller, which is why each test
        // that uses the rig puts it in a using variable at once.
        var host = new HeadlessHost(0.02f);
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = Rotations.Euler(10f, 0f, 0f); // a little down: the top of the screen looks over the horizon
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(0f, 0f, 20f);
        MouseMove mover = o.AddComponent<MouseMove>();
        host.RunFrames(1);
        return (host, mover);
    }

    [Fact]
    public void Held_over_the_ground_it_walks_there_facing_the_way_and_stops_on_the_spot()
    {
        (HeadlessHost host, MouseMove mover) = Rig();
        // The discard-like name is a real variable here: it disposes the rig's host when the test
        // ends.
        using var _ = host;
        var screen = Engine.Platform.Screen.Of(host.World);
        // Below the screen's centre: a point on the ground ahead, left of the mover.
        host.Input.MousePosition = new Vector2(screen.Width * 0.3f, screen.Height * 0.35f);
        host.Input.SetMouseButton(MouseButton.Left, true);
        // One held frame must be enough to fix the target and start the walk; the button is
        // released before the walk, so the mover has to carry on by itself.
        host.RunFrames(1);
        host.Input.SetMouseButton(MouseButton.Left, false);
        Vector3 target = mover.targetPos;
        Assert.Equal(0f, target.Y, 3);                  // on the mover's own plane
        Assert.True(target.X < -1f, $"target {target}");
        Assert.True(mover.isMoving);
        host.RunSeconds(10f);
        Assert.False(mover.isMoving);
        // Compared without a tolerance: the mover has to land on the target itself, not just stop
        // close to it.
        Assert.Equal(target, mover.Transform.Position);
        Vector3 from = new(0f, 0f, 20f);
        // The direction is taken from the rig's starting position, as the mover now stands on the
        // target. A dot product above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.Normalize(target - from)) > 0.99f);
    }

    [Fact]
    public void Held_over_the_sky_where_the_ray_misses_its_plane_it_keeps_its_target_and_still_starts_walking()
    {
        (HeadlessHost host, MouseMove mover) = Rig();
        using var _ = host;
        var screen = Engine.Platform.Screen.Of(host.World);
        // Cleared first, so that the flag found set at the end must come from the call below. No
        // frame runs after this point, which keeps the component's own update out of the result.
        mover.isMoving = false;
        Vector3 before = mover.targetPos;
        // The top edge of the screen looks up past the horizon: the ray never comes down to the ground.
        host.Input.MousePosition = new Vector2(screen.Width * 0.5f, screen.Height - 1f);
        host.Input.SetMouseButton(MouseButton.Left, true);
        mover.SetTarggetPosition(host.Input.MousePosition);
        Assert.Equal(before, mover.targetPos);
        Assert.True(mover.isMoving);
    }

    [Fact]
    public void The_endless_runner_places_its_pace_marker()
    {
        using var host = new HeadlessHost(1f / 60f);
        var game = new CountersteerGame(host.World);
        game.StartScene(Scenes.EndlessRunner.EndlessRunnerScene.Name);
        // With no button pressed the marker must stand still, already carrying the scene's speed.
        host.RunFrames(2);
        MouseMove marker = host.World.FindObjectOfType<MouseMove>()!;
        Assert.Equal(Scenes.EndlessRunner.EndlessRunnerScene.PaceMarkerSpeed, marker.speed);
        Assert.False(marker.isMoving);
    }
}

public class MoveTests
{
    [Fact]
    public void Three_points_are_visited_in_order_then_the_mover_rests_at_the_first()
    {
        using var host = new HeadlessHost(1f / 60f);
        var o = new SceneObject("Mover");
        Move move = o.AddComponent<Move>();
        // Points and orients are matched by index, so both arrays need the same length.
        move.points = [Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10)];
        move.orients = [Vector3.Zero, new Vector3(0, 90, 0), new Vector3(0, 180, 0)];
        // This is a squared distance: 0.01 means the mover counts as arrived within 0.1 units.
        move.accuracy = 0.01f;
        var visited = new List<int>();
        // 6000 frames are 100 seconds, long enough for a mover that went round again to show up as
        // extra entries after the final 0.
        for (int i = 0; i < 6000; i++)
        {
            host.RunFrame();
            // A point is noted when the mover is within 0.1 of it and it is not the last one
            // noted, so lingering there for many frames adds one entry only.
            for (int p = 0; p < 3; p++)
                if (Vector3.DistanceSquared(o.Transform.Position, move.points[p]) < 0.01f && (visited.Count == 0 || visited[^1] != p)) visited.Add(p);
        }
        Assert.Equal([0, 1, 2, 0], visited);
        Assert.True(Vector3.Distance(o.Transform.Position, Vector3.Zero) < 0.1f);
    }

    /// <summary>
    /// Squared, 0.09 gives 0.0081, under the accuracy of 0.01, while 0.11 gives 0.0121, over it.
    /// Compared unsquared, both distances would fail.
    /// </summary>
    [Theory]
    [InlineData(0.09f, true)]
    [InlineData(0.11f, false)]
    public void Accuracy_is_compared_with_the_squared_distance(float d, bool reached)
    {
        using var host = new HeadlessHost(0.02f);
        Move move = new SceneObject("m").AddComponent<Move>();
        move.accuracy = 0.01f;
        Assert.Equal(reached, move.V3Equal(Vector3.Zero, new Vector3(d, 0, 0)));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_easing_covers_the_same_ground_at_any_frame_rate(int fps)
    {
        // Simulates one second at the given rate in a host of its own and returns how far the
        // mover got from 0 towards 100.
        float At(int rate)
        {
            using var host = new HeadlessHost(1f / rate);
            var o = new SceneObject("m");
            Move move = o.AddComponent<Move>();
            move.points = [new Vector3(100, 0, 0)];
            move.orients = [Vector3.Zero];
            host.RunFrames(rate); // one second
            return o.Transform.Position.X;
        }
        // Precision 0 rounds both distances to whole units before comparing them, which leaves
        // room for small differences between step sizes.
        Assert.Equal(At(60), At(fps), 0);
    }
}

public class RunnerTests
{
    private static SceneObject Tile(string name)
    {
        SceneObject t = SceneObject.CreateTemplate(name);
        return t;
    }

    [Fact]
    public void Held_from_rest_the_runner_reaches_about_0_15_in_a_second_on_tiles_50_apart_that_never_repeat()
    {
        using var host = new HeadlessHost(1f / 60f);
        var camObject = new SceneObject("Cam") { Tag = Tags.MainCamera };
        camObject.AddComponent<Camera>().FieldOfView = 60f;
        PoolManager pool = new SceneObject("Pool").AddComponent<PoolManager>();
        Runner runner = new SceneObject("Runner").AddComponent<Runner>();
        runner.Tiles = [Tile("A"), Tile("B")];
        host.Input.SetTouches([new Touch(0, TouchPhase.Stationary, new Vector2(10, 10), Vector2.Zero)]);
        // One second is 60 frames; the touch stays held throughout because it is never replaced.
        host.RunFrames(61);
        Assert.InRange(runner.speed, 0.14f, 0.16f);
        // The queues also hold copies that are not in use, so only active tiles count, sorted by Z
        // into the order of the road.
        List<SceneObject> active = pool.pool.Values.SelectMany(q => q).Where(t => t.ActiveSelf).OrderBy(t => t.Transform.Position.Z).ToList();
        Assert.Equal([0f, 50f, 100f], active.Select(t => t.Transform.Position.Z).Take(3));
        for (int i = 1; i < active.Count; i++) Assert.NotEqual(active[i - 1].Name, active[i].Name);
        // The camera started at 60, so the runner's speed must have widened the view.
        Assert.True(camObject.GetComponent<Camera>()!.FieldOfView > 60f);
    }

    [Fact]
    public void A_pooled_tile_goes_once_the_camera_is_25_past_it()
    {
        using var host = new HeadlessHost(0.02f);
        var cam = new SceneObject("Cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        PoolManager pool = new SceneObject("Pool").AddComponent<PoolManager>();
        host.RunFrames(1);
        SceneObject template = Tile("T");
        // The pool is keyed by the template's InstanceId, so it must be created before Reuse can
        // ask for a copy by that id.
        pool.CreatePool(template, 2);
        SceneObject tile = pool.Reuse(template.InstanceId, new Vector3(0, 0, 10), Quaternion.Identity);
        // The tile lies at Z 10: at 34 the camera is 24 past it and the tile stays, at 35.5 it is
        // 25.5 past and the tile goes. Each move needs a frame before the check.
        cam.Transform.Position = new Vector3(0, 0, 34);
        host.RunFrames(1);
        Assert.True(tile.ActiveSelf);
        cam.Transform.Position = new Vector3(0, 0, 35.5f);
        host.RunFrames(1);
        Assert.False(tile.ActiveSelf);
    }
}

public class EndlessRunnerSceneTests
{
    [Fact]
    public void Held_for_a_minute_the_runner_goes_far_on_a_road_of_a_few_recycled_tiles()
    {
        using var host = new HeadlessHost(1f / 60f, rethrow: true);
        new CountersteerGame(host.World).StartScene(Scenes.EndlessRunner.EndlessRunnerScene.Name);
        host.RunFrames(2);
        Runner runner = host.World.FindObjectOfType<Runner>()!;
        PoolManager pool = PoolManager.Instance!;
        host.Input.SetTouches([new Touch(0, TouchPhase.Stationary, new Vector2(640, 360), Vector2.Zero)]);
        host.RunSeconds(60f);

        Assert.True(runner.Transform.Position.Z > 1500f, $"only {runner.Transform.Position.Z:0} m");
        Assert.Equal(6, pool.pool.Values.Sum(q => q.Count)); // two copies of each of the three tiles, nothing more
        // The road must be laid at least 50 ahead of the runner, the 100 it looks ahead less one
        // tile length: at Z 1500 the next tile goes at 1550 or beyond.
        Assert.True(runner.NextTileZ >= runner.Transform.Position.Z + 100f - 50f);
        host.Input.SetTouches([]);
        host.RunSeconds(10f);
        // Exactly zero: after the finger lifts, the speed has to run out completely and not go
        // negative.
        Assert.Equal(0f, runner.speed);
    }
}
