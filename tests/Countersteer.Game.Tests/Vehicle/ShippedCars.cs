using Countersteer.Game.Balance.Content;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The shipped content's cars, by each regime they race in: the rows of tests run for every car.</summary>
public static class ShippedCars
{
    public static readonly Settings Settings = ContentReader.Read(Path.Combine(AppContext.BaseDirectory, "content")).Settings!;

    public static TheoryData<string, string> ByRegime()
    {
        var data = new TheoryData<string, string>();
        GameSettings g = Settings.GameSettings;
        foreach (RegimeSettings r in new[] { g.RaceRegimeSettings, g.DriftRegimeSettings })
            foreach (CarPreset c in r.AvailableCars) data.Add(r.Name, c.Name);
        return data;
    }

    public static RegimeSettings Regime(string regimeName)
    {
        GameSettings g = Settings.GameSettings;
        return regimeName == g.DriftRegimeSettings.Name ? g.DriftRegimeSettings : g.RaceRegimeSettings;
    }

    public static CarPreset Preset(string regimeName, string carName) => Regime(regimeName).AvailableCars.Single(c => c.Name == carName);

    /// <summary>The regime's handling on a car, as a race session gives it.</summary>
    public static void Apply(CarController car, RegimeSettings regime)
    {
        car.SetCarDriftConfig(regime.CarDriftConfig);
        for (int i = 0; i < 4; i++) car.Wheels[i].UpdateFrictionConfig(i < 2 ? regime.FrontWheelsConfig : regime.RearWheelsConfig);
    }
}
