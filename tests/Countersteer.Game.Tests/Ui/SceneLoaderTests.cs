/*
 * Follows LoadingScreenUI through its life: it appears on a request, shows a percentage while
 * scenes load, activates them, fades and goes. LoaderRig supplies a world of marker scenes,
 * records each load with its mode and steps frames until the screen has gone. Two tests use real
 * content instead, one a race track launched by name and one a menu whose clicks must be blocked.
 * The last track and mode are static and outlive a host, so they are forgotten around the tests to
 * keep one from affecting the next.
 */
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Tests.Race;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui;

public class SceneLoaderTests
{
    /// <summary>
    /// Also the unit in which the fade's length is measured below.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A world with three tiny scenes and a record of every scene load.</summary>
    private sealed class LoaderRig : IDisposable
    {
        public LoaderRig()
        {
            // Clears what an earlier test may have left in the static fields before this world
            // starts.
            LoadingScreenUI.ForgetLastTrack();
            Host = new HeadlessHost(Frame);
            UiResources.Register();
            foreach (string name in new[] { "Menu", "Track", "Regime", "Other" })
                Host.World.Scenes.Register(name, _ => new SceneObject(name + " marker"));
            // Keeps the order as well as the mode, so a test can tell a track loaded first and
            // alone from a mode added to it.
            Host.World.Scenes.SceneLoaded += (s, mode) => Loads.Add((s.Name, mode));
        }

        public HeadlessHost Host { get; }
        public List<(string Scene, LoadSceneMode Mode)> Loads { get; } = new();

        /// <summary>
        /// Reads the number from the text on screen: "Loading: 63%" loses its prefix and its last
        /// character and gives 63. Null when there is no screen or the text is of another kind.
        /// </summary>
        public int? ShownPercent =>
            LoadingScreenUI.Instance?.LoadedProcentText is { } t && t.Value.StartsWith("Loading: ", StringComparison.Ordinal)
                ? int.Parse(t.Value["Loading: ".Length..^1], CultureInfo.InvariantCulture)
                : null;

        /// <summary>Runs frames until the loading screen is gone, recording the percentage shown after each frame.</summary>
        public List<int> RunLoad(int maxFrames = 200)
        {
            var shown = new List<int>();
            // Records the value shown before the first frame, so the list starts with the opening
            // percentage.
            if (ShownPercent is { } p0) shown.Add(p0);
            for (int i = 0; i < maxFrames && LoadingScreenUI.Instance != null; i++)
            {
                Host.RunFrame();
                // On the last frame the screen may already be gone; nothing is added then.
                if (ShownPercent is { } p) shown.Add(p);
            }
            // Fails when the screen outlasts the frame limit, instead of returning half a load.
            Assert.Null(LoadingScreenUI.Instance);
            return shown;
        }

        public int Errors(string message) => Host.LogCapture.Count(message);

        public void Dispose()
        {
            Host.Dispose();
            // Leaves no remembered track for whichever test runs next.
            LoadingScreenUI.ForgetLastTrack();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // asked for under the pause: it still fades and goes
    public void A_single_scene_shows_up_to_90_percent_before_it_activates_then_fades_out_over_half_a_second(float timeScale)
    {
        using var rig = new LoaderRig();
        rig.Host.World.Time.TimeScale = timeScale;
        LoadingScreenUI.LoadScene("Menu", LoadSceneMode.Single);
        LoadingScreenUI screen = LoadingScreenUI.Instance!;
        Assert.False(LoadingScreenUI.IsLoaded);
        Assert.Contains(rig.Host.LogCapture.Lines, l => l.Message == "Has Loading False");

        var before = new List<int> { rig.ShownPercent!.Value };
        while (rig.Loads.Count == 0)
        {
            rig.Host.RunFrame();
            // The count is read again after the frame, because the frame that activates the scene
            // must not add its percentage to the list from before.
            if (rig.Loads.Count == 0) before.Add(rig.ShownPercent!.Value);
        }
        Assert.Equal(0, before[0]);
        Assert.Equal(90, before[^1]);
        Assert.All(before, p => Assert.InRange(p, 0, 90));
        // Equal to its own sorted copy, so the percentage never went backwards.
        Assert.Equal(before.OrderBy(p => p), before);
        Assert.Equal(("Menu", LoadSceneMode.Single), Assert.Single(rig.Loads));

        // The screen outlived the scene change it made; the next frame sees the load done and starts the fade.
        Assert.True(screen != null);
        rig.Host.RunFrame();
        Assert.True(LoadingScreenUI.IsLoaded);
        // The first frame after activation only marks the load as done; the background is still
        // fully opaque.
        Assert.Equal(1f, screen!.BackGroundInage!.Color.A);
        var alphas = new List<float>();
        int frames = 0;
        while (LoadingScreenUI.Instance != null && frames < 100)
        {
            rig.Host.RunFrame();
            frames++;
            if (screen != null) alphas.Add(screen.BackGroundInage!.Color.A);
        }
        // One and a half frames of tolerance on each side: at 60 frames a second that accepts 29
        // to 31 frames for the half second.
        Assert.InRange(frames * Frame, 0.5f - 1.5f * Frame, 0.5f + 1.5f * Frame);
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        // One more frame after Instance has become null, then the screen object itself has to be
        // gone too.
        rig.Host.RunFrame();
        Assert.True(screen == null);
        Assert.Empty(rig.Host.World.FindObjectsOfType<LoadingScreenUI>());
    }

    [Fact]
    public void A_second_request_while_loading_logs_once_and_changes_nothing()
    {
        using var rig = new LoaderRig();
        LoadingScreenUI.LoadScene("Menu", LoadSceneMode.Single);
        rig.Host.RunFrame();
        LoadingScreenUI.LoadScene("Other", LoadSceneMode.Single);
        // Both overloads are refused while a load is running, and each refused call logs its own
        // error, hence two.
        LoadingScreenUI.LoadScene("Track", "Regime");
        Assert.Equal(2, rig.Errors("Loading in process!"));
        Assert.Single(rig.Host.World.FindObjectsOfType<LoadingScreenUI>());
        // The refused track must not be remembered, or a later restart would load a track that was
        // never shown.
        Assert.Null(LoadingScreenUI.CurrentLevelName);

        rig.RunLoad();
        Assert.Equal([("Menu", LoadSceneMode.Single)], rig.Loads);
        Assert.Equal("Menu", rig.Host.World.Scenes.ActiveScene.Name);
        Assert.Equal(2, rig.Errors("Loading in process!"));
    }

    [Fact]
    public void A_track_loads_with_its_mode_and_a_restart_loads_the_same_pair_again()
    {
        using var rig = new LoaderRig();
        LoadingScreenUI.LoadScene("Track", "Regime");
        List<int> first = rig.RunLoad();

        Assert.Equal([("Track", LoadSceneMode.Single), ("Regime", LoadSceneMode.Additive)], rig.Loads);
        Assert.Equal("Track", LoadingScreenUI.CurrentLevelName);
        Assert.Equal("Regime", LoadingScreenUI.CurrentRegimeSceneName);
        // The track takes the first 70 %, held at 63 until it may activate; its mode the rest.
        int split = first.FindIndex(p => p >= 70);
        // Rules out -1, where 70 was never reached, and 0, where the track's share was never
        // shown.
        Assert.True(split > 0);
        Assert.All(first[..split], p => Assert.InRange(p, 0, 63));
        Assert.Equal(63, first[split - 1]);
        Assert.All(first[split..], p => Assert.InRange(p, 70, 100));

        // Drops the first pair, so the comparison below sees only what the restart loaded.
        rig.Loads.Clear();
        LoadingScreenUI.ReloadCurrentScene();
        rig.RunLoad();
        Assert.Equal([("Track", LoadSceneMode.Single), ("Regime", LoadSceneMode.Additive)], rig.Loads);
        // Two scenes and not four: loading the track as a single scene cleared the old pair away.
        Assert.Equal(["Track", "Regime"], rig.Host.World.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_restart_with_no_track_loaded_yet_reports_it_and_loads_nothing()
    {
        using var rig = new LoaderRig();
        // A plain scene does not count as a track, so even after this load there is nothing to
        // restart.
        LoadingScreenUI.LoadScene("Menu", LoadSceneMode.Single);
        rig.RunLoad();
        rig.Loads.Clear();

        LoadingScreenUI.ReloadCurrentScene();
        // Gives a load that started late the time to show itself.
        rig.Host.RunFrames(10);
        Assert.Null(LoadingScreenUI.Instance);
        Assert.Empty(rig.Loads);
        Assert.Single(rig.Host.LogCapture.Messages(LogLevel.Error), m => m.Contains("nothing to reload", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Nowhere", null)]
    [InlineData("Track", "Nowhere")]
    public void An_unknown_scene_never_leaves_a_loading_screen_up(string scene, string? regime)
    {
        using var rig = new LoaderRig();
        // Without a mode this is the single-scene overload; with one, the track itself is known
        // and only the scene added to it is missing.
        if (regime is null) LoadingScreenUI.LoadScene(scene, LoadSceneMode.Single);
        else LoadingScreenUI.LoadScene(scene, regime);
        rig.RunLoad();
        Assert.Contains(rig.Host.LogCapture.Messages(LogLevel.Error), m => m.Contains("'Nowhere' is not in the scene list", StringComparison.Ordinal));
        // A failed load counts as finished too, so code that waits for IsLoaded does not wait for
        // ever.
        Assert.True(LoadingScreenUI.IsLoaded);
        // The loader is free again.
        LoadingScreenUI.LoadScene("Menu", LoadSceneMode.Single);
        rig.RunLoad();
        Assert.Equal("Menu", rig.Host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_track_launched_by_name_loads_the_track_and_its_mode_and_counts_the_race_down()
    {
        RaceFixture.Reset();
        LoadingScreenUI.ForgetLastTrack();
        using var host = new HeadlessHost(0.02f);
        GameScenes.RegisterAll(host.World);
        try
        {
            // Only the track is named; the race mode scene has to be found by the launch itself.
            TrackLaunch.Load(host.World, "RaceTrack1");
            Assert.NotNull(LoadingScreenUI.Instance);
            Assert.True(host.RunUntil(() => LoadingScreenUI.Instance == null, 200));
            Assert.Equal(["RaceTrack1", "RaceRegime"], host.World.Scenes.LoadedScenes.Select(s => s.Name));
            GameController controller = GameController.Instance!;
            // The loading screen has gone but the race has not begun: the countdown comes in
            // between.
            Assert.False(GameController.RaceIsStarted);
            Assert.NotNull(host.World.Find("Countdown(Clone)") ?? host.World.Find("Countdown"));
            // The limit follows the controller's own countdown: its seconds divided by 0.02 per
            // frame, plus ten frames to spare. A countdown of 3 seconds would allow about 160
            // frames.
            Assert.True(host.RunUntil(() => GameController.RaceIsStarted, (int)(controller.CountdownTime / 0.02f) + 10));
        }
        finally
        {
            // In a finally block, so a failed assertion does not pass static race state on to
            // other tests.
            LoadingScreenUI.ForgetLastTrack();
            RaceFixture.Reset();
        }
    }

    [Fact]
    public void The_loading_screen_covers_the_scene_it_leaves_and_takes_its_clicks()
    {
        LoadingScreenUI.ForgetLastTrack();
        using var rig = new MenuRig();
        rig.Host.World.Scenes.Register("Elsewhere", _ => new SceneObject("Elsewhere marker"));
        rig.RunSeconds(1f);
        // Taken before the loading screen appears, so that the click lands exactly where the
        // covered button lies.
        var openA = rig.Main.Transform.Find("Card/Open A")!.SceneObject.GetComponent<Engine.Ui.UiRect>()!.ScreenRect.Center;

        LoadingScreenUI.LoadScene("Elsewhere", LoadSceneMode.Single);
        Assert.Contains(rig.Host.World.Ui.Canvases, c => c.SortOrder == LoadingScreenUI.SortOrder);
        rig.Driver.ClickAt(openA);
        // The click had no effect on the menu: Main is still current and no window was put on the
        // history.
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.Empty(rig.Stack.WindowsHistory);
        rig.Driver.WaitUntil(() => LoadingScreenUI.Instance == null, 5f);
        Assert.Equal("Elsewhere", rig.Host.World.Scenes.ActiveScene.Name);
    }
}
