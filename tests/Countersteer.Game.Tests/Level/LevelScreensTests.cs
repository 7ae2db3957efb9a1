using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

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

        Assert.NotSame(before, rig.Screens);
        Assert.Equal(expectedLevel - 1, GameManager.LevelNumber);
        Assert.True(rig.Driver.IsVisible($"LEVEL {expectedLevel}"));
        Assert.Equal(complete ? "100" : "0", rig.Screens.moneyText!.Value);
        Assert.False(rig.Screens.levelCompletePanel!.ActiveSelf);
        Assert.False(rig.Screens.levelFailPanel!.ActiveSelf);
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
        Assert.Equal(10, markers.levelBtns.Count);
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], markers.levelBtns.Select(m => m.Transform.GetChild(0).SceneObject.ActiveSelf));
    }
}
