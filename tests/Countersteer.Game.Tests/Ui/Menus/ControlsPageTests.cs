/*
 * Drives the key and gamepad binding page through simulated clicks, keys and pad buttons in a
 * headless game. The first class starts the main menu on an in-memory store, opens the page
 * through the settings window and compares three things after a change: the caption on the page,
 * the number in the store and the text from ControlBindings. The second class reaches the same
 * page from a running race's pause and follows the way back, watching that time stays stopped
 * until the race continues.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Scenes;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui.Menus;

/// <summary>The CONTROLS page, played with clicks and keys: from the main menu's settings, and from the race's pause.</summary>
public sealed class ControlsPageTests : IDisposable
{
    /// <summary>
    /// Shared with the host, so a test can read the very numbers the page saved.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;

    public ControlsPageTests()
    {
        _host = new HeadlessHost(1f / 60f, _store);
        // The name has to be stored before the scene starts; without one the menu opens its
        // nickname dialog over the buttons these tests click.
        _store.SetString(C.NickName, "Tester");
        new CountersteerGame(_host.World).StartScene(MainMenuScene.Name);
        _ui = new UiDriver(_host);
        _ui.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Waits up to five seconds for the control to take clicks, since a window may still be sliding
    /// in, and puts a dump of the UI in the failure message. The step afterwards lets the click's
    /// effects appear before the next check.
    /// </summary>
    private void Click(string label)
    {
        Assert.True(_ui.WaitUntil(() => _ui.Find(label) is { Interactable: true }, 5f), $"'{label}' never showed ready for a click:\n{_ui.Dump()}");
        _ui.Click(label);
        _ui.Step();
    }

    /// <summary>
    /// Goes through the button to its caption, because the cells are found by object name
    /// (Key_Throttle_1) while their text is what changes.
    /// </summary>
    private string Cell(string name) => UiKit.Caption(_ui.Find<Button>(name)!)!.Value;

    private string Status => _host.World.FindObjectOfType<ControlsPage>()!.StatusText!.Value;

    private void OpenPage()
    {
        Click("SETTINGS");
        Click(SettingsUI.ControlsTab);
        Click(SettingsUI.KeysCaption);
        Assert.True(_ui.WaitUntil(() => _ui.IsVisible("RESET TO DEFAULTS"), 5f));
    }

    [Fact]
    public void A_chosen_key_is_bound_stored_and_swapped_with_the_action_that_had_it()
    {
        OpenPage();
        Assert.Equal("\u2191", Cell("Key_Throttle_1"));
        Click("Key_Throttle_1");
        Assert.Equal(ControlsPage.WaitingCaption, Cell("Key_Throttle_1"));
        _ui.PressKey(Key.K);
        Assert.Equal("K", Cell("Key_Throttle_1"));
        // Both keys of an action share one stored integer: the first plus 256 times the second.
        // Rebinding the first slot to K must leave W in the second.
        Assert.Equal((int)Key.K + 256 * (int)Key.W, _store.GetInt("Key_Throttle"));

        // R is the reset's: the camera takes it, the reset takes the camera's C.
        Click("Key_Camera_1");
        _ui.PressKey(Key.R);
        Assert.Equal("R", Cell("Key_Camera_1"));
        Assert.Equal("C", Cell("Key_Reset_1"));
        Assert.Contains("Back on track takes C", Status);
        // With one key bound, the stored number is that key's own value; the empty second slot
        // adds nothing.
        Assert.Equal((int)Key.C, _store.GetInt("Key_Reset"));
        Assert.Equal((int)Key.R, _store.GetInt("Key_Camera"));

        // Escape gives up the wait and nothing else: the key stays, the page stays open.
        Click("Key_Handbrake_1");
        _ui.PressKey(Key.Escape);
        // Half a second of frames, enough for a page wrongly closed by Escape to be gone when it
        // is looked for.
        _ui.Step(30);
        Assert.Equal("Space", Cell("Key_Handbrake_1"));
        Assert.True(_ui.IsVisible("RESET TO DEFAULTS"));
        Assert.Null(_host.World.Ui.KeyCapture);

        // Keys only here: the arrows taken while waiting bind, they do not move the selection.
        Click("Key_SteerLeft_2");
        _ui.PressKey(Key.DownArrow);
        Assert.Equal("\u2193", Cell("Key_SteerLeft_2"));
        // The down arrow was the brake's, so the swap hands the brake the A that the second
        // steer-left slot held.
        Assert.Equal("A", Cell("Key_Brake_1"));

        Click("RESET TO DEFAULTS");
        Assert.Equal("\u2191", Cell("Key_Throttle_1"));
        Assert.Equal("R", Cell("Key_Reset_1"));
        Assert.Equal((int)Key.R, _store.GetInt("Key_Reset"));
        Assert.Equal("\u2190 / A", ControlBindings.Of(_host.World).KeysText(ControlAction.SteerLeft));
    }

    [Fact]
    public void The_pause_key_cannot_be_changed_and_the_pad_column_lights_up_with_a_pad()
    {
        OpenPage();
        Assert.False(_ui.Find<Button>("Key_Pause_1")!.Interactable);
        Assert.Equal("Esc", Cell("Key_Pause_1"));
        Text pad = _ui.Find<Text>("Pad_Reset")!;
        Assert.Equal("Y", pad.Value);
        Assert.Equal(UiColors.TextMuted, pad.Color);
        // The pad is plugged in while the page is open; one frame later the column's colour has to
        // follow.
        _host.Input.JoystickConnected = true;
        _ui.Step();
        Assert.Equal(UiColors.Text, pad.Color);
    }

    /// <summary>
    /// With a pad plugged in the page opens on GAMEPAD: each action's pad control beside a drawn pad that lights the
    /// chosen row's; the button actions take the next pad button, Start keeps it, the bumpers switch to KEYBOARD.
    /// </summary>
    [Fact]
    public void The_gamepad_view_shows_the_pad_lights_the_chosen_rows_control_and_rebinds_by_the_next_button()
    {
        // Connected before the page opens, because the page picks its first view by whether a pad
        // is there.
        _host.Input.ConnectPad();
        _ui.Wait(0.5f);
        _host.World.FindObjectOfType<MainMenuUI>()!.Settings();
        _ui.Wait(0.5f);
        _host.World.FindObjectOfType<SettingsUI>()!.ControlsButton!.Press();
        Assert.True(_ui.WaitUntil(() => _ui.IsVisible("PadPart_A"), 3f));
        ControlsPage page = _host.World.FindObjectOfType<ControlsPage>()!;
        Assert.Equal(ControlsPage.View.Gamepad, page.Shown);
        Assert.False(_ui.IsVisible("Key_Throttle_1"));
        Assert.Equal("RT", Cell("PadButton_Throttle"));
        Assert.Equal("Start", Cell("PadButton_Pause"));
        Assert.False(_ui.Find<Button>("PadButton_Throttle")!.Interactable);

        // Pad A acts on the selected control, so the row is selected first; the step lets the
        // drawn pad follow the selection.
        _host.World.Ui.SetSelected(_ui.Find<Button>("PadButton_Handbrake")!);
        _ui.Step();
        Assert.Equal((int)PadButton.RightBumper, page.Diagram!.Lit);
        _ui.PressPad(PadButton.A);
        Assert.Equal(ControlAction.Handbrake, page.WaitingPad);
        Assert.Equal(ControlsPage.WaitingPadCaption, Cell("PadButton_Handbrake"));
        // The button pressed next is taken (here X, the camera's: the camera gets RB).
        _ui.PressPad(PadButton.X);
        Assert.Null(page.WaitingPad);
        Assert.Equal("X", Cell("PadButton_Handbrake"));
        Assert.Equal("RB", Cell("PadButton_Camera"));
        Assert.Equal((int)PadButton.X, _store.GetInt("Pad_Handbrake"));
        Assert.Equal((int)PadButton.X, page.Diagram.Lit);
        // Start keeps the button, and the page stays.
        _ui.PressPad(PadButton.A);
        _ui.PressPad(PadButton.Start);
        Assert.Equal("X", Cell("PadButton_Handbrake"));
        Assert.IsType<ControlsPage>(WindowsController.Instance!.CurrentWindow);

        // With no wait in progress the bumper changes the view again instead of being bound.
        _ui.PressPad(PadButton.RightBumper);
        Assert.Equal(ControlsPage.View.Keyboard, page.Shown);
        Assert.True(_ui.IsVisible("Key_Throttle_1"));
        Assert.False(_ui.IsVisible("PadPart_A"));
        // Pressed from the keyboard view, the reset also restores the pad's bindings: the
        // handbrake gets RB back.
        page.ResetButton!.Press();
        Assert.Equal("RB", ControlBindings.Of(_host.World).PadText(ControlAction.Handbrake));
    }
}

/// <summary>
/// Covers the way in and out of the page from a race, where the time scale is 0. The windows must
/// still open, close and take clicks then.
/// </summary>
public class PauseControlsPageTests
{
    [Fact]
    public void The_pause_opens_the_controls_page_with_time_stopped_and_comes_back_to_the_pause()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1 }, out string? error)
            ?? throw new InvalidOperationException(error);
        // Lets the race run for two seconds first, so the pause interrupts a moving game.
        sim.Host.RunSeconds(2f);
        var ui = new UiDriver(sim.Host);
        ui.Click("PauseButton");
        // Gives the window time to finish its change; this wait passes although the race's time
        // scale is 0.
        ui.Wait(0.6f);
        ui.Click("PauseControlsButton");
        ui.Wait(0.6f);
        Assert.True(ui.IsVisible("RESET TO DEFAULTS"));
        Assert.True(ui.IsVisible("Back on track"));
        Assert.False(ui.IsVisible("CONTINUE"));
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);

        // The settings page of the pause has no nickname row; its CONTROLS tab leads to the same keys page.
        ui.Click("ControlsBackButton");
        ui.Wait(0.6f);
        ui.Click("SETTINGS");
        ui.Wait(0.6f);
        Assert.True(ui.IsVisible("Opponents"));
        Assert.False(ui.IsVisible("Change nickname"));
        ui.Click(SettingsUI.ControlsTab);
        ui.Click(SettingsUI.KeysCaption);
        ui.Wait(0.6f);
        Assert.True(ui.IsVisible("RESET TO DEFAULTS"));
        ui.Click("ControlsBackButton");
        ui.Wait(0.6f);
        ui.Click("SettingsBackButton");
        ui.Wait(0.6f);
        Assert.True(ui.IsVisible("CONTINUE"));
        // Leaving two nested pages must not restart the race; CONTINUE does that, and the scale is
        // back at 1 afterwards.
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        ui.Click("CONTINUE");
        ui.Wait(0.6f);
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);
    }
}
