/*
 * Clicks through the gameplay screens of a new GameplayRig per test and checks both what is drawn
 * and the state behind it: option flags, the rig's store, the audio world and the level's own
 * objects. Most tests wait for the start caption before touching anything, because the controls
 * are only reliable once the level's screens are up. Values written to the store or the options
 * after the rig is built reach the start screen through Restart, a few frames and a second wait.
 * The hand and steer hint tests write to components directly instead of driving the car.
 */
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Tests.Level;

/// <summary>The gameplay screens' controls, clicked through the UI driver on the shipped scene.</summary>
public class GameplayControlsTests
{
    /// <summary>
    /// The sound switch is the stored mute the settings' box shows (the mute snapshot, not the master volume, which
    /// stays the player's); the vibration switch survives a restart of the level.
    /// </summary>
    [Fact]
    public void The_sound_and_vibration_toggles_switch_faces_and_survive_a_restart()
    {
        using var rig = new GameplayRig();
        // A level other than full volume, so that the last assertion can tell the player's own
        // setting from a plain reset to 1.
        rig.Store.SetFloat(SoundVolumes.MasterKey, 0.6f);
        rig.WaitFor(GameplayScreens.StartCaption);
        // The caption names the present state, not the action: clicking the "on" face mutes, and
        // the "off" face then takes its place.
        rig.Driver.Click(GameplayScreens.SoundOnCaption);
        Assert.True(GamePlayUIManager.audioCheck);
        Assert.True(GameOptions.SoundIsMute);
        Assert.Equal(B.SoundSettings.MuteSnapshot, rig.Host.World.Audio.CurrentSnapshot);
        Assert.True(rig.Driver.IsVisible(GameplayScreens.SoundOffCaption));
        Assert.False(rig.Driver.IsVisible(GameplayScreens.SoundOnCaption));

        rig.Driver.Click(GameplayScreens.VibrationOnCaption);
        // The two flags run opposite ways: vibrationCheck is true when vibration is off, while
        // isVibraion is true when it is on.
        Assert.True(GamePlayUIManager.vibrationCheck);
        Assert.False(rig.Manager.isVibraion);

        rig.Screens.Restart();
        // Frames must pass before the wait, or the start caption of the screen being replaced
        // could satisfy it.
        rig.Driver.Step(3);
        rig.WaitFor(GameplayScreens.StartCaption);
        Assert.True(rig.Driver.IsVisible(GameplayScreens.SoundOffCaption));
        Assert.True(rig.Driver.IsVisible(GameplayScreens.VibrationOffCaption));
        Assert.True(GameOptions.SoundIsMute);

        rig.Driver.Click(GameplayScreens.SoundOffCaption);
        Assert.False(GameOptions.SoundIsMute);
        Assert.Equal(B.SoundSettings.StandartSnapshot, rig.Host.World.Audio.CurrentSnapshot);
        Assert.True(rig.Driver.IsVisible(GameplayScreens.SoundOnCaption));
        // Sound back on is the player's own level, not full volume.
        Assert.Equal(0.6f, SoundVolumes.Get(VolumeChannel.Master));
    }

    [Fact]
    public void A_stored_mute_shows_the_sound_off_face_at_the_start()
    {
        using var rig = new GameplayRig();
        // Set behind the screen's back, without a click, so the face after the restart can only
        // come from the stored option.
        GameOptions.SoundIsMute = true;
        rig.Screens.Restart();
        rig.Driver.Step(3);
        rig.WaitFor(GameplayScreens.StartCaption);
        Assert.True(rig.Driver.IsVisible(GameplayScreens.SoundOffCaption));
        Assert.False(rig.Driver.IsVisible(GameplayScreens.SoundOnCaption));
    }

    [Fact]
    public void The_obstacle_button_shows_then_hides_the_levels_own_group()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        Engine.Core.SceneObject group = rig.Manager.hurdles!;
        // The group must hang under the current level, start hidden and hold something; an empty
        // group would pass the toggle checks while showing nothing.
        Assert.True(group.Transform.IsChildOf(rig.Manager.CurrentLevel.Transform));
        Assert.False(group.ActiveSelf);
        Assert.True(group.Transform.ChildCount > 0);

        rig.Driver.Click(GameplayScreens.ObstaclesCaption);
        Assert.True(group.ActiveSelf);
        // The button's colour follows the group: blue while the obstacles are shown, red while
        // they are hidden.
        Assert.Equal(Engine.Rendering.Color.Blue, rig.Screens.hurdleBtn!.Color);
        rig.Driver.Click(GameplayScreens.ObstaclesCaption);
        Assert.False(group.ActiveSelf);
        Assert.Equal(Engine.Rendering.Color.Red, rig.Screens.hurdleBtn.Color);
    }

    /// <summary>The level's volume slider is the stored master volume: it starts at the stored value and stores what it sets.</summary>
    [Fact]
    public void The_volume_slider_sets_the_master_volume()
    {
        using var rig = new GameplayRig();
        rig.Store.SetFloat(SoundVolumes.MasterKey, 0.4f);
        rig.Screens.Restart();
        rig.Driver.Step(3);
        rig.WaitFor(GameplayScreens.StartCaption);
        Slider slider = rig.Driver.Find<Slider>("Volume")!;
        Assert.Equal(0.4f, slider.Value);
        // Assigning Value is enough to run the slider's change handling, so no drag is simulated;
        // both the live audio volume and the stored one must follow.
        slider.Value = 0.25f;
        Assert.Equal(0.25f, rig.Host.World.Audio.MasterVolume, 3);
        Assert.Equal(0.25f, rig.Store.GetFloat(SoundVolumes.MasterKey));
    }

    [Fact]
    public void Reset_asks_first_and_then_erases_the_progress()
    {
        // Starts away from the first level, so that "LEVEL 1" appearing at the end proves the
        // stored level was erased too.
        using var rig = new GameplayRig(level: 3);
        rig.Store.SetInt(Countersteer.Game.Balance.C.Money, 500);
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.ResetCaption);
        rig.WaitFor("KEEP");
        rig.Driver.Click("KEEP");
        // Leaves time for the question to close and for any late erase to show before the money is
        // read and the button is clicked again.
        rig.Driver.Step(30);
        Assert.Equal(500, rig.Store.GetInt(Countersteer.Game.Balance.C.Money));

        rig.Driver.Click(GameplayScreens.ResetCaption);
        rig.WaitFor("ERASE");
        rig.Driver.Click("ERASE");
        rig.Driver.Step(3);
        rig.WaitFor("LEVEL 1");
        // Read from the screen rather than the store, so the reloaded screen must also have picked
        // up the erased money.
        Assert.Equal("0", rig.Screens.moneyText!.Value);
    }

    [Fact]
    public void The_hand_shows_from_the_start_of_the_run_until_the_first_steer()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        Assert.False(rig.Screens.handAnim!.ActiveSelf);
        rig.Driver.Click(GameplayScreens.StartCaption);
        // One second is still within the countdown, so the hand is expected before the car may go.
        rig.Driver.Wait(1f);
        Assert.True(rig.Screens.handAnim.ActiveSelf);
        // Written straight to the control in place of a finger; a steer as small as 0.03 already
        // counts as the first one.
        rig.Manager.userControl!.horizontal = 0.03f;
        rig.Driver.Step(2);
        Assert.False(rig.Screens.handAnim.ActiveSelf);
    }

    [Fact]
    public void The_hand_goes_when_the_level_ends_without_a_steer()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(1f);
        // No steer is ever given here, so only the end of the level can take the hand away. The
        // test above shows that it is up after the same wait.
        rig.Manager.FailLevel();
        rig.Driver.Step(2);
        Assert.False(rig.Screens.handAnim!.ActiveSelf);
    }

    [Fact]
    public void The_verdict_panel_hides_the_choices_and_the_other_arrow()
    {
        using var rig = new GameplayRig();
        VerdictPanel panel = rig.Screens.gamePanel!.Transform.Find("SteerZoneHint")!.SceneObject.GetComponent<VerdictPanel>()!;
        // No steer zone has fired, so the panel is switched on by hand and given one frame before
        // its arrow is moved.
        panel.SceneObject.SetActive(true);
        rig.Driver.Step(1);
        panel.MoveArrow(right: true);
        // Moving the right arrow hides both choices and the left arrow, leaving the right arrow
        // alone playing its state.
        Assert.False(panel.leftObj!.ActiveSelf);
        Assert.False(panel.rightObj!.ActiveSelf);
        Assert.False(panel.leftArrow!.SceneObject.ActiveSelf);
        Assert.Equal(VerdictPanel.ArrowState, panel.rightArrow!.CurrentStateName);
        // Undoes what MoveArrow hid, so the panel can be used again for either side.
        panel.EnableAllStuff();
        Assert.True(panel.leftArrow.SceneObject.ActiveSelf && panel.leftObj.ActiveSelf && panel.rightObj.ActiveSelf);
    }

    [Fact]
    public void A_steer_zone_shows_its_side_on_the_verdict_panel_for_a_moment()
    {
        using var rig = new GameplayRig(level: 1); // its steer zone asks for the right
        ChangeSteerAngle zone = rig.Manager.CurrentLevel.GetComponentsInChildren<ChangeSteerAngle>().First();
        // Hands the zone a collider of the player's car directly, which spares the test the drive
        // up to it.
        zone.OnTriggerEnter(Game.Race.GameController.PlayerCar!.GetComponentInChildren<Engine.Physics.Collider>()!);
        rig.Driver.Step(2);
        VerdictPanel panel = rig.Screens.gamePanel!.Transform.Find("SteerZoneHint")!.SceneObject.GetComponent<VerdictPanel>()!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(panel.rightArrow!.SceneObject.ActiveSelf);
        Assert.False(panel.leftArrow!.SceneObject.ActiveSelf);
        // Nothing in the test closes the panel; it must have hidden itself within these two
        // seconds.
        rig.Driver.Wait(2f);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
