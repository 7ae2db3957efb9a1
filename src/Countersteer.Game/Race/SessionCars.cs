using Countersteer.Engine;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>The race cars of a session: copies of their presets' templates (one template per preset and world, built on first use).</summary>
public static class SessionCars
{
    /// <summary>The build data of a preset's race car.</summary>
    public static CarBuildParams BuildParams(CarPreset preset) => preset.TemplateData;

    /// <summary>A live copy of the preset's race car, at the template's pose until the session places it.</summary>
    public static CarController Spawn(GameWorld world, CarPreset preset) => world.Instantiate(CarTemplates.Of(world).Get(preset));

    /// <summary>Gives a car a mode's drift assistance and its front and rear wheel set-up, as a session does.</summary>
    public static void ApplyRegime(CarController car, RegimeSettings regime)
    {
        car.SetCarDriftConfig(regime.CarDriftConfig);
        Wheel[] wheels = car.Wheels;
        wheels[0].UpdateFrictionConfig(regime.FrontWheelsConfig);
        wheels[1].UpdateFrictionConfig(regime.FrontWheelsConfig);
        wheels[2].UpdateFrictionConfig(regime.RearWheelsConfig);
        wheels[3].UpdateFrictionConfig(regime.RearWheelsConfig);
    }
}
