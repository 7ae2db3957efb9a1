/*
 * Exercises the game object on headless hosts: each test builds a host, puts one CountersteerGame
 * on its world, and mostly starts scenes by name. Much of the state checked is read through static
 * members such as WorldLoading and GameManager.instance, which answer for the current world.
 * Building another host therefore changes what they return, and the order of set-up and checks
 * matters. State of an earlier world is still reached through its own game object.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using GameBalance;

namespace Countersteer.Game.Tests;

/// <summary>The game object: how a scene name starts, the start-up hook, and state that belongs to one world.</summary>
public class CountersteerGameTests
{
    [Fact]
    public void A_tracks_scene_loads_its_modes_scene_beside_it_and_counts_down_to_the_start()
    {
        using var host = new HeadlessHost(0.02f);
        var game = new CountersteerGame(host.World);
        TrackPreset track = CountersteerGame.TrackFor(Scenes.Tracks.Tracks.RaceTrack1)!;
        // Set before StartScene so that the ResultsCount check below proves a start by name does
        // not inherit it.
        WorldLoading.FromMenus = true; // a race the menus chose before

        game.StartScene(Scenes.Tracks.Tracks.RaceTrack1);
        // Opened by name, not through the menus: a try-out whose results store nothing.
        Assert.False(WorldLoading.ResultsCount);
        // Both load behind the loading screen; the countdown starts once it has gone.
        Assert.True(host.RunUntil(() => Game.Ui.Menus.LoadingScreenUI.IsLoaded && Game.Ui.Menus.LoadingScreenUI.Instance == null, 600));

        // The order counts too: the track's scene comes first, its mode's scene second.
        Assert.Equal([track.SceneName, track.RegimeSettings.RegimeSceneName], host.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(track, WorldLoading.LoadingTrack);
        // No car was chosen, so the first one the mode offers is taken.
        Assert.Same(track.RegimeSettings.AvailableCars[0], WorldLoading.PlayerCar);
        Assert.False(GameController.RaceIsStarted);
        // The extra 0.1 s carries the run just past the end of the countdown.
        host.RunSeconds(GameController.Instance!.CountdownTime + 0.1f);
        Assert.True(GameController.RaceIsStarted);
    }

    /// <summary>
    /// "0" is a position in the scene list, and GameplayScene stands first there.
    /// </summary>
    [Theory]
    [InlineData(GameplayScene.Name, GameplayScene.Name)]
    [InlineData("0", GameplayScene.Name)]
    [InlineData(FreeDriveScene.Name, FreeDriveScene.Name)]
    public void Other_scenes_load_alone_by_name_or_list_position(string asked, string loaded)
    {
        using var host = new HeadlessHost(0.02f);
        var game = new CountersteerGame(host.World);
        game.StartScene(asked);
        Assert.Equal(loaded, Assert.Single(host.World.Scenes.LoadedScenes).Name);
    }

    /// <summary>
    /// One name that matches nothing and one number past the end of the list: ResolveScene answers
    /// null for both, while StartScene throws.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("99")]
    public void An_unknown_scene_is_refused_with_the_list(string asked)
    {
        using var host = new HeadlessHost(0.02f);
        var game = new CountersteerGame(host.World);
        Assert.Null(game.ResolveScene(asked));
        var e = Assert.Throws<ArgumentException>(() => game.StartScene(asked));
        Assert.Contains(GameplayScene.Name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_up_hook_runs_once_after_the_first_load_and_applies_the_stored_mute()
    {
        // The mute is stored before the host and game exist, so only start-up can have applied it.
        var store = new MemoryStoredSettings();
        store.SetInt(C.MutePrefName, 1);
        using var host = new HeadlessHost(0.02f, store);
        var game = new CountersteerGame(host.World);
        int started = 0;
        // Subscribed before the first StartScene, as the event is raised during that load; the
        // second load must leave the count at 1.
        game.Started += () => started++;

        game.StartScene(FreeDriveScene.Name);
        game.StartScene(GameplayScene.Name);

        Assert.Equal(1, started);
        Assert.True(game.HasStarted);
        Assert.Equal(B.SoundSettings.MuteSnapshot, host.World.Audio.CurrentSnapshot);
        Assert.True(host.World.Audio.HasSnapshot(B.SoundSettings.PauseSnapshot));
    }

    [Fact]
    public void A_world_is_set_up_once()
    {
        using var host = new HeadlessHost(0.02f);
        var game = new CountersteerGame(host.World);
        Assert.Same(game, CountersteerGame.Of(host.World));
        // The second constructor call must throw, leaving a world with the one game that Of
        // returns.
        Assert.Throws<InvalidOperationException>(() => new CountersteerGame(host.World));
    }

    [Fact]
    public void The_games_static_state_belongs_to_its_world()
    {
        using var first = new HeadlessHost(0.02f);
        var a = new CountersteerGame(first.World, seed: 5);
        a.StartScene(GameplayScene.Name);
        WorldLoading.BotName = "first";
        GameManager firstManager = GameManager.instance!;
        // Drawn after StartScene, as the matching draw at the end is, so both generators have gone
        // through the same steps.
        int firstDraw = GameController.SessionRandom.Next();

        // A second world on the same thread becomes the current one: it sees none of the first's state.
        using var second = new HeadlessHost(0.02f);
        var b = new CountersteerGame(second.World, seed: 5);
        // These are read before b starts a scene, so they show a fresh world's values: "Bot", not
        // the "first" set above.
        Assert.Null(GameManager.instance);
        Assert.Null(GameController.Instance);
        Assert.Equal("Bot", WorldLoading.BotName);
        Assert.Empty(PositioningSystem.OrderedCars);
        b.StartScene(GameplayScene.Name);
        Assert.NotSame(firstManager, GameManager.instance);
        Assert.Same(GameManager.instance, b.Level.Manager);
        // The statics now answer for the second world, so the first one's values are read through
        // a, and they are unchanged.
        Assert.Equal("first", a.Race.BotName);
        Assert.Same(firstManager, a.Level.Manager);
        // The same seed and the same set-up draw the same chances.
        Assert.Equal(firstDraw, GameController.SessionRandom.Next());
    }
}
