/*
 * Plays the main menu from its first window through track and car choice into a race and back, on
 * a headless host with an in-memory store. The constructor builds the game but starts no scene, so
 * a test can first seed the store, the profile, the sensor or the display, and then call Open.
 * After that the tests act through clicks, keys and pad buttons, with a few direct calls on the
 * windows, and check the windows, PlayerProfile, GameOptions, WorldLoading and the store. Click
 * and Shows poll until the UI is ready, because windows slide in over several frames.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Cameras;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Ui.Menus;

/// <summary>The real main menu scene, played with clicks as a player would, through to the race.</summary>
public sealed class MainMenuFlowTests : IDisposable
{
    /// <summary>
    /// The host saves into this store, so values set here before Open look like an earlier
    /// session's, and values read here are what the game really saved.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;

    public MainMenuFlowTests()
    {
        _host = new HeadlessHost(1f / 60f, _store);
        _game = new CountersteerGame(_host.World);
        _ui = new UiDriver(_host);
    }

    /// <summary>
    /// Kept after construction because several tests start a second scene on the same world and
    /// store, as a later start of the game would.
    /// </summary>
    private readonly CountersteerGame _game;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts the menu with a nickname already stored, so that the nickname dialog does not cover
    /// it; pass false to see the dialog. Anything the scene reads while it is built must be set
    /// before this call.
    /// </summary>
    private void Open(bool named = true)
    {
        if (named) _store.SetString(C.NickName, "Tester");
        _game.StartScene(MainMenuScene.Name);
        _ui.Step(2);
    }

    /// <summary>Waits for the element to show and take clicks (windows slide in), then clicks it.</summary>
    private void Click(string label)
    {
        Assert.True(_ui.WaitUntil(() => _ui.Find(label) is { Interactable: true }, 5f), $"'{label}' never showed ready for a click");
        _ui.Click(label);
        _ui.Step();
    }

    /// <summary>
    /// Waits for visibility alone, so it also serves for plain texts and for controls that cannot
    /// be pressed.
    /// </summary>
    private void Shows(string label) => Assert.True(_ui.WaitUntil(() => _ui.IsVisible(label), 5f), $"'{label}' never showed");

    /// <summary>
    /// Looks the track up by its preset name (Track1), not by the title on screen (Harbour Loop),
    /// and throws if no track has it.
    /// </summary>
    private static TrackPreset Track(string name) => B.GameSettings.Tracks.First(t => t.Name == name);

    /// <summary>The settings window switches the player's anti-lock brakes off and on again; the stored option follows each click.</summary>
    [Fact]
    public void The_settings_switch_the_players_anti_lock_brakes()
    {
        Open();
        Click("SETTINGS");
        Assert.True(GameOptions.AntiLockBrakes);
        Click("Anti-lock brakes");
        // The fallback of -1 tells a stored 0 from a key that was not written at all.
        Assert.Equal(0, _store.GetInt(GameOptions.AntiLockBrakesPrefName, -1));
        Click("Anti-lock brakes");
        Assert.Equal(1, _store.GetInt(GameOptions.AntiLockBrakesPrefName, -1));
    }

    [Fact]
    public void First_start_asks_for_a_nickname_prefilled_with_a_generated_one_and_later_starts_do_not()
    {
        Open(named: false);
        Shows("Your nickname");
        InputField field = _ui.Find<InputField>("InputField")!;
        Assert.StartsWith("Player ", field.Text, StringComparison.Ordinal);
        // Taken before Enter, since the name is random enough that the test can compare it just
        // with itself.
        string generated = field.Text;
        // Enter keeps the generated name.
        _ui.PressKey(Engine.Input.Key.Enter);
        _ui.Step();
        Assert.False(_ui.IsVisible("Your nickname"));
        Assert.Equal(generated, PlayerProfile.NickName);

        // The settings window's button opens it again; a typed name and OK store it.
        Click("SETTINGS");
        Click("Change nickname");
        Shows("Your nickname");
        // Clears the name already in the field, so that the typed letters make "Ace" and are not
        // added to the old one.
        field.SetTextWithoutNotify("");
        Click("InputField");
        _ui.Type("Ace");
        // Two presses here, where one was enough above: the field has been clicked into and is
        // being typed in, so the first ends the typing and the second confirms the dialog.
        _ui.PressKey(Engine.Input.Key.Enter);
        _ui.PressKey(Engine.Input.Key.Enter);
        _ui.Step();
        Assert.Equal("Ace", PlayerProfile.NickName);
        Assert.False(_ui.IsVisible("Your nickname"));

        // Escape cancels the dialog and only the dialog: the settings window stays.
        Click("Change nickname");
        Shows("Your nickname");
        _ui.PressKey(Engine.Input.Key.Escape);
        // Half a second, long enough for the settings window to have closed too if Escape had
        // reached it.
        _ui.Step(30);
        Assert.False(_ui.IsVisible("Your nickname"));
        Assert.IsType<SettingsUI>(WindowsController.Instance!.CurrentWindow);
        Assert.Equal("Ace", PlayerProfile.NickName);

        // A second start on the same store must find the name and stay quiet.
        _game.StartScene(MainMenuScene.Name);
        _ui.Step(2);
        Assert.False(_ui.IsVisible("Your nickname"));
    }

    /// <summary>
    /// The dialog asks once on the game's first start, wherever that is: the level game (which stores a generated name
    /// for its race session before the menus are seen) or the main menu; a store of an earlier version holding a
    /// generated name was never asked, one holding a chosen name was.
    /// </summary>
    [Theory]
    [InlineData(null, "GameplayScene", true)]
    [InlineData(null, "MainMenuScene", true)]
    [InlineData("Player 4711", "MainMenuScene", true)]
    [InlineData("Ace", "MainMenuScene", false)]
    public void The_nickname_is_asked_once_on_the_first_start_wherever_it_starts(string? stored, string first, bool asks)
    {
        // For null nothing is written, which leaves the store as on a first start.
        if (stored is not null) _store.SetString(C.NickName, stored);
        _game.StartScene(first);
        _ui.Step(2);
        Assert.Equal(asks, _ui.IsVisible("Your nickname"));
        if (asks)
        {
            // Enter accepts the name in the dialog, which must count as having been asked for the
            // scene starts below.
            _ui.PressKey(Engine.Input.Key.Enter);
            _ui.Step();
        }
        // The other way in, later: not asked again.
        foreach (string scene in new[] { "GameplayScene", "MainMenuScene" })
        {
            _game.StartScene(scene);
            _ui.Step(2);
            Assert.False(_ui.IsVisible("Your nickname"), $"asked again in {scene}");
        }
        // A name that was in the store must come through the dialog and three scene starts
        // unchanged: Enter keeps "Player 4711" as it is.
        Assert.Equal(stored ?? PlayerProfile.NickName, PlayerProfile.NickName);
    }

    [Fact]
    public void Play_track_car_paint_select_loads_the_race_with_the_chosen_track_car_paint_and_opponents()
    {
        Open();
        // The money belongs to the later windows: hidden on the main menu, visible once the track
        // window is open.
        Assert.False(_ui.IsVisible("TotalMoney"));
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Shows("Harbour Loop");
        Shows("3 Laps");
        Assert.True(_ui.IsVisible("TotalMoney"));
        // More than 20 points means the map was drawn from the track's real course and is not an
        // empty or token line.
        Assert.True(_ui.Find<Polyline>("TrackPath")!.Points.Count > 20);
        Click("SelectButton");

        // The track is handed on through WorldLoading as soon as it is selected, before the car
        // window has finished opening.
        Assert.Same(Track("Track1"), WorldLoading.LoadingTrack);
        SelectCarMenuUI cars = _host.World.FindObjectOfType<SelectCarMenuUI>()!;
        // Both windows have a button named SelectButton, so the test waits until the car window is
        // the current one before going on.
        Assert.True(_ui.WaitUntil(() => ReferenceEquals(WindowsController.Instance!.CurrentWindow, cars), 2f));
        CarPreset car = cars.SelectedCar!;
        Assert.Same(WorldLoading.AvailableCars[0], car);
        Click("PAINT");
        // Swatch names count from 0, so Color2 is the third colour, AvailibleColors[2], and 2 is
        // the index stored.
        Click("Color2");
        Assert.Equal(2, PlayerProfile.GetCarColorIndex(car));
        // The showroom model wears the paint at once.
        MeshRenderer body = cars.CarInScene!.GetComponentInChildren<SetColorForMaskMaterial>()!.GetComponent<MeshRenderer>()!;
        Assert.Equal(car.AvailibleColors[2].Color, body.EffectiveColor);

        Click("SelectButton");
        // Loading runs over many frames, so this waits up to 900 of them (15 seconds) until the
        // load is done and the loading screen has gone.
        Assert.True(_host.RunUntil(() => LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 900));
        // A race is two scenes loaded together: the chosen track's own and the one that holds the
        // race mode, in that order.
        Assert.Equal(["RaceTrack1", "RaceRegime"], _host.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(car, WorldLoading.PlayerCar);
        Assert.True(WorldLoading.ResultsCount); // chosen in the menus: its results pay
        CarController player = GameController.PlayerCar!;
        // The paint travelled by the stored index: the race builds a new car, which must wear the
        // colour picked in the showroom.
        Assert.Equal(car.AvailibleColors[2].Color,
            player.GetComponentInChildren<SetColorForMaskMaterial>()!.GetComponent<MeshRenderer>()!.EffectiveColor);
        // The player's car and the track's own number of opponents.
        Assert.Equal(1 + Track("Track1").AIsCount, GameController.AllCars.Count);

        // Back to the menu (as the pause menu's exit does): the showroom shows the car just driven, parked.
        LoadingScreenUI.LoadScene(MainMenuScene.Name, Engine.Scenes.LoadSceneMode.Single);
        Assert.True(_host.RunUntil(() => _host.World.Scenes.ActiveScene.Name == MainMenuScene.Name && LoadingScreenUI.Instance == null, 900));
        _ui.Step(2);
        // The car window is hidden under the main menu: look it up among the inactive objects too.
        SelectCarMenuUI again = _host.World.Scenes.ActiveScene.RootObjects
            .Select(r => r.GetComponentInChildren<SelectCarMenuUI>(true)).First(c => c is not null)!;
        Assert.Same(car, again.SelectedCar);
        CarController shown = again.CarInScene!.GetComponent<CarController>()!;
        // The showroom uses a drivable car, so its controller must be switched off for it to stand
        // still and ignore the driving keys.
        Assert.False(shown.Enabled);
        Assert.Equal(car.AvailibleColors[2].Color,
            shown.GetComponentInChildren<SetColorForMaskMaterial>()!.GetComponent<MeshRenderer>()!.EffectiveColor);
    }

    [Fact]
    public void The_car_window_opens_on_its_stats_tab_and_its_bars_are_of_the_chosen_modes_cars()
    {
        // The drift track chosen further down is locked until Track1 is completed, so this is set
        // before the menu opens.
        PlayerProfile.SetTrackAsComplited(Track("Track1"));
        Open();
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Click("SelectButton");
        SelectCarMenuUI cars = _host.World.FindObjectOfType<SelectCarMenuUI>()!;
        Assert.True(_ui.WaitUntil(() => ReferenceEquals(WindowsController.Instance!.CurrentWindow, cars), 2f));
        _ui.Step(30);
        // The chosen tab is the one that cannot be pressed.
        Assert.False(cars.SelectParamsPanelButton!.Interactable);
        Assert.True(cars.SelectColorPanelButton!.Interactable);
        Click("PAINT");
        // One second for the two panels to change places; the checks below compare exact positions
        // and would fail in mid-slide.
        _ui.Step(60);
        Assert.True(cars.SelectParamsPanelButton.Interactable);
        Assert.False(cars.SelectColorPanelButton.Interactable);
        Assert.Equal(cars.ShownPanelPos, cars.CarSetColorPanel!.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(cars.HiddenPanelPos, cars.CarParammsPanel!.GetComponent<UiRect>()!.AnchoredPosition);
        Click("STATS");
        _ui.Step(60);
        Assert.Equal(cars.ShownPanelPos, cars.CarParammsPanel.GetComponent<UiRect>()!.AnchoredPosition);

        // A race track's cars first, then the drift track's: each mode's strongest car fills the power bar.
        _ui.PressKey(Engine.Input.Key.Escape);
        _ui.Step(30);
        // Two steps from the first track: Harbour Loop at index 0, Canyon Pass at 1, Dockyard
        // Drift at 2.
        Click("NextTrackButton");
        Click("NextTrackButton");
        Shows("Dockyard Drift");
        Click("SelectButton");
        Assert.True(_ui.WaitUntil(() => ReferenceEquals(WindowsController.Instance!.CurrentWindow, cars), 2f));
        // Read after the track is selected, since the list then holds the cars for that track's
        // mode.
        List<CarPreset> drift = WorldLoading.AvailableCars;
        CarPreset strongest = drift.MaxBy(c => c.GetPower)!;
        // The expected limits come from the list itself, so changes to the cars' figures do not
        // break the test.
        Assert.Equal(drift.Max(c => c.GetPower), cars.CarParammsPanel.MaxPower);
        Assert.Equal(drift.Max(c => c.GetControl), cars.CarParammsPanel.MaxControl);
        // Called directly, because the strongest car's place in the list is not known here.
        cars.SelectCar(strongest);
        // The bar moves towards its value over time; two seconds let it arrive. The strongest car
        // divided by its own maximum gives 1.
        _ui.Step(120);
        Assert.Equal(1f, cars.CarParammsPanel.PowerSlider!.Value, 3);
    }

    /// <summary>
    /// The price is 2000: 2500 buys the car and leaves 500, while 1999 is one short, stays
    /// untouched and gives the text "$1 more needed".
    /// </summary>
    [Theory]
    [InlineData(2500, true, 500)]
    [InlineData(1999, false, 1999)]
    public void A_money_locked_car_is_bought_with_enough_money_and_refused_without(int money, bool bought, int left)
    {
        _store.SetInt(C.Money, money);
        Open();
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Click("SelectButton");
        // The first car is free to use; the next one in the list is the car sold for money.
        Click("SetNextCarButton");
        SelectCarMenuUI cars = _host.World.FindObjectOfType<SelectCarMenuUI>()!;
        CarPreset car = cars.SelectedCar!;
        Assert.Equal(UnlockType.UnlockByMoney, car.Unlock);
        Assert.Equal(2000, car.Price);
        Shows("$2000");
        Assert.Equal("BUY", cars.ButtonText!.Value);
        // The button keeps its BUY caption when the money is short, and just stops taking presses.
        Assert.Equal(bought, cars.SelectButton!.Interactable);
        // Short of the price, the window says by how much.
        Assert.Equal(!bought, cars.MissingText!.SceneObject.ActiveInHierarchy);
        if (!bought) Assert.Equal("$1 more needed", cars.MissingText.Value);

        // Clicks without the waiting helper, which would fail in the refused case: there the
        // button is never ready, and the click has to have no effect.
        _ui.Click("SelectButton");
        _ui.Step();

        Assert.Equal(left, PlayerProfile.Money);
        Assert.Equal(bought, car.IsUnlocked);
        Assert.Equal(bought ? "SELECT" : "BUY", cars.ButtonText!.Value);
        // Bought, not chosen: the race starts only with a second press.
        Assert.Null(LoadingScreenUI.Instance);
    }

    [Fact]
    public void A_track_locked_by_completion_names_the_required_track_and_its_mode_and_cannot_be_chosen()
    {
        Open();
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Click("Dockyard Drift");
        // The lock's text gives the required track's title and its mode, since completion is asked
        // for in that mode.
        Shows("Harbour Loop: Race");
        SelectTrackUI tracks = _host.World.FindObjectOfType<SelectTrackUI>()!;
        Assert.Equal("2 Laps", tracks.LapCountText!.Value);
        Assert.False(tracks.SelectButton!.Interactable);

        PlayerProfile.SetTrackAsComplited(Track("Track1"));
        // Stepping away and back makes the window show the track afresh; the completion was set
        // behind its back, without a click in the window.
        Click("NextTrackButton");
        Click("PrevTrackButton");
        Assert.True(tracks.SelectButton!.Interactable);
        Assert.Equal("SELECT", tracks.ButtonText!.Value);
    }

    [Fact]
    public void The_track_window_reopens_on_the_track_last_shown_and_keys_step_once_per_press()
    {
        Open();
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Shows("Harbour Loop");
        // SetKey holds the key down, unlike PressKey. Ten frames of holding must move the list by
        // one track.
        _host.Input.SetKey(Engine.Input.Key.RightArrow, true);
        _ui.Step(10);
        _host.Input.SetKey(Engine.Input.Key.RightArrow, false);
        // A frame with the key up is needed, or the next SetKey would not count as a new press.
        _ui.Step();
        SelectTrackUI tracks = _host.World.FindObjectOfType<SelectTrackUI>()!;
        Assert.Equal(1, tracks.CurrentTrackIndex);
        _host.Input.SetKey(Engine.Input.Key.RightArrow, true);
        _ui.Step();
        _host.Input.SetKey(Engine.Input.Key.RightArrow, false);
        _ui.Step();
        Assert.Equal(2, tracks.CurrentTrackIndex);
        // The index has gone 0, 1, 2 and now returns to 1, a track that is neither the first nor
        // the last one reached by stepping right.
        _host.Input.SetKey(Engine.Input.Key.LeftArrow, true);
        _ui.Step();
        _host.Input.SetKey(Engine.Input.Key.LeftArrow, false);
        _ui.Step();
        // Back to the play window, and in again.
        Click("< Back");
        Click(PlayUI.SingleRaceCaption);
        Shows("Canyon Pass");
        // The window object is the one from before, so its index survives being closed and opened
        // again.
        Assert.Same(Track("Track2"), tracks.CurrentTrackPreset);
    }

    [Fact]
    public void Best_results_on_a_fresh_store_and_settings_that_store_what_they_show()
    {
        Open();
        Click("BEST RESULTS");
        BestResultsUI records = _host.World.FindObjectOfType<BestResultsUI>()!;
        Assert.Equal(B.GameSettings.Tracks.Count, records.TrackRows.Count);
        Assert.All(records.TrackRows, r => Assert.Equal(BestResultsUI.NoRecord, r.BestPlace.Value));
        // Totals start at zero with their units, while a best score that was not yet made shows as
        // dashes.
        Assert.Equal(("0 pts", "--", "0 s", "0 m"),
            (records.BestTotalScoreText!.Value, records.BestScoreText!.Value, records.BestRaceTimeText!.Value, records.TotalDistanceText!.Value));
        Click("< Back");
        Click("SETTINGS");
        Click(SettingsUI.ControlsTab);
        Click("Wheel");
        Assert.Equal(ControlType.SteerWheel, GameOptions.CurrentControl);
        SettingsUI settings = _host.World.FindObjectOfType<SettingsUI>()!;
        // The chosen scheme is marked by a button that cannot be pressed, and the other one
        // becomes free.
        Assert.False(settings.SteerWheelControlButton!.Interactable);
        Assert.True(settings.ArrowsControlButton!.Interactable);
        Assert.Equal(_host.World.Quality.Levels.Count, settings.QualityDropDown!.Options.Count);
        int best = _host.World.Quality.Levels.Count - 1;
        // Setting Value acts like a choice in the list: the level is applied at once and stored.
        settings.QualityDropDown.Value = best;
        Assert.Equal(best, _host.World.Quality.Level);
        Assert.Equal(best, _store.GetInt(C.QualityPrefName, -1));
        Click(SettingsUI.AudioTab);
        Click("Mute sound");
        Assert.True(GameOptions.SoundIsMute);
        Click(SettingsUI.GameTab);
        Click("AI opponents");
        Assert.False(GameOptions.EnableAI);
    }

    /// <summary>
    /// The AUDIO and DISPLAY pages, clicked and keyed as a player would: each change is stored and reaches the sound and
    /// the display at once, and the page reads back what is stored when it opens again.
    /// </summary>
    [Fact]
    public void The_audio_and_display_pages_store_and_apply_what_they_show()
    {
        // Registered before Open, so that the settings window finds this display and the test can
        // read what was applied to it.
        var display = new Engine.Platform.HeadlessDisplay();
        _host.World.Extensions[typeof(Engine.Platform.IDisplay)] = display;
        Open();
        Click("SETTINGS");
        SettingsUI settings = _host.World.FindObjectOfType<SettingsUI>()!;
        Click(SettingsUI.AudioTab);
        Assert.False(_ui.IsVisible("Opponents"));
        Slider music = settings.VolumeSliders[(int)VolumeChannel.Music]!;
        music.Value = 0.35f;
        // One change must reach three places: the store, the audio mixer's player volume and the
        // text beside the slider.
        Assert.Equal((0.35f, 0.35f, "35%"), (_store.GetFloat(SoundVolumes.MusicKey), _host.World.Audio.PlayerVolume("Music"),
            settings.VolumeTexts[(int)VolumeChannel.Music]!.Value));
        // Keys step the selected slider by 5%.
        settings.VolumeSliders[(int)VolumeChannel.Effects]!.Select();
        _ui.PressKey(Engine.Input.Key.LeftArrow);
        // The effects volume starts full, so one step down of 0.05 gives 0.95; it is compared to
        // three decimals because of float rounding.
        Assert.Equal(0.95f, _store.GetFloat(SoundVolumes.EffectsKey), 3);

        Click(SettingsUI.DisplayTab);
        Assert.Equal(("Windowed", "1280 \u00d7 720", "60"), (settings.WindowModeStepper!.Caption!.Value, settings.ResolutionStepper!.Caption!.Value,
            settings.FrameCapStepper!.Caption!.Value));
        Assert.False(settings.WindowModeStepper.Previous!.Interactable); // windowed is the first
        // One step up from 1280 by 720 in the list of sizes is 1366 by 768, applied without a
        // separate confirmation.
        settings.ResolutionStepper.Next!.Press();
        Assert.Equal(new Engine.Platform.Resolution(1366, 768), display.Size);
        Assert.Equal((1366, 768), (_store.GetInt(DisplaySettings.WidthKey), _store.GetInt(DisplaySettings.HeightKey)));
        settings.WindowModeStepper.Select();
        _ui.PressKey(Engine.Input.Key.RightArrow);
        // Going to full screen by key keeps the size chosen while windowed.
        Assert.Equal((Engine.Platform.WindowMode.FullScreen, new Engine.Platform.Resolution(1366, 768)), (display.Mode, display.Size));
        settings.WindowModeStepper.Next!.Press();
        // Borderless takes the desktop's size: the resolution is not a choice there.
        Assert.Equal((Engine.Platform.WindowMode.Borderless, false), (display.Mode, settings.ResolutionStepper.Interactable));
        Assert.Equal("1920 \u00d7 1080", settings.ResolutionStepper.Caption.Value);
        Assert.Equal((int)Engine.Platform.WindowMode.Borderless, _store.GetInt(DisplaySettings.WindowModeKey));
        // Two steps take the cap from 60 to 144. The clicks on the stepper and the sync box are
        // then checked on the display and in the store.
        settings.FrameCapStepper.Next!.Press();
        settings.FrameCapStepper.Next.Press();
        Click("Vertical sync");
        Assert.Equal((144, false), (display.FrameCap, display.VSync));
        Assert.Equal((144, 0), (_store.GetInt(DisplaySettings.FrameCapKey), _store.GetInt(DisplaySettings.VSyncKey, -1)));

        // The window put back by hand (F11, a drag) shows when the page is open.
        display.SetMode(Engine.Platform.WindowMode.Windowed, new Engine.Platform.Resolution(1000, 700));
        _ui.Step();
        // The open page reads the display again within a frame, even for a size that its list does
        // not hold.
        Assert.Equal(("Windowed", "1000 \u00d7 700"), (settings.WindowModeStepper.Caption.Value, settings.ResolutionStepper.Caption.Value));
        settings.ResolutionStepper.Previous!.Press(); // the size below a hand-made one
        // 1000 by 700 is not in the list, so a step back goes to the next smaller size there, 800
        // by 600.
        Assert.Equal(new Engine.Platform.Resolution(800, 600), display.Size);

        // Opened again, the pages read the store.
        Click("< Back");
        Click("SETTINGS");
        Click(SettingsUI.AudioTab);
        // The scene was not restarted, so this is the slider from above, now set from the store
        // again.
        Assert.Equal(0.35f, music.Value);
    }

    /// <summary>Tilt is offered only where a tilt sensor exists; the other schemes then share the row.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tilt_is_offered_only_with_a_tilt_sensor(bool sensor)
    {
        // Set before the scene is built, so that the page already knows about the sensor when it
        // is first shown.
        _host.Input.AccelerometerSupported = sensor;
        Open();
        Click("SETTINGS");
        SettingsUI settings = _host.World.FindObjectOfType<SettingsUI>()!;
        Click(SettingsUI.ControlsTab);
        Shows("On-screen controls");
        Assert.Equal(sensor, _ui.IsVisible("Tilt"));
        float arrows = settings.ArrowsControlButton!.GetComponent<UiRect>()!.ScreenRect.Width;
        float row = settings.ArrowsControlButton.Transform.Parent!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Width;
        // With tilt three buttons share the row, about a third each; without it two take nearly
        // half each. The ranges end just above or at the exact share and leave room below for the
        // gaps.
        Assert.InRange(arrows / row, sensor ? 0.3f : 0.47f, sensor ? 0.34f : 0.5f);
    }

    /// <summary>A store that holds earlier races: each track's row shows its own records, with units.</summary>
    [Fact]
    public void Best_results_show_each_tracks_records_from_earlier_races()
    {
        // Track1 is a race with lap and place records, Track3 a drift track with a score as well;
        // Track2 is left without records to show the dashes.
        TrackPreset race = Track("Track1"), drift = Track("Track3");
        PlayerProfile.SetBestLapForTrack(race, 71.53f);
        PlayerProfile.SetRaceTimeForTrack(race, 218.4f);
        PlayerProfile.RecordPlace(race, 3);
        PlayerProfile.RecordPlace(race, 2);
        PlayerProfile.RecordPlace(race, 4); // a worse place later keeps the best
        PlayerProfile.RecordDriftScore(drift, 12450);
        // A lower score after a higher one must not replace it, so 12450 is expected below.
        PlayerProfile.RecordDriftScore(drift, 9000);
        PlayerProfile.RecordPlace(drift, 1);
        PlayerProfile.TotalScore = 30210;
        PlayerProfile.BestScore = 4410;
        PlayerProfile.BestScoreCar = "Vento";
        PlayerProfile.RaceTime = 1845f;
        PlayerProfile.TotalDistance = 23876f;
        Open();
        Click("BEST RESULTS");
        BestResultsUI best = _host.World.FindObjectOfType<BestResultsUI>()!;
        // Single also checks that the track has exactly one row.
        BestResultsUI.TrackRow Row(TrackPreset t) => best.TrackRows.Single(r => r.Track == t);
        // Minutes, seconds and hundredths, with the rest cut off. As a float 71.53 lies slightly
        // below that number, so its hundredths read 52, and 218.4 gives 03:38:39 in the same way.
        Assert.Equal(("01:11:52", "03:38:39", "2nd", ""), (Row(race).BestLap.Value, Row(race).RaceTime.Value, Row(race).BestPlace.Value, Row(race).BestDrift.Value));
        // A blank means that the mode has no such record; dashes, as in Track2's row, mean that it
        // has one but none was made yet.
        Assert.Equal(("", "1st", "12450 pts"), (Row(drift).BestLap.Value, Row(drift).BestPlace.Value, Row(drift).BestDrift.Value));
        Assert.Equal(("--", "--"), (Row(Track("Track2")).BestLap.Value, Row(Track("Track2")).BestPlace.Value));
        // 1845 seconds are 30 minutes and 45 seconds, and 23876 metres round to 23.9 km. The best
        // score also names the car that made it.
        Assert.Equal(("30210 pts", "4410 pts · Vento", "30 min 45 s", "23.9 km"),
            (best.BestTotalScoreText!.Value, best.BestScoreText!.Value, best.BestRaceTimeText!.Value, best.TotalDistanceText!.Value));
    }

    /// <summary>
    /// The last digit picks the ending, except for 11, 12 and 13, which take "th"; 21 and 22 follow
    /// the last digit again.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, BestResultsUI.Place(place));

    /// <summary>
    /// Seconds are dropped once there are hours: 7385 is 2 hours, 3 minutes and 5 seconds and reads
    /// "2 h 03 min". Below that, the smaller unit is padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 s")]
    [InlineData(59.4f, "59 s")]
    [InlineData(60f, "1 min 00 s")]
    [InlineData(3599f, "59 min 59 s")]
    [InlineData(3600f, "1 h 00 min")]
    [InlineData(7385f, "2 h 03 min")]
    public void Time_racing_reads_in_its_units(float seconds, string text) => Assert.Equal(text, BestResultsUI.Duration(seconds));

    /// <summary>
    /// Whole metres below 1000, then kilometres with one decimal: 1000 is the first value to change
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(999.4f, "999 m")]
    [InlineData(1000f, "1.0 km")]
    [InlineData(23876f, "23.9 km")]
    public void Distances_read_in_metres_then_kilometres(float metres, string text) => Assert.Equal(text, BestResultsUI.Distance(metres));

    [Fact]
    public void The_level_games_races_button_opens_list_position_2_the_start_up_notice_and_any_key_leads_to_the_main_menu()
    {
        _store.SetString(C.NickName, "Tester");
        // The start scene is given as a list position here, not as a name; position 0 is the level
        // game.
        _game.StartScene("0");
        Assert.Equal(GameplayScene.Name, _host.World.Scenes.ActiveScene.Name);
        Click(GameplayScreens.RacesCaption);
        Assert.Equal(AttentionScene.Name, _host.World.Scenes.NameAt(2));
        Assert.Equal(AttentionScene.Name, _host.World.Scenes.ActiveScene.Name);
        // A few frames without input show that the notice waits for a key and does not move on by
        // itself.
        _ui.Step(5);
        Assert.Equal(AttentionScene.Name, _host.World.Scenes.ActiveScene.Name);
        _ui.PressKey(Engine.Input.Key.Space);
        Assert.True(_host.RunUntil(() => _host.World.Scenes.ActiveScene.Name == MainMenuScene.Name && LoadingScreenUI.Instance == null, 600));
        Shows("PLAY");
    }

    [Fact]
    public void In_the_car_window_Enter_held_from_the_track_window_does_not_select_and_a_held_arrow_steps_one_car()
    {
        Open();
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Shows("Harbour Loop");
        // Lets the track window settle, so that the Enter below reaches a window that takes input.
        _ui.Step(30);
        // Enter chooses the track and is still held when the car window opens.
        _host.Input.SetKey(Engine.Input.Key.Enter, true);
        // One second with Enter down covers both the track's selection and the car window's
        // opening. Had the held key counted again there, the race would be loading and the loading
        // screen would exist.
        _ui.Step(60);
        SelectCarMenuUI cars = _host.World.FindObjectOfType<SelectCarMenuUI>()!;
        Assert.True(ReferenceEquals(WindowsController.Instance!.CurrentWindow, cars));
        Assert.Null(LoadingScreenUI.Instance);
        _host.Input.SetKey(Engine.Input.Key.Enter, false);
        _ui.Step();

        CarPreset first = cars.SelectedCar!;
        _host.Input.SetKey(Engine.Input.Key.LeftArrow, true);
        // Half a second of holding the arrow must still step by one car.
        _ui.Step(30);
        _host.Input.SetKey(Engine.Input.Key.LeftArrow, false);
        _ui.Step();
        // Left from the first car wraps to the last.
        Assert.Same(WorldLoading.AvailableCars[^1], cars.SelectedCar);
        Assert.NotSame(first, cars.SelectedCar);
        // The pad's right button steps back to the first.
        _host.Input.SetJoystickButton(Engine.Ui.UiSystem.PadRight, true);
        // From the last car a step to the right wraps round to the first, and holding the pad
        // button does not repeat it.
        _ui.Step(30);
        _host.Input.SetJoystickButton(Engine.Ui.UiSystem.PadRight, false);
        _ui.Step();
        Assert.Same(first, cars.SelectedCar);

        // Escape walks back: the car window, then the track window.
        _ui.PressKey(Engine.Input.Key.Escape);
        _ui.Step(30);
        // One Escape goes back one window; the main menu must not be reached yet.
        Assert.IsType<SelectTrackUI>(WindowsController.Instance!.CurrentWindow);
    }

    [Fact]
    public void The_car_window_moves_the_camera_to_the_close_view_sharpens_it_and_a_drag_on_empty_space_spins_it_round_the_car()
    {
        Open();
        CameraInMainMenu cam = CameraInMainMenu.Instance!;
        Engine.Rendering.CameraBlur blur = cam.CameraBlur!;
        Assert.True(blur.Enabled);
        Click("PLAY");
        Click(PlayUI.SingleRaceCaption);
        Click("SelectButton");
        // The routine is null once the camera has stopped moving, and the blur is switched off in
        // this view, so both are waited for.
        Assert.True(_host.RunUntil(() => cam.ChangePositionRoutine is null && !blur.Enabled, 600));
        // Compared exactly: the move has to end on the target position itself, not just near it.
        Assert.Equal(cam.PositionInSelectCarMenu!.Position, cam.Transform.Position);

        // A drag that starts on the car window's panel belongs to the panel: the view stays.
        System.Numerics.Vector3 before = cam.Transform.Position;
        _ui.MoveTo(new System.Numerics.Vector2(640f, 590f));
        _host.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        // Ten frames of 8 pixels, 80 in all, spread out as a real drag would be rather than one
        // jump.
        for (int i = 1; i <= 10; i++)
        {
            _host.Input.MousePosition += new System.Numerics.Vector2(8f, 0f);
            _ui.Step();
        }
        _host.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        _ui.Step(30);
        Assert.Equal(before, cam.Transform.Position);

        // Measured before the drag, to show afterwards that the camera circled the car and did not
        // slide away from it.
        float radius = System.Numerics.Vector3.Distance(before, cam.OrbitCenter);
        // Empty space in the upper middle of the screen, above the car: no control under it.
        var at = new System.Numerics.Vector2(640f, 130f);
        _ui.MoveTo(at);
        _host.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        for (int i = 1; i <= 20; i++)
        {
            _host.Input.MousePosition += new System.Numerics.Vector2(8f, 0f);
            _ui.Step();
        }
        _host.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        // The spin runs on after the button is released and slows down; one second lets it come to
        // rest, which the speed check below relies on.
        _ui.Step(60);
        Assert.True(System.Numerics.Vector3.Distance(before, cam.Transform.Position) > 0.5f);
        Assert.Equal(radius, System.Numerics.Vector3.Distance(cam.Transform.Position, cam.OrbitCenter), 3);
        Assert.Equal(0f, cam.CurrentSpeedRotate, 3);

        // Back to the main menu: the default view and its blur come back.
        _ui.PressKey(Engine.Input.Key.Escape);
        // The blur returns in strength as well as being switched on, so its iterations are waited
        // for along with the end of the camera's move.
        Assert.True(_host.RunUntil(() => cam.ChangePositionRoutine is null && blur.Enabled && blur.Iterations == cam.DefaultBlurIterations, 600));
        Assert.Equal(cam.DefaultPosition, cam.Transform.Position);
    }
}
