/*
 * Checks race rewards, HUD texts, pause, results, rankings, countdown, drift panel and wrong-way
 * warning, mostly by running whole race scenes headless. A typical test creates a RaceSimulation,
 * steps its host by frames or seconds, and compares UI components with the rules entity behind
 * GameController or with PlayerProfile. Expected figures are mostly worked out from that same
 * race, so the tests check agreement and not fixed lap times. GameController and PlayerProfile are
 * reached statically, so a race must exist before they are read. Allocation checks take the
 * difference in the current thread's allocated bytes around the calls under test.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Progress;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Tests.Ui.Hud;

/// <summary>
/// Covers the reward arithmetic and the HUD text writer on plain objects, with no race scene
/// running.
/// </summary>
public class RaceRewardTests
{
    /// <summary>
    /// The index is the place counted from zero, and the share falls evenly with it: index 1 of 4
    /// cars gets 3/4 of 1000 = 750, and the last of 5 gets 1/5 = 200. A lone car is first and takes
    /// the whole sum.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1000f, 800)] // 750 → 7.5 hundreds → 8 (to even)
    [InlineData(4, 0, 1000f, 1000)]
    [InlineData(1, 0, 1000f, 1000)]
    [InlineData(5, 4, 1000f, 200)]
    public void Race_reward_is_the_place_share_rounded_to_hundreds(int cars, int index, float money, int expected) =>
        Assert.Equal(expected, RaceRewards.Race(cars, index, money));

    /// <summary>
    /// The score money is rounded to a whole number first, then the sum to hundreds, both with
    /// halves going to even. Rounding halves up would turn the second case's 250 into 300 and not
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 500f, 12345f, 0.1f, 1700)] // 500 + round(1234.5) = 1734 → 1700
    [InlineData(2, 1, 500f, 0f, 0.1f, 200)]      // 250 → 2.5 hundreds → 2
    public void Drift_reward_adds_the_score_money(int cars, int index, float money, float score, float perPoint, int expected) =>
        Assert.Equal(expected, RaceRewards.Drift(cars, index, money, score, perPoint));

    /// <summary>
    /// ToStringTime is the reference, and the HUD's formatter must match it character for
    /// character: at zero, just under a minute where rounding may carry, past a minute, below zero
    /// and past 100 minutes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(7.25f)]
    [InlineData(59.999f)]
    [InlineData(61.5f)]
    [InlineData(-3.2f)]
    [InlineData(6000.5f)]
    public void Hud_time_text_is_the_game_time_text(float seconds)
    {
        Span<char> buf = stackalloc char[32];
        // FormatTime returns the number of characters written; the rest of the buffer is not part
        // of the text and is cut off before comparing.
        int n = HudText.FormatTime(seconds, buf);
        Assert.Equal(seconds.ToStringTime(), buf[..n].ToString());
    }

    [Fact]
    public void A_hud_text_gets_a_new_string_only_when_its_characters_change()
    {
        var text = new Text();
        var field = new HudText(text);
        field.SetNumber(8, "000");
        Assert.Equal("008", text.Value);
        int version = text.Version;
        field.SetNumber(8, "000");
        // Version stands still when the same characters are written again, so nothing that watches
        // it would take the text for changed.
        Assert.Equal(version, text.Version);
        field.SetNumber(30, "000");
        Assert.Equal("030", text.Value);
        field.SetFraction(2, 5);
        Assert.Equal("2/5", text.Value);
        // The format may carry literal characters: "x#" puts an x before the number, as the
        // multiplier shows it.
        field.SetNumber(3, "x#");
        Assert.Equal("x3", text.Value);
    }

    /// <summary>
    /// An empty format selects SetFraction with the value on both sides, any other goes to
    /// SetNumber. The value starts at first and is multiplied by factor each round, so each write
    /// is one digit longer: 1, 10, 100 and so on, or 9/9 and then 90/90.
    /// </summary>
    [Theory]
    // a drift score through 1 to 9 digits, the multiplier past x9, a lap count past 9 of 9
    [InlineData("########0", 1, 10, 9)]
    [InlineData("x#", 1, 10, 2)]
    [InlineData("", 9, 10, 2)]
    public void A_hud_text_growing_longer_mid_race_allocates_nothing(string format, int first, int factor, int count)
    {
        // A separate HudText takes the one-time cost of the formatting code, so the measured one
        // is charged only for its own writes.
        var warm = new HudText(new Text());
        warm.SetNumber(12, "x#");
        warm.SetFraction(12, 12);
        var text = new Text();
        var field = new HudText(text);
        // Read after the text and field are built, so that their construction is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int value = first;
        for (int i = 0; i < count; i++, value *= factor)
        {
            if (format.Length == 0) field.SetFraction(value, value);
            else field.SetNumber(value, format);
        }
        // The difference is taken before the asserts, whose own allocations would otherwise count.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // The loop multiplies once more after the last write, so the value shown is value /
        // factor. In the longest case value ends at 1,000,000,000, which still fits an int, and
        // the text shows 100,000,000.
        Assert.Equal(format.Length == 0 ? "90/90" : (value / factor).ToString(format, System.Globalization.CultureInfo.InvariantCulture), text.Value);
    }
}

/// <summary>A real race scene with its mode's HUD, every car on its AI driver at full speed.</summary>
public class RaceHudSceneTests
{
    /// <summary>
    /// FromMenus makes the race count as the player's own: the results then pay money and store
    /// records. The fixed seed keeps the race the same from run to run, and a failed creation
    /// reports its reason through the assert.
    /// </summary>
    private static RaceSimulation Race(string track = "Track1", int laps = 1, int ais = 3)
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions { Track = track, LapsCount = laps, AIsCount = ais, Seed = 3, FromMenus = true }, out string? error);
        Assert.True(sim is not null, error);
        return sim!;
    }

    /// <summary>
    /// Throws with the type's name when the scene lacks the component, which tells more than a null
    /// reference further on.
    /// </summary>
    private static T Find<T>(RaceSimulation sim) where T : Countersteer.Engine.Core.Component =>
        sim.Host.World.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " missing");

    private static Text TextNamed(RaceSimulation sim, string name) =>
        sim.Host.World.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_race_panel_follows_the_rules_and_a_steady_frame_allocates_nothing()
    {
        using RaceSimulation sim = Race();
        sim.Host.RunSeconds(12f);
        var rules = (RaceEntity)GameController.RaceEntity!;
        CarStatistic player = rules.PlayerStatistics!;
        RacePanelUI panel = Find<RacePanelUI>(sim);
        // Refreshed by hand, so the panel shows the statistics of this very moment and not those
        // of its last refresh.
        panel.UpdateStatistics();
        Assert.Equal(player.TotalRaceTime.ToStringTime(), panel.TotalRaceTimeText!.Value);
        Assert.Equal(player.CurrentLapTime.ToStringTime(), panel.CurrentLapTimeText!.Value);
        Assert.Equal($"{player.CurrentLap}/{player.LapsCount}", panel.LapText!.Value);
        // The position shown counts from one, the list index from zero.
        Assert.Equal($"{rules.CarsStatistics.IndexOf(player) + 1}/{rules.CarsStatistics.Count}", panel.PositionText!.Value);
        CarStateUI gauge = Find<CarStateUI>(sim);
        gauge.UpdateGamePanel();
        // Speed is held in m/s and shown in whole km/h with at least three digits: 20 m/s gives 72
        // and reads "072".
        Assert.Equal(MathF.Round(GameController.PlayerCar!.CurrentSpeed * 3.6f).ToString("000"), gauge.SpeedText!.Value);
        // The gear as the level game's readout shows it: N for neutral, R for reverse.
        foreach ((int gear, string shown) in new[] { (0, "N"), (-1, "R"), (3, "3") })
        {
            // The gear is overwritten only to read its caption and then put back, because the race
            // goes on afterwards with the same car.
            int was = GameController.PlayerCar.CurrentGear;
            GameController.PlayerCar.CurrentGear = gear;
            gauge.UpdateGamePanel();
            Assert.Equal(shown, gauge.CurrentGearText!.Value);
            GameController.PlayerCar.CurrentGear = was;
        }
        gauge.UpdateGamePanel();
        Assert.InRange(gauge.ArrowAngle, -315f, 0f);

        // Four cars: every one has a row, shown, in ranking order.
        RaceRatingPlayerUI[] rows = sim.Host.World.FindObjectsOfType<RaceRatingPlayerUI>()
            .Where(r => r.SceneObject.ActiveInHierarchy && r.Transform.Parent!.SceneObject.Name == "RaceRating").ToArray();
        // Three opponents and the player. The parent's name keeps out rows that belong to another
        // list.
        Assert.Equal(4, rows.Length);
        // Both lists are sorted by name, so this compares who is listed and not the order of the
        // rows.
        Assert.Equal(rules.CarsStatistics.Select(s => s.PlayerName).OrderBy(n => n), rows.Select(r => r.PlayerNameText!.Value).OrderBy(n => n));

        // The HUD's own work over steady frames: panel, instruments and ranking refreshes.
        RaceRatingOfPlayersUI list = Find<RaceRatingOfPlayersUI>(sim);
        // Fifty rounds with live frames let first-use allocations happen before the count begins.
        for (int i = 0; i < 50; i++) { panel.UpdateStatistics(); gauge.UpdateGamePanel(); gauge.UpdateArrow(); list.UpdateRating(); sim.Host.RunFrame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame is run inside the measured loop, so only the four HUD refreshes are charged and
        // not the simulation.
        for (int i = 0; i < 200; i++)
        {
            panel.UpdateStatistics();
            gauge.UpdateGamePanel();
            gauge.UpdateArrow();
            list.UpdateRating();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Escape_pauses_the_race_and_continue_resumes_it_after_the_window_hid()
    {
        using RaceSimulation sim = Race();
        sim.Host.RunSeconds(3f);
        CarStatistic player = ((RaceEntity)GameController.RaceEntity!).PlayerStatistics!;
        InGameMenu menu = Find<InGameMenu>(sim);
        sim.Host.Input.Tap(Key.Escape);
        sim.Host.RunFrame();
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        Assert.Same(menu.InGameMainMenu, WindowsController.Instance!.CurrentWindow);
        // Race time and car position are noted under the pause and compared exactly after two more
        // seconds, since at time scale 0 neither may move at all.
        float frozen = player.TotalRaceTime;
        var at = GameController.PlayerCar!.Transform.Position;
        sim.Host.RunSeconds(2f);
        Assert.Equal(frozen, player.TotalRaceTime);
        Assert.Equal(at, GameController.PlayerCar!.Transform.Position);
        Assert.True(menu.InGameMainMenu!.SceneObject.ActiveSelf); // animated on real time, still shown

        menu.ContinueButton!.OnClick!.Invoke();
        // Continue only starts hiding the window. Time stays stopped until that has finished, and
        // a second is enough for it.
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        sim.Host.RunSeconds(1f);
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
        Assert.False(menu.InGameMainMenu.SceneObject.ActiveSelf);
        sim.Host.RunSeconds(1f);
        // The clock must move again; a time scale of 1 alone would not prove that the race goes
        // on.
        Assert.True(player.TotalRaceTime > frozen);
    }

    [Fact]
    public void Under_the_pause_and_the_results_the_driving_HUD_is_hidden_and_the_countdown_stays_below_the_windows()
    {
        using RaceSimulation sim = Race(laps: 1, ais: 1);
        UiCanvas hud = sim.Host.World.FindObjectsOfType<UiCanvas>().Single(c => c.SceneObject.Name == RaceHud.HudName);
        UiCanvas menus = sim.Host.World.FindObjectsOfType<UiCanvas>().Single(c => c.SceneObject.Name == RaceHud.MenuName);
        // Both bounds are strict: the countdown draws over the driving HUD but under every window
        // on the menu layer.
        Assert.True(GameController.Instance!.CountdownObject!.GetComponent<UiCanvas>()!.SortOrder is > Countersteer.Game.Ui.UiLayers.Hud and < Countersteer.Game.Ui.UiLayers.Menus);
        CanvasGroup group = hud.GetComponent<CanvasGroup>()!;
        sim.Host.RunSeconds(2f);
        Assert.Equal(1f, group.Alpha);

        Find<InGameMenu>(sim).Show();
        sim.Host.RunFrames(2);
        Assert.Equal(0f, group.Alpha);
        // An invisible group could still catch clicks, so hiding the HUD must also turn its
        // raycasts off.
        Assert.False(group.BlocksRaycasts);
        var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
        Assert.False(ui.IsVisible("PauseButton"));
        // Lets the pause window finish its show animation before its button is clicked.
        ui.Wait(0.6f);
        ui.Click("CONTINUE");
        ui.Wait(0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(ui.IsVisible("PauseButton"));

        Assert.True(sim.RunToEnd());
        EndGameStatisticsUI results = Find<RaceEndGameStatisticsUI>(sim);
        // The results come up some time after the race has ended, so the screen is polled for up
        // to 600 frames.
        Assert.True(sim.Host.RunUntil(() => results.SceneObject.ActiveSelf, 600));
        sim.Host.RunFrames(2);
        Assert.Equal(0f, group.Alpha);
        // The cards read on any scene: nearly opaque.
        Image card = results.Transform.Find("Holder")!.Find(WindowLook.CardName)!.SceneObject.GetComponent<Image>()!;
        Assert.True(card.Color.A >= 0.95f);
        // The menu canvas must sort above the HUD's, or the HUD would draw over the windows.
        Assert.True(menus.SortOrder > hud.SortOrder);
    }

    [Fact]
    public void The_pause_button_pauses_and_exit_goes_to_the_main_menu()
    {
        using RaceSimulation sim = Race(ais: 1);
        sim.Host.RunSeconds(2f);
        var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
        ui.Click("PauseButton");
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        ui.Wait(0.5f);

        string menu = B.GameSettings.MainMenuSceneName;
        // Leaving loads this scene by name, so it must be registered in a race's world as well,
        // not only when the game starts at the menu.
        Assert.True(sim.Host.World.Scenes.IsRegistered(menu));
        ui.Click("ExitButton");
        // Time is running again right after the click, before the menu has loaded; a scale left at
        // 0 would carry over into it.
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
        Assert.True(sim.Host.RunUntil(() => sim.Host.World.Scenes.ActiveScene.Name == menu, 600));
    }

    [Fact]
    public void The_pause_opens_the_settings_page_and_comes_back_from_it()
    {
        using RaceSimulation sim = Race(ais: 1);
        sim.Host.RunSeconds(2f);
        var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
        ui.Click("PauseButton");
        ui.Wait(0.6f);
        ui.Click("SETTINGS");
        ui.Wait(0.6f);
        // "Opponents" stands for the settings page and "CONTINUE" for the pause page, so the two
        // checks together prove that one has replaced the other.
        Assert.True(ui.IsVisible("Opponents"));
        Assert.False(ui.IsVisible("CONTINUE"));
        // Moving between the pages must not restart time; only CONTINUE does.
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);

        ui.Click("SettingsBackButton");
        ui.Wait(0.6f);
        Assert.False(ui.IsVisible("Opponents"));
        Assert.True(ui.IsVisible("CONTINUE"));
        ui.Click("CONTINUE");
        ui.Wait(0.6f);
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
    }

    /// <summary>
    /// A race of the track's own laps sets its race time record; a shorter one (a one-lap demo) sets only the best lap,
    /// or its time would stand for ever against the track's full races.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_results_pay_once_and_store_the_records_in_one_go(int laps, bool raceTimeRecord)
    {
        using RaceSimulation sim = Race(laps: laps);
        Assert.True(sim.RunToEnd());
        RaceEndGameStatisticsUI results = Find<RaceEndGameStatisticsUI>(sim);
        // Payment and records belong to the results routine, so the profile is read only after it
        // reports that it has finished.
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 600));
        Assert.True(results.SceneObject.ActiveSelf);

        var rules = (RaceEntity)GameController.RaceEntity!;
        // The place is worked out here from the total times and not taken from the ranking, so a
        // wrong final order would show up in the reward.
        List<CarStatistic> order = rules.CarsStatistics.OrderBy(s => s.TotalRaceTime).ToList();
        int idx = order.IndexOf(rules.PlayerStatistics!);
        int expected = RaceRewards.Race(order.Count, idx, sim.Track.MoneyForFirstPlace);
        // Comparing with the bare reward relies on the profile starting the race with no money.
        Assert.Equal(expected, PlayerProfile.Money);
        Assert.Equal(expected, results.PaidReward);
        Assert.Equal("+$" + expected, results.MoneyCaptionText!.Value);
        Assert.Equal(order.Count, results.Players.Count(r => r.SceneObject.ActiveSelf));
        // A race time of 0 means that no record is stored, which is what the one-lap case must
        // leave behind.
        Assert.Equal(raceTimeRecord ? rules.PlayerStatistics!.TotalRaceTime : 0f, PlayerProfile.GetRaceTimeForTrack(sim.Track));
        Assert.Equal(rules.PlayerStatistics!.BestLapTime, PlayerProfile.GetBestLapForTrack(sim.Track));
        Assert.True(PlayerProfile.RaceTime > 0f);
        // The distance may fall short of the laps' length by up to 5 and exceed it by up to 1,
        // because a car does not stop exactly on the line.
        Assert.InRange(PlayerProfile.TotalDistance, laps * PositioningSystem.PositioningAndAiPath.Length - 5f, laps * PositioningSystem.PositioningAndAiPath.Length + 1f);
        // Only a win completes the track; any other place leaves it open.
        Assert.Equal(idx == 0, PlayerProfile.TrackIsComplited(sim.Track));

        // The screen opened a second time pays nothing more.
        results.OnEndGame();
        // Gives a second payment time to show itself, had one been started.
        sim.Host.RunFrames(30);
        Assert.Equal(expected, PlayerProfile.Money);
    }

    [Fact]
    public void Losing_focus_pauses_the_race_until_the_player_continues()
    {
        using RaceSimulation sim = Race(ais: 1);
        sim.Host.RunSeconds(3f);
        AppFocus focus = AppFocus.Of(sim.Host.World);
        InGameMenu menu = Find<InGameMenu>(sim);
        // The loss is reported by hand and takes the same path into the pause window as Escape.
        focus.Report(false);
        sim.Host.RunFrame();
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        Assert.Same(menu.InGameMainMenu, WindowsController.Instance!.CurrentWindow);

        // Coming back shows the pause; play goes on when the player says so.
        focus.Report(true);
        sim.Host.RunSeconds(1f);
        // A whole second after the focus is back, time still stands, so regaining it does not
        // resume the race on its own.
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        menu.ContinueButton!.OnClick!.Invoke();
        sim.Host.RunSeconds(1f);
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);

        // A loss while the pause's settings page is open counts then and there: closing the pages resumes as asked.
        var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
        ui.Click("PauseButton");
        ui.Wait(0.6f);
        ui.Click("SETTINGS");
        ui.Wait(0.6f);
        focus.Report(false);
        sim.Host.RunFrame();
        focus.Report(true);
        ui.Click("SettingsBackButton");
        ui.Wait(0.6f);
        ui.Click("CONTINUE");
        ui.Wait(0.6f);
        // A loss kept for later would pause again at this point and bring the window back.
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
        Assert.False(menu.InGameMainMenu!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("focus lost")]
    public void After_the_finish_nothing_pauses(string how)
    {
        using RaceSimulation sim = Race(laps: 1, ais: 1);
        Assert.True(sim.RunToEnd());
        // Lets the race's end be handled before the pause is tried.
        sim.Host.RunFrames(5);
        if (how == "Escape") sim.Host.Input.Tap(Key.Escape);
        else AppFocus.Of(sim.Host.World).Report(false);
        sim.Host.RunFrame();
        // The results animate and pay while time runs, so neither Escape nor a lost focus may stop
        // it.
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
        Assert.False(Find<InGameMenu>(sim).InGameMainMenu!.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Runs races to their end and examines the results screen: unlocks, records, pad navigation,
/// layout and drift pay. Each test waits for ResultsRoutineDone before reading the profile or the
/// screen, since both are filled in by that routine.
/// </summary>
public class ResultsSceneTests
{
    /// <summary>
    /// Races count as chosen in the menus unless a test says otherwise; with fromMenus false
    /// nothing is paid or stored.
    /// </summary>
    private static RaceSimulation Race(string track, int laps, int ais, bool fromMenus = true)
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions { Track = track, LapsCount = laps, AIsCount = ais, Seed = 5, FromMenus = fromMenus }, out string? error);
        Assert.True(sim is not null, error);
        return sim!;
    }

    [Fact]
    public void Winning_the_track_that_unlocks_another_unlocks_it_and_a_solo_race_shows_one_row()
    {
        using RaceSimulation sim = Race("Track1", laps: 1, ais: 0);
        // The track is found by its unlock condition and not by name, so the test holds whichever
        // track waits for Track1.
        TrackPreset drift = B.GameSettings.Tracks.First(t => t.CompleteTrackForUnlock?.Name == "Track1");
        Assert.False(drift.IsUnlocked);
        // Passes if the ranking list is missing or merely hidden; a race without opponents has
        // nothing to rank.
        Assert.False(sim.Host.World.FindObjectOfType<RaceRatingOfPlayersUI>() is { } list && list.SceneObject.ActiveInHierarchy);
        Assert.True(sim.RunToEnd());
        RaceEndGameStatisticsUI results = sim.Host.World.FindObjectOfType<RaceEndGameStatisticsUI>()!;
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 600));
        Assert.Single(results.Players, r => r.SceneObject.ActiveSelf);
        // Alone on the track, the player is index 0 of 1 and gets the whole first-place money.
        Assert.Equal(1000, PlayerProfile.Money);
        Assert.True(PlayerProfile.TrackIsComplited(sim.Track));
        Assert.True(drift.IsUnlocked);
        // First race on the track: no record before, so the time stands alone, marked as the first (a one-lap race
        // of a three-lap track sets no race time record, and says why); its best lap is the first record.
        Assert.Equal("No record: the track\nruns 3 laps", results.PrevRaceTimeText!.Value);
        Assert.Equal(EndGameStatisticsUI.FirstRecordText, results.PrevBestLapText!.Value);
        Assert.Equal(results.ResultBetterColor, results.PrevBestLapText.Color);
        Assert.Equal(0f, PlayerProfile.GetRaceTimeForTrack(sim.Track));
        Assert.Equal(1, PlayerProfile.GetBestPlaceForTrack(sim.Track));
    }

    /// <summary>
    /// A second race, from a store that already holds the track's records: a faster time replaces the record and
    /// reads as the gain, a slower one keeps it and reads as the loss; the best place only ever improves.
    /// </summary>
    [Theory]
    [InlineData(3000f, true)] // an earlier race far slower than any the AI drives
    [InlineData(2f, false)]   // one no race can beat
    public void A_second_race_is_measured_against_the_stored_records(float lap, bool faster)
    {
        using RaceSimulation sim = Race("Track1", laps: 3, ais: 1);
        // Writes an earlier race into the profile: a lap of 3000 s makes a race record of 9000 s,
        // which is sure to be beaten, and a lap of 2 s makes 6 s, which can't be.
        PlayerProfile.SetBestLapForTrack(sim.Track, lap);
        PlayerProfile.SetRaceTimeForTrack(sim.Track, lap * 3f);
        PlayerProfile.RecordPlace(sim.Track, 1);
        PlayerProfile.Money = 700;
        Assert.True(sim.RunToEnd());
        RaceEndGameStatisticsUI results = sim.Host.World.FindObjectOfType<RaceEndGameStatisticsUI>()!;
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 900));
        CarStatistic player = ((RaceEntity)GameController.RaceEntity!).PlayerStatistics!;
        // Makes sure the race landed on the side the case is meant for before the records are
        // judged.
        Assert.Equal(faster, player.TotalRaceTime < lap * 3f);

        Assert.Equal(faster ? player.TotalRaceTime : lap * 3f, PlayerProfile.GetRaceTimeForTrack(sim.Track));
        Assert.Equal(faster ? results.ResultBetterColor : results.ResultWorseColor, results.PrevRaceTimeText!.Color);
        // The text has two lines: the old record, then a sign and the difference. Against the 6 s
        // record, a race of 100 s would show a plus and 94 s.
        Assert.Equal((lap * 3f).ToStringTime() + "\n" + (faster ? "-" : "+") + (player.TotalRaceTime - lap * 3f).ToStringTime(),
            results.PrevRaceTimeText.Value);
        // The stored first place must survive even if the player came second this time.
        Assert.Equal(1, PlayerProfile.GetBestPlaceForTrack(sim.Track));
        Assert.Equal(faster ? player.BestLapTime : lap, PlayerProfile.GetBestLapForTrack(sim.Track));
        // The reward is added to the 700 already there and doesn't replace it.
        Assert.Equal(700 + results.PaidReward, PlayerProfile.Money);
    }

    [Fact]
    public void The_race_results_take_the_pad_on_main_menu_and_a_press_goes_there()
    {
        using RaceSimulation sim = Race("Track1", laps: 1, ais: 0);
        Assert.True(sim.RunToEnd());
        RaceEndGameStatisticsUI results = sim.Host.World.FindObjectOfType<RaceEndGameStatisticsUI>()!;
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 600));
        var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
        // The first press shows the choice on MAIN MENU; the cross moves along the card's buttons, A presses.
        ui.PressPad(Countersteer.Engine.Input.PadButton.A);
        Assert.Same(results.ExitToMainMenuButton, sim.Host.World.Ui.Selected);
        ui.PressPad(Countersteer.Engine.Input.PadButton.DpadLeft);
        Assert.Same(results.RestartGameButton, sim.Host.World.Ui.Selected);
        // KEEP REPLAY sits up and to the right of RESTART, MAIN MENU right of it.
        ui.PressPad(Countersteer.Engine.Input.PadButton.DpadRight);
        Assert.Same(results.KeepReplayButton, sim.Host.World.Ui.Selected);
        ui.PressPad(Countersteer.Engine.Input.PadButton.DpadRight);
        Assert.Same(results.ExitToMainMenuButton, sim.Host.World.Ui.Selected);
        ui.PressPad(Countersteer.Engine.Input.PadButton.A);
        Assert.True(sim.Host.RunUntil(() => sim.Host.World.Scenes.ActiveScene.Name == Countersteer.Game.Scenes.MainMenuScene.Name, 900));
    }

    /// <summary>A race scene opened directly (the command line) or a demo: the results show the race and store nothing.</summary>
    [Theory]
    [InlineData("Track1", "RaceEndGameStatistics")]
    [InlineData("Track3", "DriftEndGameStatistics")]
    public void A_race_not_chosen_in_the_menus_pays_and_stores_nothing(string track, string screen)
    {
        using RaceSimulation sim = Race(track, laps: 1, ais: 1, fromMenus: false);
        // Copied into a list, so that later writes to the store can't change what the end state is
        // compared with.
        var before = sim.Host.World.Store.Entries().ToList();
        Assert.True(sim.RunToEnd());
        // The screen is looked up by name through the shared base type, so one test serves both
        // the race and the drift results.
        EndGameStatisticsUI results = sim.Host.World.FindObjectsOfType<EndGameStatisticsUI>().Single(r => r.SceneObject.Name == screen);
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 1500));
        Assert.Equal(0, results.PaidReward);
        Assert.Equal("+$0", results.MoneyCaptionText!.Value);
        Assert.Equal(0, PlayerProfile.Money);
        // Comparing the whole store catches a write under any key, not only money and records.
        Assert.Equal(before, sim.Host.World.Store.Entries().ToList());
        // Each kind of results has its own record text, a race time or a best drift score, and
        // both must say that nothing was stored.
        Text record = results is RaceEndGameStatisticsUI race ? race.PrevRaceTimeText! : ((DriftEndGameStatisticsUI)results).PrevBestScoreText!;
        Assert.Equal(EndGameStatisticsUI.NothingStoredText, record.Value);
    }

    /// <summary>The replay buttons once sat over the lap comparison's lower half.</summary>
    [Theory]
    [InlineData("Track1", 7, "RaceEndGameStatistics")]
    [InlineData("Track3", 4, "DriftEndGameStatistics")]
    public void On_the_results_screen_no_button_covers_another_part_of_the_card(string track, int ais, string screen)
    {
        using RaceSimulation sim = Race(track, laps: 1, ais: Math.Min(ais, B.GameSettings.Tracks.First(t => t.Name == track).RegimeSettings.AvailableCars.Count - 1));
        Assert.True(sim.RunToEnd());
        EndGameStatisticsUI results = sim.Host.World.FindObjectsOfType<EndGameStatisticsUI>().Single(r => r.SceneObject.Name == screen);
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 1500));
        SceneObject card = results.Transform.Find("Holder")!.Find(WindowLook.CardName)!.SceneObject;
        // Every row, badge and the lap comparison take their places, filled or not; the cup's STANDINGS stands in the
        // place of RESTART and MAIN MENU, which a cup race hides.
        foreach (SceneObject part in card.GetComponentsInChildren<UiRect>(includeInactive: true).Select(r => r.SceneObject))
            if (part.Transform.Parent == card.Transform && part.Name != "StandingsButton") part.SetActive(true);
        sim.Host.RunFrames(40); // the show animation ends

        List<Button> buttons = card.GetComponentsInChildren<Button>();
        // Guards the loop below: if a button were missing, its overlaps would simply not be looked
        // at.
        Assert.Equal(4, buttons.Count);
        foreach (Button b in buttons)
            foreach (Graphic g in card.GetComponentsInChildren<Graphic>())
            {
                // The card lies under everything, and a button naturally overlaps its own caption
                // and the panels that hold it, so none of these count as covered.
                if (g.SceneObject == card || g.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(g.Transform)) continue;
                UiRectF x = b.GetComponent<UiRect>()!.ScreenRect, y = g.GetComponent<UiRect>()!.ScreenRect;
                // The overlap on an axis is the smaller far edge less the larger near edge:
                // 100..200 and 180..300 share 20, while a negative result means a gap.
                float w = MathF.Min(x.Max.X, y.Max.X) - MathF.Max(x.X, y.X), h = MathF.Min(x.Max.Y, y.Max.Y) - MathF.Max(x.Y, y.Y);
                // Both sides must overlap by more than half a unit, so parts that only touch, or
                // meet along one edge, pass.
                Assert.False(w > 0.5f && h > 0.5f, $"{screen}: {b.SceneObject.Name} at {x} covers {g.SceneObject.Name} at {y}");
            }
    }

    [Fact]
    public void The_drift_results_pay_place_and_score_money_once_and_add_to_the_drift_records()
    {
        using RaceSimulation sim = Race("Track3", laps: 1, ais: 2);
        Assert.True(sim.RunToEnd());
        DriftEndGameStatisticsUI results = sim.Host.World.FindObjectOfType<DriftEndGameStatisticsUI>()!;
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 1500));
        var rules = (DriftRaceEntity)GameController.RaceEntity!;
        CarStatisticsDriftRegime player = rules.PlayerDriftStatistics!;
        int idx = rules.DriftStatistics.IndexOf(player);
        // The same reward function that the theory above checks with fixed numbers, here fed with
        // this race's place and score.
        int expected = RaceRewards.Drift(rules.DriftStatistics.Count, idx, sim.Track.MoneyForFirstPlace, player.TotalScore,
            B.GameSettings.DriftRegimeSettings.MoneyForDriftMultiplier);
        Assert.Equal(expected, PlayerProfile.Money);
        Assert.Equal((int)Math.Round(player.TotalScore, MidpointRounding.ToEven), PlayerProfile.TotalScore);
        // A player who never scored has no positive best score, and the profile then stays at 0.
        Assert.Equal(player.BestScore > 0f ? (int)Math.Round(player.BestScore, MidpointRounding.ToEven) : 0, PlayerProfile.BestScore);
        // Winning needs a strictly higher score than every other car; a tie completes nothing.
        bool won = rules.DriftStatistics.All(s => ReferenceEquals(s, player) || s.TotalScore < player.TotalScore);
        Assert.Equal(won, PlayerProfile.TrackIsComplited(sim.Track));
        Assert.Equal(rules.DriftStatistics.Count, results.Players.Count(r => r.SceneObject.ActiveSelf));
        Assert.StartsWith("1: ", results.Players[0].PlayerNameText!.Value);

        results.OnEndGame();
        sim.Host.RunFrames(30);
        // Opening the screen again must leave the money as it was.
        Assert.Equal(expected, PlayerProfile.Money);
    }
}

/// <summary>
/// Works directly on the ranking lists, whose rows are kept per car in PanelCarStatisticsDict: a
/// car keeps its row, and a new rank changes the row's place and text.
/// </summary>
public class RankingListTests
{
    [Fact]
    public void A_ranking_change_slides_the_rows_to_their_new_places_and_hides_ranks_past_the_maximum()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 4, Seed = 3 }, out _)!;
        sim.Host.RunSeconds(2f);
        RaceRatingOfPlayersUI list = sim.Host.World.FindObjectOfType<RaceRatingOfPlayersUI>()!;
        var rules = (RaceEntity)GameController.RaceEntity!;
        List<CarStatistic> ranking = rules.CarsStatistics;
        // The order is set by hand here: the rules' own re-ranking each step would undo it.
        GameController.Instance!.PhysicsStepAction -= rules.CheckRatingOfPlayers;
        // Both rows are fetched before the swap, so first stays the old leader's row and last the
        // old last car's.
        RaceRatingPlayerUI first = list.PanelCarStatisticsDict[ranking[0]], last = list.PanelCarStatisticsDict[ranking[^1]];
        System.Numerics.Vector2 lastPlace = last.Rect!.AnchoredPosition;

        (ranking[0], ranking[^1]) = (ranking[^1], ranking[0]);
        list.UpdateRating();
        Assert.True(first.Moving);
        // The number changes at once, while the row is still sliding.
        Assert.Equal("1", last.PositionText!.Value);
        sim.Host.RunFrame();
        // One frame in: on the way, not there yet.
        Assert.NotEqual(list.FirstPanelPosition, last.Rect.AnchoredPosition);
        Assert.NotEqual(lastPlace, last.Rect.AnchoredPosition);
        // One second is more than the slide takes; after it the two rows must have traded places
        // exactly.
        sim.Host.RunSeconds(1f);
        Assert.Equal(list.FirstPanelPosition, last.Rect.AnchoredPosition);
        Assert.Equal(lastPlace, first.Rect!.AnchoredPosition);
        Assert.False(first.Moving || last.Moving);

        list.MaxPanels = 3;
        list.UpdateRating(true);
        // Five cars are racing and only three may be shown, so the rows of the last two are
        // switched off.
        Assert.Equal(3, list.PanelCarStatisticsDict.Values.Count(r => r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Drift_rows_show_any_car_at_any_rank_without_allocating()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track3", LapsCount = 1, AIsCount = 3, Seed = 3 }, out _)!;
        sim.Host.RunSeconds(1f);
        DriftRatingOfPlayersUI list = sim.Host.World.FindObjectOfType<DriftRatingOfPlayersUI>()!;
        List<CarStatisticsDriftRegime> ranking = list.DriftRaceEntity!.DriftStatistics;
        // Three opponents and the player. Without this check, a short list would quietly leave
        // ranks untried.
        Assert.Equal(4, ranking.Count);
        // Typed as the concrete collection on purpose: its enumerator is a struct, while a loop
        // over an interface would box it and spoil the count of zero.
        Dictionary<CarStatisticsDriftRegime, DriftRatingPlayerUI>.ValueCollection rows = list.PanelCarStatisticsDict.Values;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Tries every row with each rank and each car. With four rows that makes 4 x 4 x 4 = 64
        // updates, covering pairs that a short race would never produce.
        foreach (DriftRatingPlayerUI row in rows)
            for (int rank = 1; rank <= ranking.Count; rank++)
                foreach (CarStatisticsDriftRegime car in ranking) row.UpdateData(rank, car.PlayerName, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        DriftRatingPlayerUI any = list.PanelCarStatisticsDict[ranking[0]];
        // Shows that the updates really change the text: a row can take rank 4 whatever place its
        // car holds.
        any.UpdateData(4, ranking[0].PlayerName, 0);
        Assert.Equal("4:" + ranking[0].PlayerName, any.PlayerNameText!.Value);
    }
}

/// <summary>
/// Starts the track through CountersteerGame on a bare host, so loading and countdown run as they
/// do in the game.
/// </summary>
public class CountdownPauseTests
{
    [Fact]
    public void The_countdown_starts_after_the_load_and_a_pause_holds_it()
    {
        using var host = new Countersteer.Engine.Hosting.HeadlessHost(0.02f);
        TrackPreset track = B.GameSettings.Tracks.First(t => t.Name == "Track1");
        new CountersteerGame(host.World).StartTrack(track);
        // The controller appears while the loading screen may still be up, so its existence does
        // not yet mean that the countdown has begun.
        Assert.True(host.RunUntil(() => GameController.Instance != null, 600));
        Assert.False(GameController.RaceIsStarted);
        // Waits for the load to finish and for the loading screen itself to be gone.
        Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 600));
        host.RunSeconds(1f);
        Assert.False(GameController.RaceIsStarted);

        host.Input.Tap(Key.Escape);
        host.RunFrame();
        // Five seconds are more than the countdown has left, since three are enough after the
        // pause; without the hold, the race would have started here.
        host.RunSeconds(5f);
        Assert.False(GameController.RaceIsStarted);

        host.World.FindObjectOfType<InGameMenu>()!.ContinueButton!.OnClick!.Invoke();
        // Covers both the hiding of the pause window, during which time still stands, and the rest
        // of the countdown.
        host.RunSeconds(3f);
        Assert.True(GameController.RaceIsStarted);
    }
}

/// <summary>
/// Compares the drift panel with the player's drift statistics on every frame of a drive that
/// includes one deliberate slide.
/// </summary>
public class DriftPanelTests
{
    /// <summary>The player drifts one bend of the drift track with the keyboard (the AI drives without sliding).</summary>
    [Fact]
    public void The_drift_panel_follows_the_scores_and_shows_the_live_drift_and_multiplier_only_while_a_drift_scores()
    {
        // Metres covered along the track, on the same scale as driver.Covered.
        const float bendStart = 630f, bendEnd = 665f;
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track3", LapsCount = 1, AIsCount = 2, Seed = 5, PlayerDrives = true,
        }, out string? error)!;
        Assert.Null(error);
        Countersteer.Game.Vehicle.CarController car = GameController.PlayerCar!;
        DriftPanelUI panel = sim.Host.World.FindObjectOfType<DriftPanelUI>()!;
        CarStatisticsDriftRegime player = panel.DriftRaceEntity!.PlayerDriftStatistics!;
        panel.UpdateStatistics();
        Assert.False(panel.MultiplierScoreText!.SceneObject.ActiveSelf);
        Assert.Equal("0", panel.CurrentScoreText!.Value);
        Assert.False(panel.LiveDrift!.ActiveSelf); // no zero and empty bars over the start lights

        TrackLayout layout = Tracks.Find(sim.Track.SceneName)!.Layout;
        // Drives the car along the layout by pressing keys on the scripted input, as a player
        // would.
        var driver = new Countersteer.Game.Tools.KeyboardDriver(sim.Host.Input, layout) { CorneringGrip = 9f };
        // The sign of the radius halfway through the bend, at (630 + 665) / 2 = 647.5 m, tells the
        // drifter which way the bend turns.
        var drifter = new Countersteer.Game.Tests.Vehicle.KeyboardDrifter(sim.Host.Input, layout, driver, MathF.Sign(layout.SignedRadiusAt((bendStart + bendEnd) / 2f)));
        bool inBend = false, shown = false;
        // Ends 40 m after the bend, at 705 m, so the panel is also seen once the slide is over.
        // The 120 s limit stops a car that never gets there.
        while (sim.SimulatedTime < 120f && driver.Covered <= bendEnd + 40f)
        {
            driver.Decide(car);
            // Begins the drift once, 5 m before the bend; the flag keeps Begin from being called
            // again on later frames.
            if (!inBend && driver.Covered >= bendStart - 5f)
            {
                inBend = true;
                drifter.Begin(sim.SimulatedTime);
            }
            // Decides after the driver and on the same input, so within the bend the keys it sets
            // are the ones that stand for the frame.
            if (inBend && driver.Covered <= bendEnd) drifter.Decide(car, sim.SimulatedTime, sim.Host.FrameTime);
            sim.Host.RunFrame();
            panel.UpdateStatistics();
            // The score is a float, so anything within 0.00001 of zero counts as no drift.
            bool scoring = MathF.Abs(player.CurrentScore) > 1e-5f;
            // Checked both ways on each frame: the multiplier must be up while a drift scores and
            // hidden while none does.
            Assert.Equal(scoring, panel.MultiplierScoreText.SceneObject.ActiveSelf);
            if (scoring) Assert.Equal("x" + player.CurrentMultiplier, panel.MultiplierScoreText.Value);
            // Checked one way only: the live display must be up while a drift scores, but may stay
            // a while after the score is back at zero.
            if (scoring) Assert.True(panel.LiveDrift.ActiveSelf);
            shown |= scoring;
            // Scores are shown whole with halves going to even, so 2.5 reads "2". The expected
            // text must round the same way, or it would differ now and then by one.
            Assert.Equal(((int)Math.Round(player.CurrentScore, MidpointRounding.ToEven)).ToString(), panel.CurrentScoreText.Value);
            Assert.Equal(((int)Math.Round(player.TotalScore, MidpointRounding.ToEven)).ToString(), panel.TotalScoreText!.Value);
        }
        // Without this, a drive in which the car never slid would pass every check in the loop.
        Assert.True(shown, $"no drift scored by {driver.Covered:0} m; total {player.TotalScore}");
        Assert.Equal($"{player.CurrentLap}/{PositioningSystem.LapsCount}", panel.LapText!.Value);
        Assert.Equal(player.TotalRaceTime.ToStringTime(), panel.TotalRaceTimeText!.Value);
    }
}

/// <summary>
/// Moves the car by setting its position, with no driving, so that the direction of travel is
/// exact.
/// </summary>
public class WrongWayTests
{
    [Fact]
    public void The_wrong_way_warning_shows_while_the_player_goes_back_and_goes_when_it_turns_again()
    {
        using var f = new Countersteer.Game.Tests.Race.RaceFixture(ais: 1);
        // The fixture is given its HUD here by hand, in the race form and not the drift one.
        RaceHud.Parts hud = RaceHud.Build(drift: false);
        f.Host.RunFrame();
        SceneObject warning = hud.RacePanel!.WrongDirectionObject!;
        Assert.False(warning.ActiveSelf);
        Assert.False(hud.Results.SceneObject.ActiveSelf);

        Countersteer.Engine.Core.Transform car = GameController.PlayerCar!.Transform;
        PositioningCar pc = GameController.PlayerCar.PositioningCar;
        // Goes forward one metre a frame to z = 50, so that there is progress to turn back from;
        // the warning must stay off meanwhile.
        for (int z = 0; z <= 50; z++)
        {
            car.Position = new System.Numerics.Vector3(0, 0, z);
            f.Host.RunFrame();
        }
        Assert.False(warning.ActiveSelf);
        float back = 50f;
        // Backs up half a metre a frame until the direction counts as wrong. The bound at zero
        // keeps the loop from running for ever if that never happens, and the check on the warning
        // then fails.
        while (!pc.IsWrongDirection && back > 0f)
        {
            back -= 0.5f;
            car.Position = new System.Numerics.Vector3(0, 0, back);
            f.Host.RunFrame();
        }
        // One more frame, so the panel sees the flag whichever of the two updates first.
        f.Host.RunFrame();
        Assert.True(warning.ActiveSelf);
        // Turns round where the warning came on and drives past the old furthest point, to 52, so
        // that the car makes real progress again.
        for (float z = back; z <= 52f; z += 0.5f)
        {
            car.Position = new System.Numerics.Vector3(0, 0, z);
            f.Host.RunFrame();
        }
        Assert.False(warning.ActiveSelf);
    }
}
