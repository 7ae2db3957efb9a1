using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

namespace Countersteer.Game.Tests.Level;

/// <summary>The level game's screens on the shipped gameplay scene, pressed as a player would, through the command line's UI scripts.</summary>
public class LevelScreensTests
{
    [Theory]
    [InlineData("click DRIVE")]
    [InlineData("key Enter")] // Submit on the selected start button
    public void The_start_button_starts_the_race_and_its_press_never_steers(string press)
    {
        using var rig = new GameplayRig();
        GamePlayUIManager screens = rig.Screens;
        LevelProperties level = rig.Manager.CurrentLevel;
        int touchesSeen = 0;
        float steering = 0f;

        rig.Play($"expect {GameplayScreens.StartCaption}; {press}; wait 0.5", () =>
        {
            touchesSeen += rig.Host.World.Input.TouchCount;
            steering = MathF.Max(steering, MathF.Abs(rig.Manager.userControl!.horizontal));
        });

        Assert.False(screens.startProcedingBtn!.ActiveSelf);
        Assert.True(level.enableTouchControlls);
        Assert.True(rig.Manager.inputActive);
        Assert.Equal(0, touchesSeen); // the press was the button's: the touch steering never saw it
        Assert.Equal(0f, steering);
        rig.Host.RunSeconds(3f);
        Assert.True(GameController.RaceIsStarted);
        Assert.Equal(0f, rig.Manager.userControl!.horizontal);
    }

    [Fact]
    public void A_click_beside_the_start_button_neither_starts_the_level_nor_is_taken_by_the_ui()
    {
        using var rig = new GameplayRig();
        rig.Play($"expect {GameplayScreens.StartCaption}");
        rig.Host.Input.MousePosition = new System.Numerics.Vector2(100, 300);
        rig.Host.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        rig.Host.Input.MouseAsTouch = true;
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Host.World.Input.TouchCount); // the steering's to read
        rig.Host.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        rig.Host.RunFrames(2);
        Assert.True(rig.Screens.startProcedingBtn!.ActiveSelf);
        Assert.False(rig.Manager.CurrentLevel.enableTouchControlls);
    }

    [Theory]
    [InlineData(true, "LEVEL COMPLETE", GameplayScreens.NextLevelCaption, 3)]
    [InlineData(false, "OUT OF TIME", GameplayScreens.RetryCaption, 2)]
    public void The_result_screens_button_reloads_the_scene_at_the_stored_level(bool complete, string title, string caption, int expectedLevel)
    {
        using var rig = new GameplayRig(level: 1);
        rig.Play($"click {GameplayScreens.StartCaption}");
        GamePlayUIManager before = rig.Screens;
        if (complete) rig.Manager.LeveComplete();
        else before.LevelFail();

        rig.Play($"wait 2; expect {title}; click {caption}; wait 0.1");

        Assert.NotSame(before, rig.Screens);
        Assert.Equal(expectedLevel - 1, GameManager.LevelNumber);
        Text banner = rig.Screens.levelInfoObj!.GetComponent<LevelInfoText>()!.levelText!;
        Assert.Equal($"LEVEL {expectedLevel}", banner.Value);
        Assert.Equal(complete ? "100" : "0", rig.Screens.moneyText!.Value);
        Assert.False(rig.Screens.levelCompletePanel!.ActiveSelf);
        Assert.False(rig.Screens.levelFailPanel!.ActiveSelf);
    }
}
