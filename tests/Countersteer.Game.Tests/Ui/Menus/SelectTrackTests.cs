using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Race;
using Countersteer.Game.Ui.Menus;
using GameBalance;

namespace Countersteer.Game.Tests.Ui.Menus;

public sealed class SelectTrackTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, "1 Lap")]
    [InlineData(2, "2 Laps")]
    [InlineData(3, "3 Laps")]
    public void The_lap_count_reads_lap_for_one_and_laps_otherwise(int laps, string text) =>
        Assert.Equal(text, SelectTrackUI.LapText(laps));

    /// <summary>A 200 m by 100 m rectangle of waypoints whose corner sits at <paramref name="at"/> (metres, on the ground).</summary>
    private static WaypointCircuit Rectangle(Vector3 at)
    {
        SceneObject root = SceneObject.CreateTemplate("Circuit");
        WaypointCircuit c = root.AddComponent<WaypointCircuit>();
        c.m_SmoothRoute = false;
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0), new Vector3(200, 0, 100), new Vector3(0, 0, 100) })
        {
            SceneObject w = SceneObject.CreateTemplate("Waypoint");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = at + p;
            c.m_WaypointList.items.Add(w.Transform);
        }
        return c;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5000f, -3000f)]   // far from the origin: it must still fill its frame, not shrink to a dot
    [InlineData(-150f, -40f)]     // straddling the origin: it must not run out of its frame
    public void The_outline_fills_its_square_wherever_the_circuit_lies_with_north_up(float x, float z)
    {
        var o = new SceneObject("Tracks");
        SelectTrackUI w = o.AddComponent<SelectTrackUI>();
        WaypointCircuit circuit = Rectangle(new Vector3(x, 0f, z));
        w.CircuitSource = _ => circuit;
        var track = new TrackPreset("Rect" + x + z, "Rect", "", "None", "None", 1, 0, new RegimeSettings("R"), 0, UnlockType.Unlocked, 0, null);

        List<Vector2> points = w.Outline(track);

        Assert.True(points.Count >= 50);
        Vector2 min = points.Aggregate(Vector2.Min), max = points.Aggregate(Vector2.Max);
        Assert.Equal(w.MaxRadius, max.X - min.X, 3);                    // the longer side spans the square
        Assert.Equal(w.MaxRadius / 2f, max.Y - min.Y, 1);
        Assert.InRange(min.X, -1e-3f, 1e-3f);
        Assert.InRange(min.Y, w.MaxRadius / 4f - 0.05f, w.MaxRadius / 4f + 0.05f); // centred
        // The first point is the circuit's start, its south-west corner: bottom left on screen.
        Assert.Equal(max.Y, points[0].Y, 3);
        Assert.Equal(min.X, points[0].X, 3);
    }
}
