using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Cameras;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Tests.Level;

/// <summary>The level game's screens on the shipped gameplay scene, pressed as a player would.</summary>
public class LevelScreensTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // Enter: Submit on the selected start button
    public void The_start_button_starts_the_race_and_its_press_never_steers(bool withEnter)
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        LevelProperties level = rig.Manager.CurrentLevel;
        int touchesSeen = 0;
        float steering = 0f;
        rig.AfterFrame = () =>
        {
            touchesSeen += rig.Host.World.Input.TouchCount;
            steering = MathF.Max(steering, MathF.Abs(rig.Manager.userControl!.horizontal));
        };

        if (withEnter) rig.Driver.PressKey(Key.Enter);
        else rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(0.5f);

        Assert.False(rig.Screens.startProcedingBtn!.ActiveSelf);
        Assert.True(level.enableTouchControlls);
        Assert.True(rig.Manager.inputActive);
        Assert.Equal(0, touchesSeen); // the press was the button's: the touch steering never saw it
        Assert.Equal(0f, steering);
        rig.Driver.Wait(3f);
        Assert.True(GameController.RaceIsStarted);
        Assert.Equal(0f, rig.Manager.userControl!.horizontal);
    }

    [Fact]
    public void A_press_beside_the_start_button_reaches_the_game_and_starts_nothing()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Host.Input.MousePosition = new Vector2(100, 300);
        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Driver.Step(2);
        Assert.Equal(1, rig.Host.World.Input.TouchCount); // the steering's to read
        Assert.True(rig.Host.World.Input.GetMouseButton(MouseButton.Left));
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        rig.Driver.Step(2);
        Assert.True(rig.Screens.startProcedingBtn!.ActiveSelf);
        Assert.False(rig.Manager.CurrentLevel.enableTouchControlls);
    }

    [Fact]
    public void Enter_is_not_the_start_buttons_while_something_covers_it()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        // A message box's backdrop over the start screen: it clears the selection as it opens.
        UiCanvas cover = Game.Ui.UiKit.Canvas("Cover", sortOrder: 900);
        Game.Ui.UiKit.Panel(cover.Transform, "Backdrop");
        rig.Host.World.Ui.SetSelected(null);
        rig.Driver.Step(2);
        Assert.Null(rig.Host.World.Ui.Selected);

        rig.Driver.PressKey(Key.Enter);
        Assert.True(rig.Screens.startProcedingBtn!.ActiveSelf);

        Engine.Core.Component.Destroy(cover.SceneObject);
        rig.Driver.Step(2);
        rig.Driver.PressKey(Key.Enter);
        Assert.False(rig.Screens.startProcedingBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "LEVEL COMPLETE", GameplayScreens.NextLevelCaption, 3)]
    [InlineData(false, "OUT OF TIME", GameplayScreens.RetryCaption, 2)]
    public void The_result_screens_button_reloads_the_scene_at_the_stored_level(bool complete, string title, string caption, int expectedLevel)
    {
        using var rig = new GameplayRig(level: 1);
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.StartCaption);
        GamePlayUIManager before = rig.Screens;
        if (complete) rig.Manager.LeveComplete();
        else before.LevelFail();

        rig.WaitFor(title);
        Assert.Same(rig.Driver.Find<Button>(caption), rig.Host.World.Ui.Selected); // Enter would press it too
        rig.Driver.Click(caption);
        rig.Driver.Step(2);
        Assert.Same(before, rig.Screens); // the card's hide plays first
        rig.Driver.Step(30);

        Assert.NotSame(before, rig.Screens);
        Assert.Equal(expectedLevel - 1, GameManager.LevelNumber);
        Assert.True(rig.Driver.IsVisible($"LEVEL {expectedLevel}"));
        Assert.Equal(complete ? "100" : "0", rig.Screens.moneyText!.Value);
        Assert.False(rig.Screens.levelCompletePanel!.ActiveSelf);
        Assert.False(rig.Screens.levelFailPanel!.ActiveSelf);
    }

    /// <summary>RETRY on the complete card plays the level just completed again; NEXT LEVEL (above) the next one.</summary>
    [Fact]
    public void The_complete_card_shows_the_levels_time_and_retry_plays_it_again()
    {
        using var rig = new GameplayRig(level: 1);
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(5f);
        LevelTimeLimit clock = rig.Host.World.FindObjectOfType<LevelTimeLimit>()!;
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");
        Assert.True(clock.Running > 1f);
        Assert.Equal("TIME " + LevelCompleteTime.Format(clock.Running), rig.Driver.Find<Text>("Time")!.Value);
        Assert.Equal(2, rig.Store.GetInt(GameManager.LevelKey)); // the next level is stored at once
        int paid = GameManager.LevelReward + rig.Manager.Result!.Value.Bonus;

        rig.Driver.Click(GameplayScreens.RetryLevelCaption);
        rig.Driver.Step(40);
        Assert.Equal(1, GameManager.LevelNumber);
        Assert.True(rig.Driver.IsVisible("LEVEL 2"));
        // The reward and the medal's bonus stay paid.
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screens.moneyText!.Value);
    }

    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(42.346f, "0:42.35")]
    [InlineData(59.999f, "1:00.00")]
    [InlineData(75.5f, "1:15.50")]
    public void The_complete_cards_time_reads_minutes_seconds_and_hundredths(float seconds, string text) =>
        Assert.Equal(text, LevelCompleteTime.Format(seconds));

    /// <summary>The level game's pause: only while driving, time stops, the screens under it hide; RESTART LEVEL replays the level.</summary>
    [Fact]
    public void Escape_while_driving_pauses_the_level_and_restart_level_plays_it_again()
    {
        using var rig = new GameplayRig(level: 2);
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.PressKey(Engine.Input.Key.Escape);
        rig.Driver.Step(5);
        Assert.False(rig.Driver.IsVisible("PAUSED")); // not before the run
        Assert.True(rig.Screens.togglesObj!.ActiveInHierarchy);

        rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(4f);
        Assert.False(rig.Screens.togglesObj.ActiveInHierarchy); // hidden while driving
        LevelTimeLimit clock = rig.Host.World.FindObjectOfType<LevelTimeLimit>()!;
        rig.Driver.PressKey(Engine.Input.Key.Escape);
        rig.WaitFor("PAUSED");
        float frozen = clock.Running;
        rig.Driver.Wait(1f);
        Assert.Equal(0f, rig.Host.World.Time.TimeScale);
        Assert.Equal(frozen, clock.Running);
        UiCanvas screens = rig.Host.World.FindObjectsOfType<UiCanvas>().Single(c => c.SceneObject.Name == "Screens");
        Assert.Equal(0f, screens.GetComponent<CanvasGroup>()!.Alpha);
        foreach (string button in new[] { "CONTINUE", GameplayScreens.RestartLevelCaption, "SETTINGS", "MAIN MENU" }) Assert.True(rig.Driver.IsVisible(button), button);

        rig.Driver.Click("CONTINUE");
        rig.Driver.Wait(1f);
        Assert.Equal(1f, rig.Host.World.Time.TimeScale);
        Assert.True(clock.Running > frozen);
        Assert.Equal(1f, screens.GetComponent<CanvasGroup>()!.Alpha);

        rig.Driver.PressKey(Engine.Input.Key.Escape);
        rig.WaitFor(GameplayScreens.RestartLevelCaption);
        GamePlayUIManager before = rig.Screens;
        rig.Driver.Click(GameplayScreens.RestartLevelCaption);
        rig.Driver.Step(10);
        Assert.NotSame(before, rig.Screens);
        Assert.Equal(1f, rig.Host.World.Time.TimeScale);
        Assert.Equal(2, GameManager.LevelNumber);
        Assert.True(rig.Driver.IsVisible("LEVEL 3"));
    }

    [Fact]
    public void The_level_complete_screen_marks_the_levels_done_so_far()
    {
        using var rig = new GameplayRig(level: 2);
        rig.Store.SetInt(GameManager.LevelContinueKey, 2);
        GameManager.LevelNumberContinue = 2;
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");

        LevelCompletePanel markers = rig.Screens.levelCompletePanel!.GetComponent<LevelCompletePanel>()!;
        Assert.Equal(11, markers.levelBtns.Count);
        Assert.Equal([true, true, true, false, false, false, false, false, false, false, false], markers.levelBtns.Select(m => m.Transform.GetChild(0).SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The result screens are windows: switched on, they fade in with the card rising into place and
    /// their own sound on the UI group (a chime for a level won, a low tone for one lost); the button
    /// plays the hide and takes one press only. The complete screen counts its reward and the money
    /// badge up, and pops the progress markers in, the level just done last.
    /// </summary>
    /// <summary>A stored balance near the top once wrapped negative when the level's reward was added.</summary>
    [Fact]
    public void A_completed_level_never_turns_a_full_balance_negative()
    {
        using var rig = new GameplayRig(level: 1);
        rig.Store.SetInt(Countersteer.Game.Balance.C.Money, int.MaxValue - 50);
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");
        rig.Driver.Wait(1.5f);
        Assert.Equal(int.MaxValue, rig.Store.GetInt(Countersteer.Game.Balance.C.Money));
    }

    [Theory]
    [InlineData(true, "LEVEL COMPLETE", GameplayScreens.NextLevelCaption)]
    [InlineData(false, "OUT OF TIME", GameplayScreens.RetryCaption)]
    public void A_result_screen_shows_as_a_window_with_its_sound_and_counts_the_reward(bool complete, string title, string caption)
    {
        using var rig = new GameplayRig(level: 1);
        rig.Store.SetInt(Countersteer.Game.Balance.C.Money, 250);
        rig.Store.SetInt(GameManager.LevelContinueKey, 1);
        GameManager.LevelNumberContinue = 1;
        rig.Screens.UpdateMoney();
        Engine.Ui.Text badge = rig.Screens.moneyText!.Transform.Parent!.Find("Amount")!.SceneObject.GetComponent<Engine.Ui.Text>()!;
        rig.Driver.Step(2);
        Assert.NotEqual("250", badge.Value); // counting up from the 0 shown before
        rig.Driver.Wait(1f);
        Assert.Equal("250", badge.Value);
        if (complete) rig.Manager.LeveComplete();
        else rig.Screens.LevelFail();
        rig.WaitFor(title);

        var window = (complete ? rig.Screens.levelCompletePanel : rig.Screens.levelFailPanel)!.GetComponent<Game.Ui.LevelScreens.LevelResultWindow>()!;
        Engine.Audio.AudioClip sound = complete ? Game.Audio.UiClips.LevelComplete : Game.Audio.UiClips.LevelFail;
        Assert.Contains(Game.Audio.SoundControllerInUI.Instance!.SourcePool, s => ReferenceEquals(s.Clip, sound) && s.IsPlaying && s.MixerGroup == "UI");
        Engine.Ui.Animation.Animator animator = window.GetComponent<Engine.Ui.Animation.Animator>()!;
        Assert.NotEqual(Engine.Ui.Animation.UiAnimations.ShownState, animator.CurrentStateName); // still fading in
        rig.Driver.Wait(1.5f);
        Assert.Equal(Engine.Ui.Animation.UiAnimations.ShownState, animator.CurrentStateName);
        if (complete)
        {
            Assert.Equal("+100", rig.Host.World.Find("Reward")!.Transform.Find("Amount")!.SceneObject.GetComponent<Engine.Ui.Text>()!.Value);
            Assert.Equal("350", badge.Value); // counted up from 250 as the reward was stored
            Assert.Equal("350", rig.Screens.moneyText!.Value);
            var pop = window.GetComponent<Game.Ui.LevelScreens.MarkerPopIn>()!;
            Assert.Equal(2, pop.Faces.Count); // the level done before and this one
            Assert.All(pop.Faces, f => Assert.Equal(1f, f.Scale.X, 3));
        }

        if (!complete)
        {
            // Still on the grid: the player's slot is a few metres into the route.
            int percent = window.GetComponent<Game.Ui.LevelScreens.FailProgressText>()!.Percent;
            Assert.InRange(percent, 1, 15);
            Assert.True(rig.Driver.IsVisible($"{percent} % OF THE WAY TO THE FLAG"));
        }

        GamePlayUIManager before = rig.Screens;
        Button button = rig.Driver.Find<Button>(caption)!;
        rig.Driver.Click(caption);
        Assert.True(window.IsLeaving);
        rig.Driver.Step(2);
        Assert.False(button.IsInteractable()); // one press: a second would reload twice
        Assert.Equal(Engine.Ui.Animation.UiAnimations.HidingState, animator.CurrentStateName);
        Assert.Same(before, rig.Screens);
        rig.Driver.Wait(0.5f);
        Assert.NotSame(before, rig.Screens);
    }
}

public class LevelCarLightsTests
{
    /// <summary>
    /// The player's car blinks its head and brake lights every two seconds on the grid, and from GO
    /// keeps its head lights on, the brake lights dark at full throttle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, true, true)]
    [InlineData(2.6f, false, false, false)]
    [InlineData(4.6f, false, true, true)]
    [InlineData(6f, true, true, false)]
    public void The_car_blinks_its_lights_on_the_grid_and_keeps_its_head_lights_on_from_go(float seconds, bool started, bool head, bool brake)
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        var lights = rig.Host.World.FindObjectOfType<LevelCarLights>()!;
        Assert.NotNull(lights.Showcase);
        if (started)
        {
            rig.Screens.StartGame();
            rig.Driver.Wait(GameController.Instance!.CountdownTime + 0.5f);
            rig.Driver.Wait(seconds - GameController.Instance.CountdownTime - 0.5f);
        }
        else rig.Driver.Wait(seconds - 0.05f);
        Assert.Equal(started, GameController.RaceIsStarted);
        Engine.Core.Transform car = GameController.PlayerCar!.Transform;
        Assert.Equal(head, car.Find(LevelCarLights.FrontLightsName)!.SceneObject.ActiveSelf);
        Assert.Equal(brake, car.Find(LevelCarLights.BrakeLightsName)!.SceneObject.ActiveSelf);
    }
}

public class FinishCameraTests
{
    /// <summary>
    /// A finish hands the camera from the chase to the finish shot: it glides (through the slow
    /// motion) to its place beside the car and then rides there; a failed level keeps the chase camera.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finish_glides_the_camera_beside_the_car_and_a_failure_keeps_the_chase(bool complete)
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Screens.StartGame();
        rig.Driver.Wait(4f);
        if (complete) rig.Manager.LeveComplete();
        else rig.Manager.FailLevel();
        rig.Driver.Wait(3f);

        Engine.Core.SceneObject camera = rig.Host.World.FindWithTag(Engine.Core.Tags.MainCamera)!;
        FinishCamera shot = camera.GetComponent<FinishCamera>()!;
        Assert.Equal(complete, shot.Started);
        Assert.Equal(!complete, camera.GetComponent<SmoothFollow>()!.Enabled);
        if (!complete) return;
        Assert.True(shot.Riding);
        Engine.Core.Transform car = GameController.PlayerCar!.Transform;
        System.Numerics.Vector3 local = car.InverseTransformPoint(camera.Transform.Position);
        Assert.True(System.Numerics.Vector3.Distance(shot.pose, local) < 0.1f, $"the camera at {local} in the car's frame, not {shot.pose}");
        // Looking at the car.
        System.Numerics.Vector3 toCar = System.Numerics.Vector3.Normalize(car.Position - camera.Transform.Position);
        Assert.True(System.Numerics.Vector3.Dot(toCar, camera.Transform.Forward) > 0.95f);
    }
}

public class LevelClockTests
{
    /// <summary>The completion stores the next level's number 2 s after the flag; the clock, still shown, jumped to that level's limit.</summary>
    [Fact]
    public void The_clock_keeps_the_played_levels_limit_once_the_next_level_is_stored()
    {
        using var rig = new GameplayRig(level: 0);
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Screens.StartGame();
        rig.Driver.Wait(5f);
        LevelTimeLimit limit = rig.Host.World.FindObjectOfType<LevelTimeLimit>()!;
        Assert.Equal(45f, limit.Limit);
        rig.Manager.LeveComplete();
        float left = limit.Remaining;
        rig.Driver.Wait(3f);
        Assert.Equal(1, GameManager.LevelNumber); // the next level is stored
        Assert.Equal(45f, limit.Limit);
        Assert.Equal(left, limit.Remaining, 1);
    }
}
