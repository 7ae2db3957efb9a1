/*
 * Runs headless races in which scripted keys or a pad drive the player's car, and reads the HUD by
 * the names of its text objects. Race creates the simulation, the test feeds sim.Host.Input and
 * steps frames, and Shown returns a text's value, or null when it is not visible, which is how a
 * test proves a hint is gone. GameController's members are static, so they are read only after the
 * race has been created.
 */
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Ui.Hud;

/// <summary>What the race's HUD tells a newcomer: the keys in the first race, why a reset waits, that a stuck car can be put back.</summary>
public class RaceHelpTests
{
    /// <summary>
    /// PlayerDrives lets the scripted input reach the player's car. A race that can't be created
    /// throws with the reason from Create, so the test stops there and not later on a null.
    /// </summary>
    private static RaceSimulation Race(int ais = 0) =>
        RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = ais, PlayerDrives = true }, out string? error)
        ?? throw new InvalidOperationException(error);

    private static string? Shown(RaceSimulation sim, string name)
    {
        // ActiveInHierarchy also rules out a text that is active itself but sits under a hidden
        // parent.
        Text? t = sim.Host.World.FindObjectsOfType<Text>().FirstOrDefault(x => x.SceneObject.Name == name && x.SceneObject.ActiveInHierarchy);
        return t?.Value;
    }

    [Fact]
    public void A_refused_reset_says_how_long_to_wait()
    {
        using RaceSimulation sim = Race();
        CarController car = GameController.PlayerCar!;
        sim.Host.RunSeconds(6f);
        // No key has been held, so the progress is written by hand instead of being driven.
        car.PositioningCar.LastCorrectProgressDistance = 60f;
        // The first reset is accepted and shows no hint. The second tap comes about 2 s later and
        // is refused with 3 s still to wait.
        sim.Host.Input.Tap(Key.R);
        sim.Host.RunFrames(2);
        Assert.Null(Shown(sim, "ResetHintText"));
        sim.Host.RunSeconds(2f);
        sim.Host.Input.Tap(Key.R);
        sim.Host.RunFrames(2);
        Assert.Equal("RESET IN 3 s", Shown(sim, "ResetHintText"));
        sim.Host.RunSeconds(2f);
        Assert.Null(Shown(sim, "ResetHintText"));
    }

    [Theory]
    [InlineData(false, "Stuck? Press R to go back on the track")]
    [InlineData(true, "Stuck? Press Y to go back on the track")]
    public void A_car_standing_with_throttle_for_3_s_is_offered_the_reset(bool pad, string offer)
    {
        using RaceSimulation sim = Race();
        CarController car = GameController.PlayerCar!;
        sim.Host.Input.JoystickConnected = pad;
        sim.Host.Input.SetKey(Key.UpArrow, true);
        // The velocity is zeroed before each frame, so the car stands still although the throttle
        // is held. At 0.02 s a frame, 145 frames make 2.9 s, just short of the offer, and ten more
        // make 3.1 s.
        for (int i = 0; i < 145; i++) // 2.9 s against a wall
        {
            car.RB.Velocity = System.Numerics.Vector3.Zero;
            sim.Host.RunFrame();
        }
        Assert.Null(Shown(sim, "ResetHintText"));
        for (int i = 0; i < 10; i++)
        {
            car.RB.Velocity = System.Numerics.Vector3.Zero;
            sim.Host.RunFrame();
        }
        Assert.Equal(offer, Shown(sim, "ResetHintText"));
        // Driving away takes the offer down.
        sim.Host.RunSeconds(2f);
        Assert.Null(Shown(sim, "ResetHintText"));
    }

    [Fact]
    public void The_first_race_shows_the_keys_for_a_few_seconds_and_the_next_does_not()
    {
        using RaceSimulation sim = Race();
        Assert.Equal("R", Shown(sim, "KeysCardKeys5"));
        Assert.Equal("\u2190 \u2192 / A D", Shown(sim, "KeysCardKeys0"));
        Assert.Equal("Esc", Shown(sim, "KeysCardKeys6"));
        sim.Host.Input.JoystickConnected = true;
        sim.Host.RunFrame();
        Assert.Equal("Y", Shown(sim, "KeysCardKeys5"));
        Assert.Equal("Start", Shown(sim, "KeysCardKeys6"));
        // Half a second past the card's own display time, so the check does not fall on the very
        // frame it goes.
        sim.Host.RunSeconds(KeysCardUI.ShowSeconds + 0.5f);
        Assert.Null(Shown(sim, "KeysCardKeys5"));
        // The stored key is what keeps the card away in the next race; it outlives the scene
        // because the same World and Store are used again.
        Assert.Equal(1, sim.Host.World.Store.GetInt(KeysCardUI.SeenKey));

        // The same player's next race.
        GameController before = GameController.Instance!;
        CountersteerGame.Of(sim.Host.World)!.StartTrack(sim.Track, startRace: false);
        // The old controller is compared too, since IsLoaded alone doesn't tell the new race from
        // the one before.
        Assert.True(sim.Host.RunUntil(() => Countersteer.Game.Ui.Menus.LoadingScreenUI.IsLoaded && GameController.Instance != before, 600));
        sim.Host.RunFrames(5);
        Assert.Null(Shown(sim, "KeysCardKeys5"));
    }

    /// <summary>
    /// A pad plugged in mid-race drives at once (the keys card shows its controls), and pulled out it pauses the race
    /// with a word on why; a pad plugged in but never touched pauses nothing when it goes.
    /// </summary>
    [Fact]
    public void A_pad_plugged_in_mid_race_drives_and_pulled_out_pauses_the_race_saying_why()
    {
        using RaceSimulation sim = Race();
        CarController car = GameController.PlayerCar!;
        // The car can't be driven before the start, and the next check needs the keys card to be
        // still up at that moment.
        Assert.True(sim.Host.RunUntil(() => GameController.RaceIsStarted, 600));
        Assert.Equal("R", Shown(sim, "KeysCardKeys5"));
        ScriptedInput input = sim.Host.Input;

        // An idle pad plugged in and out: no pause.
        input.ConnectPad(1);
        sim.Host.RunFrames(2);
        input.ConnectPad(1, connected: false);
        sim.Host.RunFrames(2);
        Assert.Equal(1f, sim.Host.World.Time.TimeScale);

        input.ConnectPad(0, name: "Test Pad");
        sim.Host.RunFrame();
        Assert.Equal("Y", Shown(sim, "KeysCardKeys5"));
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        sim.Host.RunSeconds(2f);
        Assert.True(car.SpeedInHour > 20f, $"the trigger should drive the car; {car.SpeedInHour} km/h");
        input.SetPadAxis(PadAxis.LeftX, -1f);
        sim.Host.RunFrames(3);
        // After three frames the steering need only have passed -0.2, not reached full lock.
        Assert.True(car.GetComponent<UserControl>()!.Horizontal < -0.2f);

        // Unlike the idle pad in slot 1, this one has driven the car, so losing it stops time and
        // shows the notice.
        input.ConnectPad(0, connected: false);
        sim.Host.RunFrames(2);
        Countersteer.Game.Ui.Menus.InGameMenu menu = sim.Host.World.FindObjectOfType<Countersteer.Game.Ui.Menus.InGameMenu>()!;
        Assert.Equal(0f, sim.Host.World.Time.TimeScale);
        Assert.True(menu.PausedForPad);
        Assert.Equal(Countersteer.Game.Ui.Menus.InGameMenu.PadLostText, menu.PadNoticeText!.Value);
        Assert.True(menu.PadNotice!.ActiveInHierarchy);
        // The keyboard carries on: Escape steps back out of the pause.
        sim.Host.Input.Tap(Key.Escape);
        // Time does not have to start again on the frame of the tap, so up to 120 frames are
        // allowed.
        Assert.True(sim.Host.RunUntil(() => sim.Host.World.Time.TimeScale == 1f, 120));
        Assert.False(menu.PadNotice.ActiveSelf);
    }
}
