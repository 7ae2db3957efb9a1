using System.Numerics;
using Countersteer.Engine.Scenes;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>The shipped track scenes, named as the track presets name them.</summary>
public static class Tracks
{
    public const string RaceTrack1 = "RaceTrack1";
    public const string RaceTrack2 = "RaceTrack2";
    public const string DriftTrack1 = "DriftTrack1";

    // Built on first use, then shared read-only by every world (Lazy: worlds on several threads may ask at once).
    private static readonly Lazy<TrackDefinition> s_race1 = new(() => new TrackDefinition
    {
        SceneName = RaceTrack1,
        Layout = new TrackLayout(RaceTrack1, Points(
            (0, 0), (0, 80), (0, 160), (0, 235), (20, 295), (65, 325), (115, 315), (135, 270), (135, 225), (160, 190),
            (205, 185), (240, 210), (270, 245), (310, 250), (335, 215), (330, 160), (300, 120), (295, 60), (305, 0),
            (285, -60), (235, -90), (165, -100), (95, -100), (40, -90), (5, -60)), scale: 1f, roadWidth: 12f),
    });

    private static readonly Lazy<TrackDefinition> s_race2 = new(() => new TrackDefinition
    {
        SceneName = RaceTrack2,
        Layout = new TrackLayout(RaceTrack2, Points(
            (0, 0), (0, 90), (0, 180), (-15, 245), (-65, 270), (-115, 250), (-135, 200), (-170, 165), (-225, 170),
            (-265, 145), (-275, 90), (-245, 40), (-205, 15), (-185, -40), (-145, -85), (-85, -100), (-35, -80), (-8, -45)),
            scale: 1f, roadWidth: 11f),
    });

    private static readonly Lazy<TrackDefinition> s_drift1 = new(() => new TrackDefinition
    {
        SceneName = DriftTrack1,
        Layout = new TrackLayout(DriftTrack1, Points(
            (0, 0), (0, 70), (0, 140), (-10, 210), (-60, 260), (-130, 270), (-195, 240), (-225, 180), (-205, 120),
            (-160, 90), (-140, 40), (-160, -20), (-140, -80), (-80, -110), (-20, -90), (0, -50)), scale: 1.3f, roadWidth: 16f),
        RunOffWidth = 12f,
    });

    /// <summary>Harbour Loop: about 1.4 km, a long front straight, a fast right sweeper, an S through the old warehouses and a tight right onto the back straight.</summary>
    public static TrackDefinition Race1 => s_race1.Value;

    /// <summary>Canyon Pass: about 1.1 km, mostly left-handers with two tight rights and a short back straight.</summary>
    public static TrackDefinition Race2 => s_race2.Value;

    /// <summary>Dockyard Drift: about 1.3 km of wide asphalt and long sweeping bends, none tighter than about 40 m.</summary>
    public static TrackDefinition Drift1 => s_drift1.Value;

    public static IReadOnlyList<TrackDefinition> All => [Race1, Race2, Drift1];

    public static TrackDefinition? Find(string sceneName)
    {
        foreach (TrackDefinition t in All)
            if (t.SceneName == sceneName) return t;
        return null;
    }

    public static void BuildRace1(Scene scene) => TrackScene.Build(scene, Race1);
    public static void BuildRace2(Scene scene) => TrackScene.Build(scene, Race2);
    public static void BuildDrift1(Scene scene) => TrackScene.Build(scene, Drift1);

    private static Vector2[] Points(params (float X, float Z)[] p)
    {
        var v = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) v[i] = new Vector2(p[i].X, p[i].Z);
        return v;
    }
}
