/*
 * Checks how a track is presented for choosing: its lap caption, the outline fitted from its
 * circuit, the painted icon, and the window that shows the icons. The outline test builds a
 * circuit of known size and hands it to SelectTrackUI through CircuitSource, so expected
 * coordinates follow from arithmetic. The painter test samples single pixels of an icon made from
 * a hand-written outline. The last test goes through the real menu in a host of its own, because
 * it needs a stored nickname and a started game.
 */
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
        // Without smoothing the route keeps to the straight sides, so its bounds are exactly 200
        // by 100, the two to one shape the outline test counts on.
        c.m_SmoothRoute = false;
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0), new Vector3(200, 0, 100), new Vector3(0, 0, 100) })
        {
            SceneObject w = SceneObject.CreateTemplate("Waypoint");
            w.Transform.SetParent(root.Transform, false);
            // The offset goes into each waypoint while the root stays put, so the outline has to
            // be fitted from the points' own positions.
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
        // Returns the rectangle for whichever track is asked, so the preset below needs no real
        // circuit behind it.
        w.CircuitSource = _ => circuit;
        // The offsets are part of the name, so each case has a track name of its own, such as
        // Rect5000-3000.
        var track = new TrackPreset("Rect" + x + z, "Rect", "", "None", "None", 1, 0, new RegimeSettings("R"), 0, UnlockType.Unlocked, 0, null);

        List<Vector2> points = w.Outline(track);

        Assert.True(points.Count >= 50);
        Vector2 min = points.Aggregate(Vector2.Min), max = points.Aggregate(Vector2.Max);
        Assert.Equal(w.MaxRadius, max.X - min.X, 3);                    // the longer side spans the square
        // One scale serves both axes: 200 m fill MaxRadius, so 100 m take half of it. The other
        // half is split evenly, leaving a quarter above and a quarter below, hence the expected
        // min.Y.
        Assert.Equal(w.MaxRadius / 2f, max.Y - min.Y, 1);
        Assert.InRange(min.X, -1e-3f, 1e-3f);
        Assert.InRange(min.Y, w.MaxRadius / 4f - 0.05f, w.MaxRadius / 4f + 0.05f); // centred
        // The first point is the circuit's start, its south-west corner: bottom left on screen.
        Assert.Equal(max.Y, points[0].Y, 3);
        Assert.Equal(min.X, points[0].X, 3);
    }

    [Fact]
    public void A_tracks_icon_is_its_circuit_as_a_road_on_its_land_inside_a_rounded_tile()
    {
        // A square circuit in the middle of the tile.
        Vector2[] outline = [new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.8f, 0.8f), new(0.2f, 0.8f)];
        var ground = new Engine.Rendering.Color(0.4f, 0.6f, 0.3f);
        Engine.Ui.SpritePixels px = TrackIconPainter.Paint(outline, ground, seed: 7);
        int n = TrackIconPainter.Size;
        // Maps such a fraction to a pixel the way the margin requires: 0 gives n * Margin, 1 gives
        // n * (1 - Margin), and 0.5 gives n / 2 whatever the margin is.
        float At(float f) => n * TrackIconPainter.Margin + f * n * (1f - 2f * TrackIconPainter.Margin);

        Assert.Equal(0, px.Get(0, 0).A);                                   // the rounded corner is see-through
        // The point (0.5, 0.2) is halfway along the edge from (0.2, 0.2) to (0.8, 0.2), well away
        // from the corners.
        var road = px.Get((int)At(0.5f), (int)At(0.2f));                   // on the top straight: dark asphalt
        Assert.True(road.A == 255 && road.R < 70 && road.G < 70, $"road {road}");
        var land = px.Get(n / 2, n / 2);                                   // inside the loop: the land's green
        Assert.True(land.G > land.R && land.G > land.B, $"land {land}");
        // Another seed lays the land's patches elsewhere, the road stays.
        Engine.Ui.SpritePixels other = TrackIconPainter.Paint(outline, ground, seed: 8);
        // The same pixel must match exactly, while the whole images must differ: the seed may
        // touch the land only.
        Assert.Equal(road, other.Get((int)At(0.5f), (int)At(0.2f)));
        Assert.NotEqual(px.Rgba, other.Rgba);
    }

    [Fact]
    public void The_track_window_shows_each_tracks_icon_and_the_menu_paints_every_one()
    {
        var store = new Engine.Storage.MemoryStoredSettings();
        store.SetString(Countersteer.Game.Balance.C.NickName, "Tester");
        using var host = new HeadlessHost(1f / 60f, store);
        var game = new CountersteerGame(host.World);
        game.StartScene(Scenes.MainMenuScene.Name);
        var ui = new Engine.Ui.UiDriver(host);
        Assert.True(ui.WaitUntil(() => ui.Find("PLAY") is { Interactable: true }, 5f));
        ui.Click("PLAY");
        ui.Step();
        // PLAY opens the window with the cups first; the track window is one more click away, and
        // each wait covers the opening in between.
        Assert.True(ui.WaitUntil(() => ui.Find(PlayUI.SingleRaceCaption) is { Interactable: true }, 5f));
        ui.Click(PlayUI.SingleRaceCaption);
        Assert.True(ui.WaitUntil(() => ui.IsVisible("Harbour Loop"), 5f));
        SelectTrackUI w = host.World.FindObjectOfType<SelectTrackUI>()!;
        List<TrackPreset> tracks = Countersteer.Game.Balance.B.GameSettings.Tracks;
        Assert.Equal(tracks[0].TrackIcon, w.TrackIcon!.Sprite);
        // Compares in sequence, so the icons must follow the order of the settings' track list as
        // well as match it.
        Assert.Equal(tracks.Select(t => t.TrackIcon), w.TrackIcons.Select(i => i.Sprite));
        w.NextTrack();
        // The large icon must follow the selection from the first track to the second.
        Assert.Equal(tracks[1].TrackIcon, w.TrackIcon.Sprite);
        foreach (TrackPreset t in tracks)
        {
            Engine.Ui.SpritePixels? px = host.World.Ui.Sprites.Make(t.TrackIcon);
            // The pattern does not match null, so a sprite name that yields no picture fails here
            // together with a picture of the wrong width.
            Assert.True(px is { Width: TrackIconPainter.Size }, $"{t.Name}'s icon '{t.TrackIcon}' is not painted");
        }
    }
}
