/*
 * Drives the main menu through a headless host, clicking captions as a player would and then
 * reading both the visible text and the static state the game leaves behind (DailyBoard,
 * WorldLoading, RaceSetup). Each test gets its own store, host and game from the constructor, and
 * time of day comes from a field the test can move. Profile or saved cup data that the menu must
 * show on opening is written before Open; later changes are seen after a wait or after the window
 * is shown again.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using GameBalance;

namespace Countersteer.Game.Tests.Ui.Menus;

/// <summary>The main menu's PLAY window with its cups, and the day's challenge read from the clock the menu is given.</summary>
public sealed class PlayAndDailyMenuTests : IDisposable
{
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;
    /// <summary>
    /// At 18:48 there are 5 h 12 min left to midnight, which is the figure the first test expects.
    /// The host reads this field through a lambda, so assigning it moves the clock of a menu
    /// already open.
    /// </summary>
    private DateTime _now = new(2026, 1, 4, 18, 48, 0);

    public PlayAndDailyMenuTests()
    {
        // The nickname is stored before the host and game exist, so it is in place when the menu
        // first reads the profile; the cup test later finds it as the first driver's name.
        _store.SetString(C.NickName, "Tester");
        _host = new HeadlessHost(1f / 60f, _store, app: new HeadlessApplicationServices { Clock = () => _now });
        _game = new CountersteerGame(_host.World);
        _ui = new UiDriver(_host);
    }

    private readonly CountersteerGame _game;

    public void Dispose() => _host.Dispose();

    private void Open()
    {
        _game.StartScene(MainMenuScene.Name);
        _ui.Step(2);
    }

    /// <summary>
    /// Waits up to five seconds for the control to exist and be interactable, so a click cannot
    /// land while a window is still opening; a locked or missing button fails here with its label.
    /// The closing step lets the click take effect before the caller looks.
    /// </summary>
    private void Click(string label)
    {
        Assert.True(_ui.WaitUntil(() => _ui.Find(label) is { Interactable: true }, 5f), $"'{label}' never showed ready for a click");
        _ui.Click(label);
        _ui.Step();
    }

    private static CupPreset Cup(string name) => B.GameSettings.Cups.First(c => c.Name == name);

    [Fact]
    public void The_main_menu_shows_the_days_challenge_from_its_clock_with_the_time_left_and_later_that_it_is_done()
    {
        Open();
        DailyChallengeCard card = _host.World.FindObjectOfType<DailyChallengeCard>()!;
        _ui.Step(2);
        Assert.Equal(DailyChallenges.DayOf(_now), DailyBoard.Today);
        DailyChallengeSpec c = DailyBoard.Challenge!;
        Assert.True(DailyBoard.Playable(c));
        Assert.Equal(DailyChallenges.Describe(c), card.Description!.Value);
        Assert.Equal("+$" + c.Reward, card.Reward!.Value);
        Assert.Equal("ends in 5 h 12 min", card.TimeLeft!.Value);

        // The card reads the clock once a second.
        _now = _now.AddMinutes(30);
        // The wait is just over the card's one second interval, so at least one reading falls
        // inside it. The clock itself stands still meanwhile: 19:18 leaves 4 h 42 min.
        _ui.Wait(1.1f);
        Assert.Equal("ends in 4 h 42 min", card.TimeLeft.Value);

        // Paid for today (by a race or a level): done until tomorrow.
        ProgressRecords.SetDailyPaid(DailyBoard.Today);
        _ui.Wait(1.1f);
        Assert.Equal(DailyChallengeCard.DoneText, card.TimeLeft.Value);
        Assert.Equal("", card.Reward.Value);

        // Under a window the card makes room.
        Click("PLAY");
        Assert.False(card.Holder!.ActiveSelf);
    }

    [Fact]
    public void The_days_pick_is_kept_for_the_day_even_when_a_challenge_opens_during_it()
    {
        Open();
        _ui.Step(2);
        int day = DailyBoard.Today;
        DailyChallengeSpec before = DailyBoard.Challenge!;
        // Everything opens: a new day would pick among them, this one keeps its pick.
        foreach (TrackPreset t in B.GameSettings.Tracks) PlayerProfile.SetTrackAsComplited(t);
        foreach (CarPreset car in B.GameSettings.RaceRegimeSettings.AvailableCars) PlayerProfile.SetObjectAsBought(car);
        PlayerProfile.SetObjectAsBought(B.GameSettings.Tracks[1]);
        // Long enough for the card to read the clock again with everything open, which is when a
        // wrong second pick would show.
        _ui.Wait(1.1f);
        Assert.Equal(day, DailyBoard.Today);
        // Compares the reference, so even an equal challenge picked afresh would fail.
        Assert.Same(before, DailyBoard.Challenge);
    }

    [Fact]
    public void Cups_show_what_opens_them_and_an_open_cup_starts_with_the_car_chosen()
    {
        Open();
        Click("PLAY");
        PlayUI play = _host.World.FindObjectOfType<PlayUI>()!;
        // These tile objects are kept across the close and reopen below, so the later checks also
        // prove that the window refreshes its existing tiles.
        PlayUI.CupTile harbour = play.Cups.First(t => t.Cup.Name == "HarbourCup"), drift = play.Cups.First(t => t.Cup.Name == "DriftCup");
        Assert.False(harbour.Button.Interactable);
        Assert.Equal("OPENS WITH CANYON PASS: BUY IT FOR $3500", harbour.State.Value);
        Assert.Equal("OPENS WITH DOCKYARD DRIFT: WIN A RACE ON HARBOUR LOOP", drift.State.Value);
        Assert.Equal("3 races at Dockyard Drift   (3 drivers)", drift.Tracks.Value);

        // Canyon Pass bought: the Harbour Cup opens; its tile starts it through the car window.
        PlayerProfile.SetObjectAsBought(B.GameSettings.Tracks[1]);
        Click("< Back");
        Click("PLAY");
        _ui.Wait(0.5f); // the window shows again, refreshed
        Assert.True(harbour.Button.Interactable);
        Assert.Equal("NOT YET RACED", harbour.State.Value);
        Click("HARBOUR CUP");
        Click("SelectButton");
        _ui.Step(5);
        Assert.Equal(RaceEvent.CupRound, WorldLoading.Event);
        CupRun run = RaceSetup.Current.Cup!;
        Assert.Equal("HarbourCup", run.Cup);
        // The field is the player plus the cup's opponents, with the player at index 0.
        Assert.Equal(Cup("HarbourCup").Opponents + 1, run.Drivers.Count);
        Assert.Equal("Tester", run.Drivers[0].Name);
        // Equal counts before and after Distinct mean no two drivers share a name.
        Assert.Equal(run.Drivers.Count, run.Drivers.Select(d => d.Name).Distinct().Count());
        Assert.Same(Cup("HarbourCup").Tracks[0], WorldLoading.LoadingTrack);
        Assert.True(WorldLoading.FromMenus);
        Assert.NotNull(LoadingScreenUI.Instance);
    }

    [Fact]
    public void A_cup_left_half_way_goes_on_from_its_tile_and_another_cup_asks_before_giving_it_up()
    {
        // With every track owned both cups are open, so Click can reach either tile and only the
        // running cup stands between the player and a new one.
        foreach (TrackPreset t in B.GameSettings.Tracks) PlayerProfile.SetObjectAsBought(t);
        CupPreset harbour = Cup("HarbourCup");
        // Drivers, Points and LastPlaces run in parallel: index 0 is Tester in CarB with 8 points
        // and a second place. One race run out of three makes the next one race 2, at Tracks[1].
        var run = new CupRun
        {
            Cup = "HarbourCup", Serial = 3, RacesRun = 1,
            Drivers = [new() { Name = "Tester", Car = "CarB" }, new() { Name = "Emma(b)", Car = "CarB" }, new() { Name = "Jacob(b)", Car = "CarC" }, new() { Name = "Sofia(b)", Car = "CarD" }],
            Points = [8, 10, 6, 5], LastPlaces = [2, 1, 3, 4],
        };
        _store.SetString(C.CupRun, run.ToJson());
        _store.SetInt(B.GameSettings.Tracks[0].Name + "_" + C.Comleted, 0);
        Open();
        Click("PLAY");
        PlayUI play = _host.World.FindObjectOfType<PlayUI>()!;
        Assert.Equal("CONTINUE: RACE 2 OF 3", play.Cups.First(t => t.Cup == harbour).State.Value);

        // Another cup: asked first; keeping the running one starts nothing.
        Click("DOCKYARD DRIFT CUP");
        MessageBox box = _host.World.FindObjectOfType<MessageBox>()!;
        Assert.StartsWith("Give up the Harbour Cup after race 1?", box.MessageText!.Value, StringComparison.Ordinal);
        // Declining is called on the box directly; the saved run must still load afterwards.
        box.OnCancel();
        _ui.Step(2);
        Assert.NotNull(CupRun.Load());

        // The running cup goes on at its second race, in the car it started with.
        Click("HARBOUR CUP");
        // No car is chosen on the way, unlike a fresh cup: the run already names CarB for its
        // first driver.
        _ui.Step(2);
        Assert.Equal(RaceEvent.CupRound, WorldLoading.Event);
        Assert.Same(harbour.Tracks[1], WorldLoading.LoadingTrack);
        Assert.Equal("CarB", WorldLoading.PlayerCar!.Name);
        // RacesRun counts finished races, so it stays at 1 while the second is being loaded.
        Assert.Equal(1, RaceSetup.Current.Cup!.RacesRun);
    }
}
