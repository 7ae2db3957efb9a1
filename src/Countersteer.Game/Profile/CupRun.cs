using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Engine;
using Countersteer.Game.Balance;
using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>A driver of a cup: the same name, car and paint in every race. The player is the first.</summary>
public sealed class CupDriver
{
    public string Name { get; set; } = "";

    /// <summary>The car's asset name.</summary>
    public string Car { get; set; } = "";

    /// <summary>The paint's position in the car's list.</summary>
    public int Paint { get; set; }
}

/// <summary>
/// The cup being driven, as stored under "CupRun" after each race (the standings with the race's
/// records, in one transaction) so a game that was closed mid-cup can go on with it; it is removed
/// when the cup ends (with its prize) or is given up (which keeps nothing of it).
/// </summary>
public sealed class CupRun
{
    public string Cup { get; set; } = "";

    /// <summary>This cup run's number: the ids of its results (rounds and prize) are made from it.</summary>
    public int Serial { get; set; }

    public List<CupDriver> Drivers { get; set; } = new();

    /// <summary>How fast the rivals drive, as the cup started: the same rivals in every race.</summary>
    public Difficulty Difficulty { get; set; } = Difficulty.Normal;
    public List<int> Points { get; set; } = new();
    public List<int> LastPlaces { get; set; } = new();
    public int RacesRun { get; set; }

    public CupStandings Standings() => new(Points, LastPlaces, RacesRun);

    public void Take(CupStandings s)
    {
        Points = new List<int>(s.AllPoints);
        LastPlaces = new List<int>(s.AllLastPlaces);
        RacesRun = s.RacesRun;
    }

    /// <summary>The id of the result of race <paramref name="round"/> (0-based) of this run.</summary>
    public string RoundId(int round) => $"cup-{Serial}-race-{round + 1}";

    public string PrizeId => $"cup-{Serial}-prize";

    /// <summary>The cup's asset among the game's cups, or null.</summary>
    public CupPreset? Preset()
    {
        foreach (CupPreset c in B.GameSettings.Cups)
            if (c.Name == Cup) return c;
        return null;
    }

    /// <summary>The stored run, or null with none; an unusable one (another version's, edited) reads as none with one log line.</summary>
    public static CupRun? Load()
    {
        string? text = StoredValues.String(C.CupRun);
        if (string.IsNullOrEmpty(text)) return null;
        CupRun? run;
        try
        {
            run = JsonSerializer.Deserialize(text, CupRunJson.Default.CupRun);
        }
        catch (JsonException e)
        {
            StoredValues.Bad(C.CupRun, "is not a cup: " + e.Message);
            return null;
        }
        string? problem = run is null ? "is empty" : run.Problem();
        if (problem is null) return run;
        StoredValues.Bad(C.CupRun, problem);
        return null;
    }

    /// <summary>What makes the run unusable with the game's data, or null.</summary>
    public string? Problem()
    {
        CupPreset? cup = Preset();
        if (cup is null) return $"names the cup '{Cup}', which the game does not have";
        int drivers = cup.Opponents + 1;
        if (Drivers is null || Drivers.Count != drivers) return $"has {Drivers?.Count ?? 0} drivers, the cup races {drivers}";
        if (Points is null || Points.Count != drivers || LastPlaces is null || LastPlaces.Count != drivers) return "has no points for every driver";
        if (RacesRun < 1 || RacesRun >= cup.Tracks.Count) return $"has run {RacesRun} of the cup's {cup.Tracks.Count} races";
        if (!Enum.IsDefined(Difficulty)) return $"has the difficulty {(int)Difficulty}";
        var regimeCars = cup.Tracks[0].RegimeSettings.AvailableCars;
        for (int i = 0; i < drivers; i++)
        {
            CupDriver d = Drivers[i];
            if (d is null || string.IsNullOrWhiteSpace(d.Name)) return $"driver {i + 1} has no name";
            CarPreset? car = regimeCars.Find(c => c.Name == d.Car);
            if (car is null) return $"driver {i + 1} drives '{d.Car}', which the cup's mode has not";
            if (d.Paint < 0 || d.Paint >= Math.Max(1, car.AvailibleColors.Count)) return $"driver {i + 1} has paint {d.Paint}, the car has {car.AvailibleColors.Count}";
            if (Points[i] < 0 || Points[i] > CupStandings.PointsFor(1) * RacesRun) return $"driver {i + 1} has {Points[i]} points after {RacesRun} races";
            if (LastPlaces[i] < 1 || LastPlaces[i] > drivers) return $"driver {i + 1} finished the last race {LastPlaces[i]}";
        }
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, CupRunJson.Default.CupRun);

    /// <summary>Stores the run (a write meant for a <see cref="ResultEntry"/>).</summary>
    public void Save() => GameWorld.Current.Store.SetString(C.CupRun, ToJson());

    /// <summary>Removes the stored run: the cup ended, or was given up.</summary>
    public static void Clear() => GameWorld.Current.Store.DeleteKey(C.CupRun);
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(CupRun))]
internal sealed partial class CupRunJson : JsonSerializerContext;
