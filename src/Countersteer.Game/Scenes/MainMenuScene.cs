using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;
using GameBalance;
using Camera = Countersteer.Engine.Rendering.Camera;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The main menu: a garage showroom with the car on a turntable, seen blurred behind the windows
/// (main menu, tracks, cars, settings, best results, replays), the balance while a window is open, the
/// version, and the nickname dialog on the very first start.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenuScene";

    /// <summary>Where the showroom car stands: the turntable's centre, metres.</summary>
    public static readonly Vector3 CarSpot = new(0f, TurntableHeight, 0f);

    private const float TurntableHeight = 0.16f;

    public static void Build(Scene scene)
    {
        Transform carPosition = BuildShowroom();
        Camera camera = BuildCamera();

        // Made before the window stack so it updates first: the Escape that cancels the dialog is
        // consumed before the stack could also step back with it.
        ChangeNickName.Build();
        UiCanvas canvas = UiKit.Canvas("Menu");
        var stack = new SceneObject("WindowsController").AddComponent<WindowsController>();
        MainMenuUI main = MainMenuUI.Build(canvas.Transform);
        SelectTrackUI tracks = SelectTrackUI.Build(canvas.Transform);
        tracks.CircuitSource = CircuitOf;
        RegisterTrackIcons(tracks);
        SelectCarMenuUI cars = SelectCarMenuUI.Build(canvas.Transform, carPosition);
        tracks.SelectCarkWindow = cars;
        SettingsUI settings = SettingsUI.Build(canvas.Transform);
        BestResultsUI results = BestResultsUI.Build(canvas.Transform);
        ReplaysUI replays = ReplaysUI.Build(canvas.Transform);
        PlayUI play = PlayUI.Build(canvas.Transform);
        play.SelectTrackWindow = tracks;
        play.SelectCarWindow = cars;
        GhostRaceButton.Build(tracks);
        // Under the back button and the money pill, which show while these windows are up.
        foreach (Window w in new Window[] { tracks, settings, results, replays, play }) WindowLook.BelowTopBand(w);
        main.PlayWindow = play;
        main.SelectTrackWindow = tracks;
        main.SettingsWindow = settings;
        main.ResultsWindow = results;
        main.ReplaysWindow = replays;
        stack.MainWindow = main;
        // Escape goes back; the arrows belong to the track and car windows.
        WindowLook.BackButton(canvas.Transform, stack).Navigation = NavigationMode.None;
        BuildMoney(canvas.Transform);
        BuildVersion(canvas.Transform);
        DailyChallengeCard.Build(canvas.Transform);
        new SceneObject("ShowroomStart").AddComponent<ShowroomStart>().CarWindow = cars;
        // After the stack, so the list opens over the main window it shows first.
        new SceneObject("ReplaysReturn").AddComponent<ReplaysReturn>().List = replays;
        Audio.MusicLoop.Build(Audio.MusicClips.Menu, volume: 0.7f);
        _ = camera;
    }

    // ---- 3D ----

    private static Transform BuildShowroom()
    {
        var floor = new Material("GarageFloor", new Color(0.2f, 0.21f, 0.23f), 0.35f);
        var wall = new Material("GarageWall", new Color(0.3f, 0.31f, 0.34f), 0.1f);
        var table = new Material("Turntable", new Color(0.12f, 0.12f, 0.14f), 0.7f);
        var ring = new Material("TurntableRing", new Color(1f, 0.42f, 0.12f), 0.2f) { Unlit = true };
        var lamp = new Material("CeilingLamp", new Color(1f, 0.97f, 0.9f), 0f) { Unlit = true };

        Mesh("Floor", MeshBuilder.PlaneMesh("GarageFloor", 60f, 60f), floor, Vector3.Zero, Quaternion.Identity);
        Mesh("BackWall", MeshBuilder.BoxMesh("GarageBackWall", new Vector3(40f, 8f, 0.4f)), wall, new Vector3(0f, 4f, -9f), Quaternion.Identity);
        Mesh("LeftWall", MeshBuilder.BoxMesh("GarageSideWall", new Vector3(0.4f, 8f, 30f)), wall, new Vector3(-14f, 4f, 4f), Quaternion.Identity);
        Mesh("RightWall", MeshBuilder.BoxMesh("GarageSideWall", new Vector3(0.4f, 8f, 30f)), wall, new Vector3(14f, 4f, 4f), Quaternion.Identity);
        // A ceiling, so a tall window's wider view meets the garage's roof, not the sky.
        // It casts no shadow: the key light stands for the garage's lamps, under the roof.
        Mesh("Ceiling", MeshBuilder.BoxMesh("GarageCeiling", new Vector3(40f, 0.4f, 40f)), wall, new Vector3(0f, 8.2f, 8f), Quaternion.Identity)
            .CastShadows = false;
        // Light strips along the back wall and the ceiling line.
        for (int i = 0; i < 5; i++)
            Mesh("WallLamp" + i, MeshBuilder.BoxMesh("GarageWallLamp", new Vector3(4f, 0.12f, 0.1f)), lamp, new Vector3(-10f + i * 5f, 5.5f, -8.75f), Quaternion.Identity);
        Quaternion upright = Rotations.Euler(0f, 0f, 90f);
        Mesh("TurntableRing", MeshBuilder.WheelMesh("TurntableRing", 3.35f, 0.06f, 64), ring, new Vector3(0f, 0.03f, 0f), upright);
        Mesh("Turntable", MeshBuilder.WheelMesh("Turntable", 3.2f, TurntableHeight * 2f, 64), table, Vector3.Zero, upright);

        SceneObject key = SceneObject.Create("KeyLight", new Vector3(0f, 10f, 0f), Rotations.Euler(55f, -35f, 0f));
        DirectionalLight light = key.AddComponent<DirectionalLight>();
        light.Intensity = 1.2f;
        light.Ambient = new Color(0.45f, 0.47f, 0.52f);

        // The car faces the default view three-quarters on.
        SceneObject spot = SceneObject.Create("CarPosition", CarSpot, Rotations.Euler(0f, -12f, 0f));
        return spot.Transform;
    }

    private static Camera BuildCamera()
    {
        SceneObject cam = SceneObject.Create("Main Camera", new Vector3(2.8f, 2.1f, 8.2f));
        cam.Tag = Tags.MainCamera;
        // Looking past the car's left: it stands right of the menu's column (a camera facing -Z has -X on its right).
        cam.Transform.LookAt(new Vector3(2.6f, 0.75f, 0f));
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearColor = new Color(0.08f, 0.085f, 0.1f);
        CameraBlur blur = cam.AddComponent<CameraBlur>();
        blur.Iterations = 4;
        blur.Spread = 1.6f;

        // The car window's view: closer, from the front corner, the car in the upper part of the screen above the panel.
        SceneObject close = SceneObject.Create("PositionInSelectCarMenu", new Vector3(3.9f, 2.0f, 6.1f));
        close.Transform.LookAt(new Vector3(0.1f, -0.4f, 0f));
        CameraInMainMenu menu = cam.AddComponent<CameraInMainMenu>();
        menu.CameraBlur = blur;
        menu.PositionInSelectCarMenu = close.Transform;
        menu.OrbitCenter = CarSpot;
        return camera;
    }

    private static MeshRenderer Mesh(string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        SceneObject o = SceneObject.Create(name, position, rotation);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    /// <summary>
    /// A track's circuit for the track window's outline: the waypoints its scene lays, on a template
    /// that never joins the menu scene. Null for a track the game has no scene for.
    /// </summary>
    /// <summary>
    /// Each track's icon, painted from its circuit's outline (the track window's) on its land's colour, once a
    /// world asks for it; registered by the icon's name, which the track window's images show.
    /// </summary>
    private static void RegisterTrackIcons(SelectTrackUI window)
    {
        GeneratedSprites sprites = GameWorld.Current.Ui.Sprites;
        foreach (TrackPreset track in B.GameSettings.Tracks)
        {
            if (track.TrackIcon.Length == 0 || sprites.IsRegistered(track.TrackIcon)) continue;
            Vector2[] outline = window.Outline(track).Select(p => p / window.MaxRadius).ToArray();
            Color ground = Scenery.ThemeColors.Ground(Scenery.TrackScenery.ThemeOf(track.SceneName));
            int seed = Scenery.SceneryRandom.SeedOf(track.SceneName);
            sprites.Register(track.TrackIcon, () => TrackIconPainter.Paint(outline, ground, seed));
        }
    }

    private static WaypointCircuit? CircuitOf(TrackPreset track)
    {
        TrackDefinition? def = Tracks.Tracks.Find(track.SceneName);
        if (def is null) return null;
        TrackLayout layout = def.Layout;
        SceneObject root = SceneObject.CreateTemplate("Circuit_" + track.Name);
        WaypointCircuit circuit = root.AddComponent<WaypointCircuit>();
        circuit.m_SmoothRoute = true;
        int count = Math.Max(4, (int)MathF.Floor((layout.Length - TrackScene.LastWaypointGap) / def.WaypointSpacing));
        float step = (layout.Length - TrackScene.LastWaypointGap) / count;
        for (int i = 0; i <= count; i++)
        {
            SceneObject wp = SceneObject.CreateTemplate("Waypoint" + i);
            wp.Transform.SetParent(root.Transform, false);
            wp.Transform.LocalPosition = layout.PointAt(i * step);
            circuit.m_WaypointList.items.Add(wp.Transform);
        }
        circuit.m_WaypointList.circuit = circuit;
        circuit.Initialize();
        return circuit;
    }

    // ---- 2D ----

    private static void BuildMoney(Transform canvas)
    {
        Image plate = UiKit.Panel(canvas, "TotalMoney", UiColors.Panel, radius: 26f);
        plate.RaycastTarget = false;
        plate.Rect!.Place(new Vector2(1f, 0f), new Vector2(210f, 52f), new Vector2(-28f, 24f), new Vector2(1f, 0f));
        Image coin = GameIcons.Coin(plate.Transform, "Coin", 34f);
        coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(12f, 0f), new Vector2(0f, 0.5f));
        Text text = UiKit.Label(plate.Transform, "TotalMoneyText", "", 28f, UiColors.Gold, TextAnchor.MiddleRight);
        text.Rect!.Stretch();
        text.Rect!.SizeDelta = new Vector2(-36f, 0f);
        text.Rect!.AnchoredPosition = new Vector2(8f, 0f);
        TotalMoney money = new SceneObject("TotalMoneyLabel").AddComponent<TotalMoney>();
        money.TotalMoneyText = text;
        money.Holder = plate.SceneObject;
        plate.SceneObject.SetActive(false);
    }

    private static void BuildVersion(Transform canvas)
    {
        Text t = UiKit.Label(canvas, "VersionText", "", 18f, UiColors.TextMuted, TextAnchor.MiddleLeft, shadow: true);
        t.Rect!.Place(new Vector2(0f, 1f), new Vector2(400f, 28f), new Vector2(28f, -14f), new Vector2(0f, 1f));
        t.AddComponent<VersionText>().m_VersionText = t;
    }
}
