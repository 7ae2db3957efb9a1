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

    /// <summary>The name <see cref="ByHandling"/> gives a car's own handling (outside a session: the free drive).</summary>
    public const string OwnHandling = "own";

    /// <summary>Every shipped car with its own handling, and under every regime (the level game's too) that lists it.</summary>
    public static TheoryData<string, string> ByHandling()
    {
        var data = new TheoryData<string, string>();
        GameSettings g = Settings.GameSettings;
        RegimeSettings[] regimes = [g.DefaultRegimeSettings, g.RaceRegimeSettings, g.DriftRegimeSettings];
        foreach (CarPreset c in regimes.SelectMany(r => r.AvailableCars).Distinct().OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            data.Add(OwnHandling, c.Name);
            foreach (RegimeSettings r in regimes.Where(r => r.AvailableCars.Contains(c))) data.Add(r.Name, c.Name);
        }
        return data;
    }

    /// <summary>A shipped car by its file name.</summary>
    public static CarPreset Car(string carName)
    {
        GameSettings g = Settings.GameSettings;
        return new[] { g.DefaultRegimeSettings, g.RaceRegimeSettings, g.DriftRegimeSettings }.SelectMany(r => r.AvailableCars).First(c => c.Name == carName);
    }

    /// <summary>A regime by its name, or null for <see cref="OwnHandling"/>.</summary>
    public static RegimeSettings? RegimeOrOwn(string name)
    {
        if (name == OwnHandling) return null;
        GameSettings g = Settings.GameSettings;
        return new[] { g.DefaultRegimeSettings, g.RaceRegimeSettings, g.DriftRegimeSettings }.First(r => r.Name == name);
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
