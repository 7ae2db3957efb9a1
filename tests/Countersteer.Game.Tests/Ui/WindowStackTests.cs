/*
 * Checks the menu's window stack: which window is current, what the history holds and when windows
 * are active. Each test builds a MenuRig, normally with a main window, windows A and B and a back
 * button, and drives it through OpenWindow and OnBack, key presses or clicks. Going back changes
 * the current window at once, but showing and hiding play out over later frames, so tests advance
 * time before checking active flags and animator states. The history lists the windows opened on
 * top of the main one, never the main one itself.
 */
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui;

public class WindowStackTests
{
    /// <summary>
    /// Seconds a window waits, still invisible, before its first show begins. Other tests here
    /// depend on the same figure through literal times such as 0.25 s and 0.35 s.
    /// </summary>
    private const float ShowDelay = 0.3f;

    [Fact]
    public void The_stack_starts_on_the_main_window_with_every_other_window_hidden_and_no_history()
    {
        using var rig = new MenuRig();
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.True(rig.Main.SceneObject.ActiveSelf);
        Assert.False(rig.A.SceneObject.ActiveSelf);
        Assert.False(rig.B.SceneObject.ActiveSelf);
        Assert.Empty(rig.Stack.WindowsHistory);
        Assert.False(rig.BackButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_the_current_window_again_neither_closes_nor_reopens_it()
    {
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        // One second outlasts the show delay and the animation, so A is fully shown before it is
        // opened a second time.
        rig.RunSeconds(1f);
        Animator animator = rig.A.GetComponent<Animator>()!;
        Assert.Equal(UiAnimations.ShownState, animator.CurrentStateName);

        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(0.5f);

        // A second entry here would make the back step return from A to A. The null routine below
        // shows that no new show or hide was started either.
        Assert.Single(rig.Stack.WindowsHistory);
        Assert.Null(rig.A.ShowHideRoutine);
        Assert.True(rig.A.SceneObject.ActiveSelf);
        Assert.Equal(UiAnimations.ShownState, animator.CurrentStateName);
    }

    [Fact]
    public void Escape_goes_back_through_the_history_to_the_main_window_and_stops_there()
    {
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        rig.Host.RunFrame();
        rig.Stack.OpenWindow(rig.B);
        rig.RunSeconds(1f);

        // The history is A, B at this point. The first Escape removes B and makes A current, and
        // the second removes A and returns to the main window.
        rig.Press(Key.Escape);
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        rig.RunSeconds(1f);
        Assert.False(rig.B.SceneObject.ActiveSelf);
        Assert.True(rig.A.SceneObject.ActiveSelf);

        rig.Press(Key.Escape);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.Empty(rig.Stack.WindowsHistory);
        rig.RunSeconds(1f);

        // With the history empty, a third Escape must change nothing; in particular it must not
        // hide the main window.
        rig.Press(Key.Escape);
        rig.RunSeconds(1f);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.True(rig.Main.SceneObject.ActiveSelf);
        Assert.Equal(UiAnimations.ShownState, rig.Main.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void Button_1_of_the_gamepad_goes_back_like_Escape()
    {
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(0.5f);
        // The button is held for exactly one frame and then released, so it counts as a single
        // back step.
        rig.Host.Input.SetJoystickButton(1, true);
        rig.Host.RunFrame();
        rig.Host.Input.SetJoystickButton(1, false);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
    }

    [Fact]
    public void Escape_in_the_frame_a_window_opened_does_not_close_it()
    {
        // In this rig Escape itself opens A, so one key press reaches both the opening code and
        // the stack's back step. Unless the stack ignores the back step in that frame, A would
        // close as soon as it opened.
        using var rig = new MenuRig(openAOnEscape: true);
        rig.Press(Key.Escape);
        rig.RunSeconds(1f);
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        Assert.Equal([rig.A], rig.Stack.WindowsHistory);
        Assert.True(rig.A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_custom_back_action_runs_instead_of_the_back_step_unless_it_is_ignored()
    {
        using var rig = new MenuRig();
        int custom = 0;
        rig.A.CustomBackAction = () => custom++;
        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(0.5f);

        // Escape and the back button both have to go through the custom action, hence a count of
        // 2, and neither may touch the history.
        rig.Press(Key.Escape);
        rig.BackButton.Press();
        Assert.Equal(2, custom);
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        Assert.Equal([rig.A], rig.Stack.WindowsHistory);

        // The flag bypasses the custom action: the count stays at 2 and A is taken off the
        // history.
        rig.Stack.OnBack(ignoreCustomBackAction: true);
        Assert.Equal(2, custom);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
    }

    [Fact]
    public void The_back_button_shows_exactly_while_there_is_history_and_goes_back_when_pressed()
    {
        // The history goes from A to A, B, back to A and then to empty. The button is visible
        // until that last step, and a frame is run before each check of it.
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        rig.Host.RunFrame();
        Assert.True(rig.BackButton.SceneObject.ActiveSelf);
        rig.Stack.OpenWindow(rig.B);
        rig.Host.RunFrame();
        rig.BackButton.Press();
        rig.Host.RunFrame();
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        Assert.True(rig.BackButton.SceneObject.ActiveSelf);
        rig.BackButton.Press();
        rig.Host.RunFrame();
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.False(rig.BackButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_a_window_inside_its_hide_delay_keeps_it_active_and_shows_it_again()
    {
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(1f);
        rig.Stack.OnBack(false);
        // 0.1 s is well inside the hide, which keeps a window active for at least 0.2 s, so A is
        // reopened while its deactivation is still pending.
        rig.RunSeconds(0.1f);
        Assert.True(rig.A.SceneObject.ActiveSelf);

        rig.Stack.OpenWindow(rig.A);
        // Long enough for the earlier hide to have run out. If reopening did not cancel it, A
        // would be switched off during this second.
        rig.RunSeconds(1f);
        Assert.True(rig.A.SceneObject.ActiveSelf);
        Assert.Equal(UiAnimations.ShownState, rig.A.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(1f, rig.A.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Windows_animate_and_hide_on_real_time_whatever_the_time_scale(float timeScale)
    {
        using var rig = new MenuRig();
        // At scale 0 game time stands still, so that case passes only if delays and animations run
        // on real time.
        rig.Host.World.Time.TimeScale = timeScale;
        Animator animator = rig.A.GetComponent<Animator>()!;
        CanvasGroup group = rig.A.GetComponent<CanvasGroup>()!;

        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(ShowDelay - 0.05f);
        // The first show waits its delay, invisible.
        Assert.Equal(UiAnimations.HiddenState, animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        // 0.4 s after opening: past the 0.3 s delay, but with the show animation still running.
        rig.RunSeconds(0.15f);
        Assert.Equal(UiAnimations.ShowingState, animator.CurrentStateName);
        rig.RunSeconds(0.5f);
        Assert.Equal(UiAnimations.ShownState, animator.CurrentStateName);
        Assert.Equal(1f, group.Alpha, 3);

        rig.Stack.OnBack(false);
        // Hiding has no delay before its animation, so the state changes within one frame. The
        // object itself stays active until somewhere between 0.2 s and 0.35 s later.
        rig.Host.RunFrame();
        Assert.Equal(UiAnimations.HidingState, animator.CurrentStateName);
        rig.RunSeconds(0.2f);
        Assert.True(rig.A.SceneObject.ActiveSelf);
        rig.RunSeconds(0.15f);
        Assert.False(rig.A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_window_without_an_animator_still_shows_and_hides_on_its_delays_with_its_sounds()
    {
        using var rig = new MenuRig(animators: false);
        // Lets the main window finish its own first show, so the states and sounds checked below
        // come from opening A.
        rig.RunSeconds(1f);

        rig.Stack.OpenWindow(rig.A);
        Assert.True(rig.A.SceneObject.ActiveSelf);
        // The hide sound of the main window starts with the call itself, whereas A's show sound
        // waits for its delay.
        Assert.True(Playing(UiClips.WindowHide));
        rig.RunSeconds(0.25f);
        Assert.True(rig.Main.SceneObject.ActiveSelf);
        Assert.False(rig.A.IsInitialized);
        // This brings the total to 0.35 s, just past the show delay. The show sound lasts at least
        // 0.15 s, so it is still playing when checked.
        rig.RunSeconds(0.1f);
        Assert.False(rig.Main.SceneObject.ActiveSelf);
        Assert.True(rig.A.IsInitialized);
        Assert.Null(rig.A.ShowHideRoutine);
        Assert.True(Playing(UiClips.WindowShow));
    }

    /// <summary>
    /// Both conditions matter, because a pooled source can be idle while still holding the last
    /// clip it played. Call this only after some sound has been played, since Instance is null
    /// until then.
    /// </summary>
    private static bool Playing(Engine.Audio.AudioClip clip) =>
        SoundControllerInUI.Instance!.SourcePool.Any(s => ReferenceEquals(s.Clip, clip) && s.IsPlaying);

    [Fact]
    public void Going_back_with_no_history_and_no_main_window_leaves_no_window_current()
    {
        // With no main window to fall back on, the back step has to end with a null current window
        // and still hide A.
        using var rig = new MenuRig(mainWindow: false);
        Assert.Null(rig.Stack.CurrentWindow);
        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(0.5f);
        rig.Stack.OnBack(false);
        rig.RunSeconds(0.5f);
        Assert.Null(rig.Stack.CurrentWindow);
        Assert.False(rig.A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_stack_in_the_scene_removes_itself_without_hiding_anything()
    {
        using var rig = new MenuRig();
        rig.Stack.OpenWindow(rig.A);
        rig.RunSeconds(0.5f);
        var extra = new Engine.Core.SceneObject("Second stack");
        // A stack normally hides the other windows when it starts. The extra one must remove only
        // its own component, leaving A open and Instance unchanged.
        extra.AddComponent<WindowsController>();
        rig.Host.RunFrame();
        Assert.Null(extra.GetComponent<WindowsController>());
        Assert.Same(rig.Stack, WindowsController.Instance);
        Assert.True(rig.A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clicks_through_the_menu_open_windows_and_the_back_button_goes_back()
    {
        using var rig = new MenuRig();
        rig.RunSeconds(1f);
        rig.Driver.Click("Open A");
        rig.RunSeconds(1f);
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        rig.Driver.Click("Open B");
        rig.RunSeconds(1f);
        Assert.Same(rig.B, rig.Stack.CurrentWindow);
        rig.Driver.Click("BackButton");
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
    }

    [Fact]
    public void A_window_that_is_hiding_takes_no_clicks_meant_for_the_one_showing_under_it()
    {
        using var rig = new MenuRig();
        rig.RunSeconds(1f);
        rig.Driver.Click("Open A");
        rig.RunSeconds(1f);

        // Back to the main window, and straight at its button while A still fades out on top of it.
        rig.Stack.OnBack(false);
        // Clicking by position instead of by name lets hit testing decide which window receives
        // the click. If the fading A took it, its own controls could react, which is why B is also
        // checked at the end.
        rig.Driver.ClickAt(rig.Main.Transform.Find("Card/Open A")!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center);
        rig.RunSeconds(1f);

        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        Assert.Equal([rig.A], rig.Stack.WindowsHistory);
        Assert.False(rig.B.SceneObject.ActiveSelf);
    }
}
