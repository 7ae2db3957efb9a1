/*
 * Checks the car readout against a car in a level rig: set values must appear after a refresh, and
 * the card must go once the car is destroyed.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Tests.Level;
using Countersteer.Game.Ui.Hud;

namespace Countersteer.Game.Tests.Ui;

public class CarReadoutHudTests
{
    [Fact]
    public void The_readout_follows_the_players_car_and_hides_without_one()
    {
        using var rig = new LevelRig();
        CarReadoutHud hud = CarReadoutHud.Create(rig.Host.World, persistent: true);
        rig.Host.World.Time.TimeScale = 0f; // the car stands still; the readout refreshes on real time
        rig.Car.CurrentGear = -1;
        rig.Car.EngineRPM = 3333f;
        rig.Host.RunSeconds(0.3f);

        Assert.True(hud.card!.ActiveSelf);
        Assert.Same(rig.Car, hud.Car);
        // Gear -1 reads as R. 3333 / 50 is 66.66, rounded to 67, and 67 * 50 is 3350.
        Assert.Equal(("R", "3350"), (hud.gearText!.Value, hud.rpmText!.Value)); // engine speed in steps of 50
        Assert.Equal(((int)MathF.Round(MathF.Abs(rig.Car.SpeedInHour))).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.speedText!.Value);

        Component.Destroy(rig.Car.SceneObject);
        // The readout notices the missing car only on a refresh, so time has to pass first.
        rig.Host.RunSeconds(0.5f);
        Assert.False(hud.card.ActiveSelf);
        Assert.False(new UiDriver(rig.Host).IsVisible("km/h"));
    }
}
