/*
 * Checks what the end of a level does and leaves behind, on the shipped scene with a new
 * GameplayRig per test. Endings are forced rather than driven to: the tests pass the finish
 * collider to the car's CheckReverse, call LeveComplete, or shorten the time limit.
 * LevelEndingTests covers panels, pay, the arch, the banner and the progress markers.
 * FinishEffectsTests covers the slow motion after the line, and also moving obstacles and car
 * shadows, which need no ending.
 */
using Countersteer.Engine.Physics;
using Countersteer.Engine.Core;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Level.TimedHelpers;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Tests.Level;

/// <summary>How a level ends, on the shipped gameplay scene: failure is final, the finish arch stays, the banner goes.</summary>
public class LevelEndingTests
{
    /// <summary>
    /// Looks the finish trigger up by name under the level, so a level whose trigger is named
    /// otherwise stops the test here with a null reference.
    /// </summary>
    private static Collider FinishOf(LevelProperties level) =>
        level.Transform.Find("Finish")!.SceneObject.GetComponent<Collider>()!;

    /// <summary>In the window: "OUT OF TIME", the car drove on over the flag, and "LEVEL COMPLETE +100" was drawn over the fail card and paid.</summary>
    [Fact]
    public void A_level_out_of_time_stays_failed_when_the_car_crosses_the_flag_afterwards()
    {
        using var rig = new GameplayRig(level: 1);
        rig.WaitFor(GameplayScreens.StartCaption);
        // Shortened before the start click. The limit runs only after the countdown, which is why
        // the wait below allows 8 seconds for a 1 second limit.
        rig.Host.World.FindObjectOfType<LevelTimeLimit>()!.Seconds = 1f;
        rig.Driver.Click(GameplayScreens.StartCaption);
        Assert.True(rig.Driver.WaitUntil(() => rig.Screens.levelFailPanel!.ActiveSelf, 8f));

        GameController.PlayerCar!.GetComponent<CheckReverse>()!.OnTriggerEnter(FinishOf(rig.Manager.CurrentLevel));
        // Long enough for a completion, had one wrongly begun, to bring up its overlay and panel
        // and to pay.
        rig.Driver.Wait(7f);

        Assert.True(rig.Screens.levelFailPanel!.ActiveSelf);
        Assert.False(rig.Screens.levelCompletePanel!.ActiveSelf);
        Assert.False(rig.Screens.completeOverlay!.ActiveSelf);
        Assert.False(rig.Manager.levelComplete);
        Assert.Equal(0, rig.Store.GetInt(Countersteer.Game.Balance.C.Money));
        // The level the rig started on: a failed run neither pays nor moves the player on.
        Assert.Equal(1, rig.Store.GetInt(GameManager.LevelKey));
        Assert.False(rig.Manager.inputActive); // the level game no longer holds the throttle open
    }

    [Fact]
    public void The_finish_arch_stands_after_the_car_crosses_the_line()
    {
        using var rig = new GameplayRig();
        LevelProperties level = rig.Manager.CurrentLevel;
        Collider finish = FinishOf(level);
        GameController.PlayerCar!.GetComponent<CheckReverse>()!.OnTriggerEnter(finish);
        rig.Driver.Step(1);

        Assert.False(finish.SceneObject.ActiveSelf); // the trigger is spent
        SceneObject arch = level.Transform.Find("FinishArch")!.SceneObject;
        // The arch is an object apart from the trigger. ActiveInHierarchy also fails if a parent
        // was switched off, which ActiveSelf would miss.
        Assert.True(arch.ActiveInHierarchy);
    }

    [Fact]
    public void The_level_banner_goes_once_the_countdown_is_over()
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        Assert.True(rig.Screens.levelInfoObj!.ActiveSelf);
        rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(1f);
        Assert.True(rig.Screens.levelInfoObj.ActiveSelf); // still naming the level during the countdown
        // Makes 3.5 seconds since the click, which is past the countdown.
        rig.Driver.Wait(2.5f);
        Assert.False(rig.Screens.levelInfoObj.ActiveSelf);
    }

    /// <summary>The stored count of completions passes the number of markers after a round of all the levels; the markers went blank.</summary>
    [Theory]
    [InlineData(10, 11)]
    [InlineData(11, 1)]
    [InlineData(13, 3)]
    [InlineData(22, 1)]
    public void Progress_markers_wrap_round_after_the_last_level(int completedBefore, int marked)
    {
        using var rig = new GameplayRig(level: 2);
        // With 11 markers the expected number is completedBefore % 11 + 1, counting the level
        // finished now: 10 gives 11 (all lit), 11 gives 1, 13 gives 3 and 22 gives 1.
        GameManager.LevelNumberContinue = completedBefore;
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");

        LevelCompletePanel markers = rig.Screens.levelCompletePanel!.GetComponent<LevelCompletePanel>()!;
        // Compares the whole row, so the first markers up to the count must be lit and the rest
        // dark. A marker's first child is its lit part.
        Assert.Equal(Enumerable.Range(0, markers.levelBtns.Count).Select(i => i < marked),
            markers.levelBtns.Select(m => m.Transform.GetChild(0).SceneObject.ActiveSelf));
    }
}

/// <summary>
/// Effects seen in the running scene, each measured over driver time or frames rather than read
/// from settings.
/// </summary>
public class FinishEffectsTests
{
    [Fact]
    public void Crossing_the_line_slows_time_for_a_moment_and_it_recovers_by_itself()
    {
        using var rig = new GameplayRig();
        rig.Manager.LeveComplete();
        // Read before any frame runs, so LeveComplete itself must set the slow motion.
        Assert.Equal(0.3f, rig.Host.World.Time.TimeScale, 3);
        rig.Driver.Wait(0.5f);
        Assert.InRange(rig.Host.World.Time.TimeScale, 0.6f, 0.95f);
        rig.Driver.Wait(1f);
        // Exact on purpose: the recovery has to arrive at 1, not merely come near it.
        Assert.Equal(1f, rig.Host.World.Time.TimeScale);
        Assert.Null(rig.Manager.GetComponent<TimeManager>()); // gone: a later pause stays a pause
        Assert.Equal(TimeManager.NormalFixedStep, rig.Host.World.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void A_moving_obstacle_slides_across_the_road_and_back()
    {
        using var rig = new GameplayRig(level: 4);
        Engine.Core.SceneObject mover = rig.Manager.CurrentLevel.GetComponentsInChildren<Countersteer.Game.Level.Obstacles.Move>().First().SceneObject;
        var xs = new List<float>();
        // Takes 24 samples half a second apart, 12 seconds in all, to catch at least one trip over
        // and back.
        for (int i = 0; i < 24; i++)
        {
            rig.Driver.Wait(0.5f);
            xs.Add(mover.Transform.Position.X);
        }
        Assert.True(xs.Max() - xs.Min() > 3f, $"it stayed within {xs.Max() - xs.Min():0.0} m");
        int turns = 0;
        // Counts changes of direction between neighbouring steps. Positions 0, 1, 2, 1, 0, 1 give
        // steps +, +, -, -, +, which is two turns. A step of zero has sign 0 and so differs from a
        // moving one as well.
        for (int i = 2; i < xs.Count; i++) if (MathF.Sign(xs[i] - xs[i - 1]) != MathF.Sign(xs[i - 1] - xs[i - 2])) turns++;
        Assert.True(turns >= 2, "it did not come back and go again");
    }

    [Fact]
    public void Every_car_of_the_level_has_a_flat_shadow_on_the_ground()
    {
        using var rig = new GameplayRig();
        rig.Driver.Step(3);
        List<Game.Vehicle.CarController> cars = rig.Host.World.FindObjectsOfType<Game.Vehicle.CarController>();
        // Keeps the loop below from passing on an empty list, and requires another car beside the
        // player's.
        Assert.True(cars.Count >= 2);
        foreach (Game.Vehicle.CarController car in cars)
        {
            Transform shadow = car.Transform.Find(CarShadows.ShadowName)!;
            Assert.NotNull(shadow.SceneObject.GetComponent<Game.Vehicle.Looks.ProjectorStabilizationTransform>());
            // A world height, not one relative to the car: the shadow lies just above zero
            // whatever the body does, and its up axis must point straight up.
            Assert.Equal(0.03f, shadow.Position.Y, 3);
            Assert.True(MathF.Abs(shadow.Up.Y - 1f) < 1e-3f);
        }
    }
}
