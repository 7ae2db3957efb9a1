using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The race's pause: Escape or the pad's start button (button 7) opens the pause window through the
/// scene's window stack while no other window is shown and the race has not ended, and so does the window
/// losing focus (the player switched away: the race waits for them to press CONTINUE), and a pad the player
/// used being pulled out (or losing its battery): the pause says so over its card until the pad is back. Game time
/// stops (time scale 0, the pause mix). Time runs again once the last of the pause window and its
/// settings page has finished hiding, and before a restart or an exit. The windows animate on real
/// time, so they move while the game is frozen. The HUD's own buttons (pause, next camera, reset the
/// car) are wired here too.
/// </summary>
public sealed class InGameMenu : Component
{
    /// <summary>The pad's pause button (Start); the key is Escape. Neither can be rebound.</summary>
    public static int PauseJoystickButton => ControlBindings.PlayerOne.PausePad;

    public SceneObject? BlockerImage;

    /// <summary>Over the pause window's card: why the race paused by itself for a pad ("GAMEPAD DISCONNECTED").</summary>
    public SceneObject? PadNotice;
    public Text? PadNoticeText;

    public const string PadLostText = "GAMEPAD DISCONNECTED: plug it back in, or play on with the keys";
    public const string PadBackText = "GAMEPAD CONNECTED: CONTINUE when ready";

    public static readonly Engine.Rendering.Color PadLostColor = UiColors.Bad with { A = 0.92f }, PadBackColor = new(0.13f, 0.45f, 0.2f, 0.95f);

    /// <summary>The pause was opened by a pad that went away; its notice stays up until the pause closes.</summary>
    public bool PausedForPad { get; private set; }
    public Button? SetNextCameraButton, RestartCarButton, PauseButton, ContinueButton, RestartButton, SettingsButton, ExitButton;
    public Window? InGameMainMenu;

    /// <summary>The settings page opened from the pause window; without one the settings button is hidden.</summary>
    public Window? InGameSettings;

    /// <summary>Whether play may be paused now, beside the race not having ended (the level game: only while driving).</summary>
    public Func<bool>? CanPause;

    /// <summary>What RESTART does instead of reloading the scene through the loader (the level game replays its level).</summary>
    public Action? Restart;

    private Window? _subscribed;
    private int _focusLosses;

    public WindowsController? Windows => WindowsController.Instance;

    protected override void Start()
    {
        BlockerImage?.SetActive(false);
        PadNotice?.SetActive(false);
        Wire(SetNextCameraButton, () => CameraController.Instance?.SetNextCamera());
        Wire(RestartCarButton, () => GameController.PlayerCar?.ResetPosition(byPlayer: true));
        Wire(PauseButton, Show);
        Wire(ContinueButton, () => Windows?.OnBack(false));
        Wire(RestartButton, RestartScene);
        Wire(SettingsButton, Settings);
        Wire(ExitButton, Exit);
        if (SettingsButton != null && InGameSettings == null) SettingsButton.SetActive(false);
        _subscribed = InGameMainMenu;
        if (_subscribed != null) _subscribed.OnDisableAction += OnDisableMainMenu;
        _focusLosses = AppFocus.Of(World).Losses;
    }

    private static void Wire(Button? button, Action action)
    {
        if (button != null) button.OnClick += action;
    }

    protected override void Update()
    {
        // A loss of focus counts once, here and now: one while a window was open or after the finish pauses nothing later.
        int losses = AppFocus.Of(World).Losses;
        bool lostFocus = losses != _focusLosses;
        _focusLosses = losses;
        bool padLost = PadLostInUse(World.Input);
        if (PausedForPad) ShowPadNotice();
        WindowsController? stack = Windows;
        if (stack == null || stack.CurrentWindow != null) return;
        if (InGameMainMenu == null || InGameMainMenu.SceneObject.ActiveSelf || GameController.RaceIsEnded) return;
        if (CanPause is { } can && !can()) return;
        if (!lostFocus && !padLost && !World.Input.GetKeyDown(ControlBindings.PauseKey) && !World.Input.GetJoystickButtonDown(PauseJoystickButton)) return;
        Show();
        if (ContinueButton != null) World.Ui.SetSelected(ContinueButton);
        if (!padLost) return;
        PausedForPad = true;
        ShowPadNotice();
    }

    // A pad pulled out this frame that the player had touched since it was plugged in: one lying unused is no reason.
    private static bool PadLostInUse(InputState input)
    {
        for (int p = 0; p < Gamepads.MaxPads; p++)
            if (input.PadDisconnectedThisFrame(p) && input.PadWasUsed(p)) return true;
        return false;
    }

    private void ShowPadNotice()
    {
        if (PadNotice == null) return;
        bool back = World.Input.JoystickConnected;
        PadNotice.SetActive(true);
        if (PadNotice.GetComponent<Image>() is { } panel) panel.Color = back ? PadBackColor : PadLostColor;
        if (PadNoticeText != null) PadNoticeText.Value = back ? PadBackText : PadLostText;
    }

    public void Show()
    {
        WindowsController? stack = Windows;
        if (stack == null || InGameMainMenu == null || GameController.RaceIsEnded) return;
        if (CanPause is { } can && !can()) return;
        BlockerImage?.SetActive(true);
        stack.OpenWindow(InGameMainMenu);
        SetTimeScale(0f);
    }

    public void SetTimeScale(float scale)
    {
        World.Time.TimeScale = scale;
        GameOptions.UpdateAudioMixer();
    }

    /// <summary>The pause window finished hiding: unless a page of it is still open, play goes on.</summary>
    public void OnDisableMainMenu()
    {
        WindowsController? stack = Windows;
        if (stack != null && stack.HasWindowsHistory) return;
        BlockerImage?.SetActive(false);
        PausedForPad = false;
        PadNotice?.SetActive(false);
        SetTimeScale(1f);
    }

    public void RestartScene()
    {
        SetTimeScale(1f);
        if (Restart is { } restart) restart();
        else LoadingScreenUI.ReloadCurrentScene();
    }

    public void Settings()
    {
        if (InGameSettings != null) Windows?.OpenWindow(InGameSettings);
    }

    /// <summary>
    /// Back to the main menu; a game without that scene logs it and stays in the race, still paused. In a cup it
    /// asks first: leaving gives the cup up, and nothing of it is kept.
    /// </summary>
    public void Exit()
    {
        if (WorldLoading.Event == Progress.RaceEvent.CupRound && RaceSetup.Of(World).Cup is not null)
        {
            MessageBox.Show(Hud.CupStandingsUI.LeaveQuestion, () =>
            {
                Hud.CupStandingsUI.GiveUp();
                LeaveToMainMenu();
            }, null, "LEAVE", "STAY");
            return;
        }
        LeaveToMainMenu();
    }

    private void LeaveToMainMenu()
    {
        string menu = B.GameSettings.MainMenuSceneName;
        if (!World.Scenes.IsRegistered(menu))
        {
            World.Log.Error($"InGameMenu: the main menu scene '{menu}' is not in the scene list");
            return;
        }
        SetTimeScale(1f);
        LoadingScreenUI.LoadScene(menu, LoadSceneMode.Single);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (_subscribed != null) _subscribed.OnDisableAction -= OnDisableMainMenu;
    }
}
