using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Scenes;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Replay;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Ui.Hud;

namespace Countersteer.Game.Tests.Replay;

/// <summary>A short recorded race with a known driver and date, for the list and name tests.</summary>
public sealed class NamedRace
{
    public ReplayData Data { get; }

    public NamedRace()
    {
        // The race is recorded first and the driver and date are written over afterwards, so the
        // tests can expect fixed values whatever the recording put there.
        Data = ReplayTests.RecordAiRace(ais: 1, laps: 1, seed: 5);
        Data.PlayerCar!.Driver = "Alice";
        Data.RecordedAt = new DateTime(2026, 5, 1, 18, 30, 0, DateTimeKind.Utc);
    }
}

public class ReplayBrowserTests(NamedRace race) : IClassFixture<NamedRace>
{
    [Fact]
    public void The_list_shows_kept_replays_first_then_the_races_newest_first_with_what_each_file_holds()
    {
        string dir = Directory.CreateTempSubdirectory("replay-list").FullName;
        try
        {
            byte[] v2 = ReplayFormat.Write(race.Data);
            string old = Path.Combine(dir, "race-000001.csreplay");
            File.WriteAllBytes(old, ReplayFormat.Write(race.Data, version: 1));
            var oldDate = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(old, oldDate);
            File.WriteAllBytes(Path.Combine(dir, "race-000002.csreplay"), v2);
            File.WriteAllBytes(Path.Combine(dir, "kept-000003.csreplay"), v2);
            File.WriteAllBytes(Path.Combine(dir, "race-000004.csreplay"), v2[..(v2.Length / 2)]);
            File.WriteAllBytes(Path.Combine(dir, "race-000005.csreplay"), "not a replay at all, just text"u8.ToArray());
            File.WriteAllBytes(Path.Combine(dir, "notes.txt"), [1]);
            ReplaySummary expected = ReplaySummary.Of(race.Data);
            Assert.True(expected.Finished && expected.Place >= 1, "the fixture's player should have a place");

            List<ReplayEntry> list = new Replays { Folder = dir }.Browse();

            // name, kept, format, date, problem
            (string, bool, int, DateTime?, string?)[] rows =
            [
                ("kept-000003.csreplay", true, 2, race.Data.RecordedAt, null),
                ("race-000005.csreplay", false, 0, null, "wrong magic"),
                ("race-000004.csreplay", false, 0, null, "truncated"),
                ("race-000002.csreplay", false, 2, race.Data.RecordedAt, null),
                ("race-000001.csreplay", false, 1, oldDate, null),
            ];
            Assert.Equal(rows.Length, list.Count);
            for (int i = 0; i < rows.Length; i++)
            {
                (string name, bool kept, int format, DateTime? date, string? problem) = rows[i];
                ReplayEntry e = list[i];
                Assert.Equal((name, kept), (e.Name, e.Kept));
                if (problem is not null)
                {
                    Assert.Null(e.Summary);
                    Assert.Contains(problem, e.Problem);
                    continue;
                }
                Assert.Null(e.Problem);
                Assert.Equal(date, e.Date);
                ReplaySummary s = e.Summary!;
                Assert.Equal(format, s.FormatVersion);
                Assert.Equal((expected.Track, expected.Laps, "Alice", expected.Car, expected.Place, expected.Cars),
                    (s.Track, s.Laps, s.Driver, s.Car, s.Place, s.Cars));
                Assert.Equal(expected.TotalTime, s.TotalTime);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A replay shows the driver it was recorded under, in either format, whatever this player's
    /// nickname; the player's own next race is theirs again, and the nickname is never changed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_replay_shows_the_recorded_driver_and_leaves_the_nickname_alone(int format)
    {
        ReplayData data = ReplayFormat.Read(ReplayFormat.Write(race.Data, format));
        Assert.Equal("Alice", data.PlayerCar!.Driver);
        Assert.Equal(format == 2 ? race.Data.RecordedAt : null, data.RecordedAt);

        var store = new MemoryStoredSettings();
        using var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true);
        store.SetString(C.NickName, "Bob");
        var game = new CountersteerGame(host.World);
        Replays replays = Replays.Of(host.World);
        Assert.Null(game.StartReplay(data));
        Assert.True(host.RunUntil(() => replays.Player is not null && LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 1200));
        Assert.Equal("Alice", (GameController.RaceEntity as RaceEntity)?.PlayerStatistics?.PlayerName);

        game.StartTrack(RaceSimulation.FindTrack(data.Track)!);
        Assert.True(host.RunUntil(() => replays.Player is null && GameController.Instance?.GetComponent<ReplayRecorder>() is not null, 1200));
        Assert.Equal("Bob", (GameController.RaceEntity as RaceEntity)?.PlayerStatistics?.PlayerName);
        Assert.Equal("Bob", PlayerProfile.NickName);
    }

    /// <summary>
    /// The main menu's list as a player uses it: the keys choose, a broken replay says why in one line
    /// and plays nothing, DELETE asks and removes only the chosen file, KEEP keeps a race, WATCH plays
    /// the chosen replay and the menu comes back on the list afterwards.
    /// </summary>
    [Fact]
    public void The_replay_list_chooses_keeps_deletes_after_asking_and_watches()
    {
        string dir = Directory.CreateTempSubdirectory("replay-window").FullName;
        try
        {
            byte[] good = ReplayFormat.Write(race.Data);
            File.WriteAllBytes(Path.Combine(dir, "race-000001.csreplay"), good);
            File.WriteAllBytes(Path.Combine(dir, "race-000002.csreplay"), good[..100]);
            File.WriteAllBytes(Path.Combine(dir, "race-000003.csreplay"), good);
            var store = new MemoryStoredSettings();
            store.SetString(C.NickName, "Bob");
            using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
            var game = new CountersteerGame(host.World);
            Replays replays = Replays.Of(host.World);
            replays.Folder = dir;
            replays.Interactive = true;
            game.StartScene(MainMenuScene.Name);
            var ui = new UiDriver(host);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("REPLAYS")));
            ui.Click("REPLAYS");
            Assert.True(ui.WaitUntil(() => ui.IsVisible("ReplayRow0") && ui.Find<Button>("WATCH")!.IsInteractable()));
            ReplaysUI list = host.World.FindObjectOfType<ReplaysUI>()!;
            Assert.Equal(["race-000003.csreplay", "race-000002.csreplay", "race-000001.csreplay"], list.Entries.Select(e => e.Name));
            Assert.Equal(0, list.Selected);

            // The broken one: chosen with the arrow key, it says why and plays nothing.
            ui.PressKey(Key.DownArrow);
            Assert.Equal(1, list.Selected);
            Assert.False(ui.Find<Button>("WATCH")!.IsInteractable());
            ui.PressKey(Key.Enter);
            Assert.Contains("cannot be played: it is truncated", list.StatusLabel!.Value);
            Assert.Null(replays.Pending);

            // DELETE asks; CANCEL keeps the file, DELETE in the box removes that file only.
            ui.Click("DELETE");
            Assert.True(ui.WaitUntil(() => ui.IsVisible("CANCEL")));
            ui.Click("CANCEL");
            ui.Step(2);
            Assert.True(File.Exists(Path.Combine(dir, "race-000002.csreplay")));
            ui.Click("DELETE");
            Assert.True(ui.WaitUntil(() => ui.IsVisible("CANCEL")));
            ui.Click("ApplyButton");
            ui.Step(2);
            Assert.Equal(["race-000001.csreplay", "race-000003.csreplay"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.Equal(["race-000003.csreplay", "race-000001.csreplay"], list.Entries.Select(e => e.Name));

            // KEEP: the race becomes a kept one, listed first and still chosen.
            ui.Click("ReplayRow1");
            Assert.Equal("race-000001.csreplay", list.Entries[list.Selected].Name);
            ui.Click("KEEP");
            Assert.Equal(["kept-000001.csreplay", "race-000003.csreplay"], list.Entries.Select(e => e.Name));
            Assert.Equal(0, list.Selected);
            Assert.False(ui.Find<Button>("KEEP")!.IsInteractable());

            // WATCH plays the chosen one; leaving the replay comes back to the list, on that replay.
            ui.Click("ReplayRow1");
            ui.Click("WATCH");
            Assert.True(ui.WaitUntil(() => replays.Player is not null && LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 30f));
            Assert.Equal(race.Data.StateHash, replays.Player!.Data.StateHash);
            host.World.FindObjectOfType<ReplayControls>()!.ExitToMenu();
            Assert.True(ui.WaitUntil(() => WindowsController.Instance?.CurrentWindow is ReplaysUI && ui.IsVisible("ReplayRow0"), 30f));
            list = host.World.FindObjectOfType<ReplaysUI>()!;
            Assert.Equal("race-000003.csreplay", list.Entries[list.Selected].Name);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>More replays than rows: the rows follow the choice down, the wheel moves them back, the count says which are shown.</summary>
    [Fact]
    public void A_long_list_scrolls_with_the_choice_and_the_wheel()
    {
        string dir = Directory.CreateTempSubdirectory("replay-scroll").FullName;
        try
        {
            using HeadlessHost host = MenuOverReplays(dir, 9);
            var ui = new UiDriver(host);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("REPLAYS")));
            ui.Click("REPLAYS");
            Assert.True(ui.WaitUntil(() => ui.IsVisible("ReplayRow0")));
            ReplaysUI list = host.World.FindObjectOfType<ReplaysUI>()!;
            Assert.Equal("1-6 of 9", list.CountLabel!.Value);
            for (int i = 0; i < 7; i++) ui.PressKey(Key.DownArrow);
            Assert.Equal((7, 2), (list.Selected, list.Top));
            Assert.Equal("3-8 of 9", list.CountLabel.Value);
            ui.Scroll("ReplayRow2", 5f);
            Assert.Equal((7, 0), (list.Selected, list.Top));
            ui.Scroll("ReplayRow2", -9f);
            Assert.Equal(3, list.Top);
            // Past either end the choice stays on the last or the first replay.
            for (int i = 0; i < 4; i++) ui.PressKey(Key.DownArrow);
            Assert.Equal(8, list.Selected);
            Assert.Equal("race-000001.csreplay", list.Entries[list.Selected].Name);

            // K keeps the chosen race, Backspace asks before deleting it, Escape in the box deletes nothing.
            ui.PressKey(Key.K);
            Assert.Equal("kept-000001.csreplay", list.Entries[list.Selected].Name);
            ui.PressKey(Key.Backspace);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("CANCEL")));
            ui.PressKey(Key.Escape);
            ui.Step(2);
            Assert.False(ui.IsVisible("CANCEL"));
            Assert.Equal(9, Directory.GetFiles(dir).Length);
            Assert.IsType<ReplaysUI>(WindowsController.Instance!.CurrentWindow);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The list and the playback bar with a pad alone: the cross chooses, X keeps, Y asks to delete (B keeps the file,
    /// A deletes), A watches; in the replay A pauses, the cross sets the speed, LB goes back to the start, Start opens
    /// the pause, whose MAIN MENU brings the list back.
    /// </summary>
    [Fact]
    public void The_replay_list_and_its_playback_bar_by_pad()
    {
        string dir = Directory.CreateTempSubdirectory("replay-pad").FullName;
        try
        {
            using HeadlessHost host = MenuOverReplays(dir, 3, interactive: true);
            Replays replays = Replays.Of(host.World);
            host.Input.ConnectPad();
            var ui = new UiDriver(host);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("REPLAYS")));
            ui.Wait(0.5f);
            ui.PressPad(PadButton.A); // shows the selection on PLAY
            for (int i = 0; i < 3; i++) ui.PressPad(PadButton.DpadDown);
            Assert.Equal("ReplaysButton", host.World.Ui.Selected?.SceneObject.Name);
            ui.PressPad(PadButton.A);
            Assert.True(ui.WaitUntil(() => WindowsController.Instance?.CurrentWindow is ReplaysUI && ui.IsVisible("ReplayRow0")));
            ui.Wait(0.5f);
            ReplaysUI list = host.World.FindObjectOfType<ReplaysUI>()!;
            Assert.Equal(0, list.Selected);

            ui.PressPad(PadButton.DpadDown);
            ui.PressPad(PadButton.DpadDown);
            Assert.Equal(2, list.Selected);
            ui.PressPad(PadButton.X);
            Assert.Equal("kept-000001.csreplay", list.Entries[list.Selected].Name);
            // Kept ones come first: the races follow, newest first.
            ui.PressPad(PadButton.DpadDown);
            ui.PressPad(PadButton.DpadDown);
            Assert.Equal("race-000002.csreplay", list.Entries[list.Selected].Name);
            ui.PressPad(PadButton.Y);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("CANCEL")));
            ui.PressPad(PadButton.B);
            ui.Step(2);
            Assert.False(ui.IsVisible("CANCEL"));
            Assert.IsType<ReplaysUI>(WindowsController.Instance!.CurrentWindow);
            Assert.Equal(3, Directory.GetFiles(dir).Length);
            ui.PressPad(PadButton.Y);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("CANCEL")));
            ui.Wait(0.2f);
            ui.PressPad(PadButton.A);
            ui.Step(2);
            Assert.Equal(["kept-000001.csreplay", "race-000003.csreplay"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());

            ui.PressPad(PadButton.DpadUp);
            string watched = list.Entries[list.Selected].Name;
            ui.PressPad(PadButton.A);
            Assert.True(ui.WaitUntil(() => replays.Player is not null && LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 30f));
            ReplayControls bar = host.World.FindObjectOfType<ReplayControls>()!;
            ui.Wait(1f);
            ui.PressPad(PadButton.A);
            Assert.True(bar.Paused);
            ui.PressPad(PadButton.A);
            Assert.False(bar.Paused);
            ui.PressPad(PadButton.DpadRight);
            Assert.Equal(2f, bar.Speed);
            ui.PressPad(PadButton.DpadLeft);
            ui.PressPad(PadButton.DpadLeft);
            Assert.Equal(0.5f, bar.Speed);
            int before = replays.Player!.Step;
            Assert.True(before > 0);
            ui.PressPad(PadButton.LeftBumper);
            Assert.True(ui.WaitUntil(() => replays.Player is { } p && LoadingScreenUI.Instance == null
                && host.World.FindObjectOfType<ReplayControls>() is { Seeking: false } && p.Step < before, 10f));

            // Start: the pause over the replay; MAIN MENU is two down from CONTINUE.
            ui.PressPad(PadButton.Start);
            Assert.True(ui.WaitUntil(() => host.World.Time.TimeScale == 0f && host.World.Ui.Selected?.SceneObject.Name == "ContinueButton", 3f));
            ui.Wait(0.4f);
            ui.PressPad(PadButton.DpadDown);
            ui.PressPad(PadButton.DpadDown);
            Assert.Equal("ExitButton", host.World.Ui.Selected?.SceneObject.Name);
            ui.PressPad(PadButton.A);
            Assert.True(ui.WaitUntil(() => WindowsController.Instance?.CurrentWindow is ReplaysUI && ui.IsVisible("ReplayRow0"), 30f));
            list = host.World.FindObjectOfType<ReplaysUI>()!;
            Assert.Equal(watched, list.Entries[list.Selected].Name);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A player's main menu over a replays folder holding <paramref name="races"/> copies of the race (race-000001 on).</summary>
    private HeadlessHost MenuOverReplays(string dir, int races, bool interactive = false)
    {
        byte[] good = ReplayFormat.Write(race.Data);
        for (int n = 1; n <= races; n++) File.WriteAllBytes(Path.Combine(dir, $"race-{n:000000}.csreplay"), good);
        var store = new MemoryStoredSettings();
        store.SetString(C.NickName, "Bob");
        var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        var game = new CountersteerGame(host.World);
        Replays replays = Replays.Of(host.World);
        replays.Folder = dir;
        replays.Interactive = interactive;
        game.StartScene(MainMenuScene.Name);
        return host;
    }
}
