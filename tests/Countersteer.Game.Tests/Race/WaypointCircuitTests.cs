/*
 * Checks how a waypoint circuit turns a distance into a position and a heading, on straight and
 * smooth routes, and how it reports waypoints it cannot use. Circuit builds the object by hand,
 * and each test opens a HeadlessHost before calling it. Length covers only the segments between
 * listed waypoints; the gap from last to first is not part of it, so a position jumps there when
 * the distance wraps.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Race;

namespace Countersteer.Game.Tests.Race;

public class WaypointCircuitTests
{
    /// <summary>
    /// The smooth flag and the waypoints are set before Initialize, which works from them; a later
    /// change to the list needs another Initialize call, as the empty-waypoint case below shows.
    /// </summary>
    internal static WaypointCircuit Circuit(bool smooth, params Vector3[] points)
    {
        var o = new SceneObject("Circuit");
        WaypointCircuit c = o.AddComponent<WaypointCircuit>();
        c.m_SmoothRoute = smooth;
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject($"WP{i}");
            wp.Transform.Position = points[i];
            c.m_WaypointList.items.Add(wp.Transform);
        }
        c.Initialize();
        return c;
    }

    private static readonly Vector3[] Corner = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_route_point_heads_to_the_position_a_step_on_at_every_distance_across_segment_ends_repeats_and_the_wrap(bool smooth)
    {
        using var host = new HeadlessHost();
        // Two waypoints at one spot: a segment of no length, where the search for the next sample must not stop early.
        WaypointCircuit c = Circuit(smooth, new(0, 0, 0), new(7, 0, 0), new(7, 0, 0), new(7, 0, 9), new(-3, 0, 12), new(-6, 0, 4));
        // The step of 1/16 is exact in binary, so the distance gathers no rounding error. The
        // range starts below 0 and ends past the length to cross the wrap from both sides.
        for (float d = -2f; d < c.Length + 2f; d += 0.0625f)
        {
            Vector3 p1 = c.GetRoutePosition(d), p2 = c.GetRoutePosition(d + WaypointCircuit.DirectionSampleDistance);
            Vector3 delta = p2 - p1;
            // Where both samples fall on one spot there is no direction to normalise, and the
            // route point must answer +Z instead of dividing by zero.
            Vector3 expected = delta.Length() > 1e-6f ? delta / delta.Length() : Vector3.UnitZ;
            RoutePoint r = c.GetRoutePoint(d);
            // Position and direction are compared exactly, without a tolerance: GetRoutePoint must
            // agree to the bit with two separate GetRoutePosition calls.
            Assert.Equal(p1, r.position);
            Assert.Equal(expected, r.direction);
        }
    }

    /// <summary>
    /// With a length of 20, distance 25 becomes 5 on the first leg, and -5 becomes 15, which is 5
    /// along the second leg at (10, 0, 5).
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f)]
    [InlineData(25f, 5f, 0f)]   // wraps after one length
    [InlineData(-5f, 10f, 5f)]  // negative distances wrap from the end
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 10f, 5f)]
    public void Straight_route_positions(float dist, float x, float z)
    {
        using var host = new HeadlessHost();
        WaypointCircuit c = Circuit(false, Corner);
        Assert.Equal(20f, c.Length); // the 14.1 m closing segment is not counted
        Vector3 p = c.GetRoutePosition(dist);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Route_point_heads_along_the_path_and_towards_the_first_waypoint_just_before_the_wrap()
    {
        using var host = new HeadlessHost();
        WaypointCircuit c = Circuit(false, Corner);
        RoutePoint mid = c.GetRoutePoint(5f);
        Assert.Equal(1f, mid.direction.X, 4);
        // The first sample is at (10, 0, 9.95) and the second lands near the origin, so X and Z
        // both fall.
        RoutePoint end = c.GetRoutePoint(19.95f);
        Assert.True(end.direction.X < 0f && end.direction.Z < 0f); // the second sample wrapped to (0,0,0)
        Assert.Equal(1f, end.direction.Length(), 4);
    }

    [Fact]
    public void Smooth_route_passes_through_the_waypoints_and_its_neighbours_wrap_around_the_list()
    {
        using var host = new HeadlessHost();
        Vector3[] square = [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)];
        WaypointCircuit c = Circuit(true, square);
        Assert.Equal(60f, c.Length);
        // Waypoints 0 to 2 lie at distances 0, 20 and 40. The last lies at 60, where the route
        // wraps, so it is approached from just below.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(square[i], c.GetRoutePosition(20f * i)) < 1e-3f);
        Assert.True(Vector3.Distance(square[3], c.GetRoutePosition(59.999f)) < 1e-2f);
        Assert.Equal(square[0], c.GetRoutePosition(60f)); // at the length the path jumps back to the first waypoint
        // The first segment's start tangent uses the last waypoint, so the curve bulges away from it.
        Vector3 q = c.GetRoutePosition(5f);
        // Distance 5 on a segment of 20 is 0.25 of the way. The tangent at the start runs from
        // waypoint 3 to waypoint 1, along (20, 0, -20), which pushes Z below 0.
        Assert.Equal(WaypointCircuit.CatmullRom(square[3], square[0], square[1], square[2], 0.25f), q);
        Assert.True(q.Z < 0f);
    }

    /// <summary>
    /// A count of 0 or more takes that many corner points; -1 stands for an empty entry and -2 for
    /// three waypoints on one spot.
    /// </summary>
    [Theory]
    [InlineData(1, "needs at least two waypoints, has 1")]
    [InlineData(0, "needs at least two waypoints, has 0")]
    [InlineData(-1, "waypoint 1 is empty")]
    [InlineData(-2, "has no length: all its waypoints stand at one point")]
    public void A_circuit_it_cannot_use_is_refused_with_an_error_and_answers_without_failing(int count, string problem)
    {
        using var host = new HeadlessHost();
        WaypointCircuit c;
        if (count >= 0)
        {
            c = Circuit(true, Corner.Take(count).ToArray());
        }
        else if (count == -1)
        {
            c = Circuit(true, Corner);
            c.m_WaypointList.items[1] = null;
            // Circuit has already initialised the three good waypoints, so the emptied entry is
            // only noticed by running Initialize again.
            c.Initialize();
        }
        else
        {
            c = Circuit(true, Corner[1], Corner[1], Corner[1]);
        }
        Assert.Contains($"WaypointCircuit 'Circuit': {problem}", host.LogCapture.Messages(LogLevel.Error));
        if (count != -1) Assert.False(c.IsValid);
        RoutePoint p = c.GetRoutePoint(3f);
        // A remainder by a length of zero is NaN in floating point and would spread into the
        // position and the direction.
        Assert.False(float.IsNaN(p.direction.X) || float.IsNaN(p.position.X));
    }
}
