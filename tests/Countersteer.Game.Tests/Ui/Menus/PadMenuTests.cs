using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Ui.Menus;

/// <summary>The real main menu played with a pad alone: no mouse, no keys.</summary>
public sealed class PadMenuTests : IDisposable
{
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;
    private readonly CountersteerGame _game;

    public PadMenuTests()
    {
        _host = new HeadlessHost(1f / 60f, _store);
        _game = new CountersteerGame(_host.World);
        _ui = new UiDriver(_host);
    }

    public void Dispose() => _host.Dispose();

    private UiSystem Ui => _host.World.Ui;
    private WindowsController Stack => WindowsController.Instance!;

    private void Open(bool named = true)
    {
        if (named) _store.SetString(C.NickName, "Tester");
        _host.Input.ConnectPad();
        _game.StartScene(MainMenuScene.Name);
        _ui.Step(2);
    }

    private void Pad(PadButton b, int times = 1)
    {
        for (int i = 0; i < times; i++) _ui.PressPad(b);
    }

    /// <summary>Runs until the window is the stack's current one and its controls take the pad (it slides in).</summary>
    private T Current<T>() where T : Window
    {
        Assert.True(_ui.WaitUntil(() => Stack.CurrentWindow is T && (Ui.TopScope as Window) is T, 3f),
            $"{typeof(T).Name} never came up; current {Stack.CurrentWindow?.GetType().Name}");
        _ui.Wait(0.4f);
        return (T)Stack.CurrentWindow!;
    }

    private string SelectedCaption() =>
        Ui.Selected is { } s ? UiDriver.LabelOf(s.SceneObject) is { Length: > 0 } label ? label : s.SceneObject.Name : "(none)";

    private static TrackPreset Track(string name) => B.GameSettings.Tracks.First(t => t.Name == name);

    [Fact]
    public void The_main_path_by_pad_from_the_first_start_dialog_through_track_and_car_to_the_race()
    {
        Open(named: false);
        Assert.True(_ui.WaitUntil(() => _ui.IsVisible("Your nickname")));
        string generated = _ui.Find<InputField>("InputField")!.Text;
        // OK is chosen: A keeps the generated name, and the dialog's A never reaches the menu under it.
        Pad(PadButton.A);
        Assert.False(_ui.IsVisible("Your nickname"));
        Assert.Equal(generated, PlayerProfile.NickName);
        Current<MainMenuUI>();
        Assert.Equal("PLAY", SelectedCaption());
        Pad(PadButton.DpadDown);
        Assert.Equal("SETTINGS", SelectedCaption());
        Pad(PadButton.DpadUp);
        Pad(PadButton.A);
        // PLAY: a single race or a cup, SINGLE RACE first.
        Current<PlayUI>();
        Assert.Equal(PlayUI.SingleRaceCaption, SelectedCaption());
        Pad(PadButton.A);

        SelectTrackUI tracks = Current<SelectTrackUI>();
        Assert.Equal(0, tracks.CurrentTrackIndex);
        Pad(PadButton.DpadRight);
        Assert.Equal(1, tracks.CurrentTrackIndex);
        Pad(PadButton.DpadLeft);
        Assert.Equal(0, tracks.CurrentTrackIndex);
        // The bumpers set the opponents' difficulty, kept within its three values.
        Pad(PadButton.RightBumper, 3);
        Assert.Equal(Difficulty.Hard, GameOptions.Difficulty);
        Pad(PadButton.LeftBumper, 2);
        Assert.Equal(Difficulty.Easy, GameOptions.Difficulty);
        Pad(PadButton.A);

        SelectCarMenuUI cars = Current<SelectCarMenuUI>();
        Assert.Same(Track("Track1"), WorldLoading.LoadingTrack);
        CarPreset car = cars.SelectedCar!;
        // Down steps the paint and shows the PAINT tab; Y goes back to STATS.
        Pad(PadButton.DpadDown);
        Assert.Equal(1, PlayerProfile.GetCarColorIndex(car));
        Assert.False(cars.SelectColorPanelButton!.Interactable);
        Pad(PadButton.Y);
        Assert.False(cars.SelectParamsPanelButton!.Interactable);
        // B walks back to the track window, which still knows its track; A comes back here.
        Pad(PadButton.B);
        Current<SelectTrackUI>();
        Pad(PadButton.A);
        Current<SelectCarMenuUI>();
        Pad(PadButton.A);

        Assert.True(_host.RunUntil(() => LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 900));
        Assert.Equal(["RaceTrack1", "RaceRegime"], _host.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(car, WorldLoading.PlayerCar);
        Assert.Equal(car.AvailibleColors[1].Color,
            GameController.PlayerCar!.GetComponentInChildren<SetColorForMaskMaterial>()!.GetComponent<Engine.Rendering.MeshRenderer>()!.EffectiveColor);
        Assert.Equal(Difficulty.Easy, GameController.Instance!.Difficulty);
    }

    /// <summary>
    /// The controls the pad's cross reaches from a window's entry, each direction tried from each one reached, through
    /// the real input. Every control a mouse could press there must be among them.
    /// </summary>
    private HashSet<Selectable> Reachable(Component scope)
    {
        Assert.NotNull(Ui.Selected);
        var seen = new HashSet<Selectable> { Ui.Selected! };
        var todo = new Queue<Selectable>(seen);
        while (todo.Count > 0)
        {
            Selectable from = todo.Dequeue();
            foreach (PadButton dir in new[] { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight })
            {
                Ui.SetSelected(from);
                Pad(dir);
                if (Ui.Selected is { } to && seen.Add(to)) todo.Enqueue(to);
            }
        }
        Assert.All(seen, s => Assert.True(s.Transform.IsChildOf(scope.Transform), $"{s.SceneObject.Name} is outside {scope.SceneObject.Name}"));
        return seen;
    }

    private static List<Selectable> Pressable(Component scope) =>
        scope.GetComponentsInChildren<Selectable>()
            .Where(s => s.SceneObject.ActiveInHierarchy && s.Navigation != NavigationMode.None && s.IsInteractable())
            .ToList();

    [Theory]
    [InlineData("main menu")]
    [InlineData("play")]
    [InlineData("settings")]
    [InlineData("settings page 2")]
    [InlineData("settings page 3")]
    [InlineData("settings page 4")]
    [InlineData("controls")]
    [InlineData("nickname dialog")]
    [InlineData("pad keyboard")]
    public void Every_control_of_a_window_is_reached_by_the_pads_cross_and_it_never_leaves_the_window(string window)
    {
        Open();
        Component scope;
        switch (window.StartsWith("settings", StringComparison.Ordinal) ? "settings" : window)
        {
            case "main menu":
                scope = Current<MainMenuUI>();
                // The first press only shows the selection.
                Pad(PadButton.A);
                Assert.IsType<MainMenuUI>(Stack.CurrentWindow);
                break;
            case "play":
                Current<MainMenuUI>();
                Pad(PadButton.A, 2);
                scope = Current<PlayUI>();
                break;
            case "settings":
                Current<MainMenuUI>();
                Pad(PadButton.A);
                Pad(PadButton.DpadDown);
                Pad(PadButton.A);
                scope = Current<SettingsUI>();
                // The bumpers turn the pages.
                if (window.Length > "settings".Length) Pad(PadButton.RightBumper, window[^1] - '1');
                _ui.Step(2);
                break;
            case "controls":
                Current<MainMenuUI>();
                Pad(PadButton.A);
                _host.World.FindObjectOfType<MainMenuUI>()!.Settings();
                Current<SettingsUI>();
                _host.World.FindObjectOfType<SettingsUI>()!.ControlsButton!.Press();
                scope = Current<ControlsPage>();
                break;
            default:
                Current<MainMenuUI>();
                ChangeNickName.Instance!.Show();
                _ui.Step(2);
                if (window == "pad keyboard")
                {
                    Pad(PadButton.DpadUp);
                    Assert.IsType<InputField>(Ui.Selected);
                    Pad(PadButton.A);
                    Assert.True(ChangeNickName.Instance.Keyboard!.IsOpen);
                    scope = ChangeNickName.Instance.Keyboard;
                }
                else scope = ChangeNickName.Instance.Holder!.GetComponent<NavigationScope>()!;
                break;
        }
        HashSet<Selectable> reached = Reachable(scope);
        List<Selectable> missed = Pressable(scope).Where(s => !reached.Contains(s)).ToList();
        Assert.True(missed.Count == 0, "not reached by the pad: " + string.Join(", ", missed.Select(s => s.SceneObject.Name)));
    }

    [Fact]
    public void B_steps_back_closes_a_dropdown_first_and_cancels_a_dialog_without_stepping_the_window_under_it()
    {
        Open();
        Current<MainMenuUI>();
        Pad(PadButton.A);
        Pad(PadButton.DpadDown);
        Pad(PadButton.A);
        SettingsUI settings = Current<SettingsUI>();
        // The bumpers turn the pages: DISPLAY is the fourth, its first control chosen; the quality list is down the page.
        Pad(PadButton.RightBumper, 3);
        Assert.Equal(3, settings.Tabs!.Current);
        Dropdown quality = settings.QualityDropDown!;
        for (int i = 0; i < 8 && !ReferenceEquals(Ui.Selected, quality); i++) Pad(PadButton.DpadDown);
        Assert.Same(quality, Ui.Selected);
        int level = _host.World.Quality.Level;
        Pad(PadButton.A);
        Assert.True(quality.IsExpanded);
        Pad(level > 0 ? PadButton.DpadUp : PadButton.DpadDown);
        Pad(PadButton.A);
        Assert.False(quality.IsExpanded);
        int chosen = level > 0 ? level - 1 : level + 1;
        Assert.Equal(chosen, _host.World.Quality.Level);
        Assert.Equal(chosen, _store.GetInt(C.QualityPrefName, -1));
        // Opened again, B closes the list and only the list.
        Pad(PadButton.A);
        Pad(PadButton.B);
        _ui.Step(30);
        Assert.False(quality.IsExpanded);
        Assert.IsType<SettingsUI>(Stack.CurrentWindow);

        // The nickname dialog over the settings: B cancels it, the settings stay.
        ChangeNickName.Instance!.Show();
        _ui.Step(2);
        Assert.True(Ui.ModalOpen);
        Pad(PadButton.B);
        _ui.Step(30);
        Assert.False(ChangeNickName.Instance.IsShown);
        Assert.IsType<SettingsUI>(Stack.CurrentWindow);
        Assert.Equal("Tester", PlayerProfile.NickName);
        // Then B steps back to the main menu, on the button that opened the settings.
        Pad(PadButton.B);
        Current<MainMenuUI>();
        Assert.Equal("SETTINGS", SelectedCaption());
    }

    [Fact]
    public void A_pad_types_a_nickname_on_the_keyboard_on_screen()
    {
        Open();
        Current<MainMenuUI>();
        ChangeNickName dialog = ChangeNickName.Instance!;
        dialog.Show();
        _ui.Step(2);
        Assert.Equal(ChangeNickName.PadHintText, _ui.Find("PadHint")?.Label);
        Pad(PadButton.DpadUp);
        Pad(PadButton.A);
        PadKeyboard keys = dialog.Keyboard!;
        Assert.True(keys.IsOpen);
        Assert.False(_ui.IsVisible("OK"));
        // X deletes "Tester" down to "T", the cross and A type "Q" (the entry key) then "W" on its right, LB shifts to
        // small letters for "e", Y adds a space and "2" comes from the digits' row above "W".
        Pad(PadButton.X, 5);
        Assert.Equal("T", dialog.InputField!.Text);
        Pad(PadButton.A);
        Pad(PadButton.DpadRight);
        Pad(PadButton.A);
        Pad(PadButton.LeftBumper);
        Pad(PadButton.DpadRight);
        Pad(PadButton.A);
        Pad(PadButton.Y);
        Pad(PadButton.DpadUp);
        Pad(PadButton.DpadLeft);
        Pad(PadButton.A);
        Assert.Equal("TQWe 2", dialog.InputField.Text);
        // B is DONE: the buttons come back with OK chosen, and A keeps the name typed.
        Pad(PadButton.B);
        Assert.False(keys.IsOpen);
        Assert.True(dialog.IsShown);
        Assert.Same(dialog.ApplyButton, Ui.Selected);
        Pad(PadButton.A);
        Assert.False(dialog.IsShown);
        Assert.Equal("TQWe 2", PlayerProfile.NickName);
        Assert.IsType<MainMenuUI>(Stack.CurrentWindow);
    }

    [Fact]
    public void The_prompt_row_names_each_windows_pad_buttons_while_a_pad_is_plugged_in()
    {
        Open();
        PadPrompts prompts = _host.World.FindObjectOfType<PadPrompts>()!;
        Current<MainMenuUI>();
        // A alone: nothing to say.
        Assert.Null(prompts.Shown);
        Pad(PadButton.A, 2);
        Current<PlayUI>();
        Assert.Equal(PadPrompts.SelectBack, prompts.Shown);
        Pad(PadButton.A);
        Current<SelectTrackUI>();
        Assert.Contains(new PadHint("LB RB", "Opponents"), prompts.Shown!);
        Assert.True(_ui.IsVisible("Caption_Opponents"));
        Pad(PadButton.B);
        Current<PlayUI>();
        Pad(PadButton.B);
        Current<MainMenuUI>();
        // A window without its own prompts: A selects, B goes back.
        Pad(PadButton.DpadDown, 2);
        Pad(PadButton.A);
        Current<BestResultsUI>();
        Assert.Equal(PadPrompts.SelectBack, prompts.Shown);
        Pad(PadButton.B);
        Current<MainMenuUI>();
        Pad(PadButton.DpadUp);
        Pad(PadButton.A);
        Current<SettingsUI>();
        Assert.Contains(new PadHint("LB RB", "Pages"), prompts.Shown!);

        // Pulled out, the row goes and the loss is told; plugged in again, that is told too.
        _host.Input.ConnectPad(connected: false);
        _ui.Step(2);
        Assert.Null(prompts.Shown);
        Assert.Equal("Gamepad disconnected", prompts.NoticeShown);
        _host.Input.ConnectPad(name: "Test Pad");
        _ui.Step(2);
        Assert.Equal("Gamepad connected: Test Pad", prompts.NoticeShown);
        Assert.Contains(new PadHint("LB RB", "Pages"), prompts.Shown!);
        _ui.Wait(PadPrompts.NoticeSeconds + 0.2f);
        Assert.Null(prompts.NoticeShown);
    }
}
