using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>
/// The player's money, statistics, records, bought content and car colours. Nothing is cached:
/// every read and write goes straight to the current world's stored settings; the event belongs to
/// the current world too (<see cref="ProfileEvents"/>).
/// </summary>
public static class PlayerProfile
{
    /// <summary>Raised with the new balance before it is stored, so handlers must use the argument.</summary>
    public static event Action<int>? OnMoneyChanged
    {
        add => WorldState.Current<ProfileEvents>().MoneyChanged += value;
        remove => WorldState.Current<ProfileEvents>().MoneyChanged -= value;
    }

    private const string BestScoreCarKey = "BestScore_car";
    private const string NoCar = "--";

    private static IStoredSettings Store => GameWorld.Current.Store;

    /// <summary>Per-car and per-track keys: "RaceTime_Track1", "CarA_Bought", "cci_CarA".</summary>
    internal static string Key(string first, string second) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", first, second);

    public static string NickName
    {
        get
        {
            if (!Store.HasKey(C.NickName))
            {
                int n = WorldRandom.Current.Next(0, 99999);
                Store.SetString(C.NickName, string.Format(CultureInfo.InvariantCulture, "Player {0}", n));
            }
            // Shown on every screen and recorded into replays: a name edited into the store loses its
            // control and reordering characters and is cut to a name's length (the same string when it has none).
            return SafeText.Name(Store.GetString(C.NickName));
        }
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            Store.SetString(C.NickName, value);
        }
    }

    public static int TotalScore
    {
        get => Store.GetInt(C.TotalScorePrefName);
        set => Store.SetInt(C.TotalScorePrefName, value);
    }

    /// <summary>Seconds.</summary>
    public static float RaceTime
    {
        get => Store.GetFloat(C.TimeInRacePrefName);
        set => Store.SetFloat(C.TimeInRacePrefName, value);
    }

    public static float TotalDistance
    {
        get => Store.GetFloat(C.TotalDistance);
        set => Store.SetFloat(C.TotalDistance, value);
    }

    public static int Money
    {
        get => Store.GetInt(C.Money);
        set
        {
            if (value == Money) return;
            WorldState.Current<ProfileEvents>().RaiseMoneyChanged(value);
            Store.SetInt(C.Money, value);
        }
    }

    public static int BestScore
    {
        get => Store.GetInt(C.BestScorePrefName);
        set => Store.SetInt(C.BestScorePrefName, value);
    }

    public static string BestScoreCar
    {
        get => SafeText.Name(Store.GetString(BestScoreCarKey, NoCar));
        set => Store.SetString(BestScoreCarKey, value);
    }

    /// <summary>Seconds; 0 means no record yet.</summary>
    public static void SetRaceTimeForTrack(TrackPreset track, float time) => Store.SetFloat(Key(C.BestRaceTimePrefName, track.Name), time);

    public static float GetRaceTimeForTrack(TrackPreset track) => Store.GetFloat(Key(C.BestRaceTimePrefName, track.Name));

    /// <summary>Seconds; 0 means no record yet.</summary>
    public static void SetBestLapForTrack(TrackPreset track, float time) => Store.SetFloat(Key(C.BestLapTimePrefName, track.Name), time);

    public static float GetBestLapForTrack(TrackPreset track) => Store.GetFloat(Key(C.BestLapTimePrefName, track.Name));

    /// <summary>The best place finished on the track, 1 the win; 0 before its first stored race.</summary>
    public static int GetBestPlaceForTrack(TrackPreset track) => Store.GetInt(Key(C.BestPlacePrefName, track.Name));

    /// <summary>Stores <paramref name="place"/> (1 the win) as the track's best when it is its first or better than the best.</summary>
    public static void RecordPlace(TrackPreset track, int place)
    {
        int best = GetBestPlaceForTrack(track);
        if (place >= 1 && (best < 1 || place < best)) Store.SetInt(Key(C.BestPlacePrefName, track.Name), place);
    }

    /// <summary>The best total drift score of a race on the track; 0 before its first stored drift race.</summary>
    public static int GetBestDriftScoreForTrack(TrackPreset track) => Store.GetInt(Key(C.TrackDriftScorePrefName, track.Name));

    /// <summary>Stores <paramref name="score"/> as the track's best drift score when it beats the stored one.</summary>
    public static void RecordDriftScore(TrackPreset track, int score)
    {
        if (score > GetBestDriftScoreForTrack(track)) Store.SetInt(Key(C.TrackDriftScorePrefName, track.Name), score);
    }

    // Presence flags: the value is always 0, only the key's existence counts.
    public static void SetObjectAsBought(LockedContent obj) => Store.SetInt(Key(obj.Name, C.Bought), 0);

    public static bool ObjectIsBought(LockedContent obj) => Store.HasKey(Key(obj.Name, C.Bought));

    /// <summary>
    /// Takes <paramref name="price"/> off the balance and stores <paramref name="item"/> as bought in
    /// one transaction of the store, so a crash or a failed write between the two loses neither the
    /// money nor the item. The money event is raised once the purchase is stored, and only when the
    /// balance changed. False, with the store unchanged, when the store could not take the writes.
    /// </summary>
    internal static bool Buy(LockedContent item, int price)
    {
        int before = Money, after = before - price;
        bool stored;
        try
        {
            stored = Store.Batch(() =>
            {
                Store.SetInt(C.Money, after);
                SetObjectAsBought(item);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameWorld.Current.Log.Error($"The purchase of '{item.Name}' could not be stored: {e.Message}");
            stored = false;
        }
        if (!stored) return false;
        if (after != before) WorldState.Current<ProfileEvents>().RaiseMoneyChanged(after);
        return true;
    }

    public static void SetTrackAsComplited(TrackPreset track) => Store.SetInt(Key(track.Name, C.Comleted), 0);

    public static bool TrackIsComplited(TrackPreset track) => Store.HasKey(Key(track.Name, C.Comleted));

    /// <summary>Stores the colour's position in the car's list, or -1 when the car has no such colour.</summary>
    public static void SetCarColor(CarPreset car, CarColorPreset color) =>
        Store.SetInt(Key(C.CarColorIndex, car.Name), IndexOf(car.AvailibleColors, color));

    /// <summary>Position of the colour compared by value: the four colour channels and the smoothness.</summary>
    private static int IndexOf(List<CarColorPreset> colors, CarColorPreset color)
    {
        for (int i = 0; i < colors.Count; i++)
            if (colors[i].Color == color.Color && colors[i].Smoothness == color.Smoothness) return i;
        return -1;
    }

    public static int GetCarColorIndex(CarPreset car) => Store.GetInt(Key(C.CarColorIndex, car.Name));

    /// <summary>
    /// The chosen colour. An index left outside the list (the list was shortened, or the colour was
    /// not in it) is clamped to the list; a car without colours gives the default paint.
    /// </summary>
    public static CarColorPreset GetCarColor(CarPreset car)
    {
        List<CarColorPreset> colors = car.AvailibleColors;
        if (colors.Count == 0) return default;
        return colors[Math.Clamp(GetCarColorIndex(car), 0, colors.Count - 1)];
    }
}

/// <summary>The subscribers of the profile's and the options' events in one world; they live as long as the world.</summary>
public sealed class ProfileEvents
{
    public event Action<int>? MoneyChanged;
    public event Action<ControlType>? ControlChanged;
    public event Action? QualityChanged;

    internal void RaiseMoneyChanged(int money) => MoneyChanged.SafeInvoke(money);

    internal void RaiseControlChanged(ControlType control) => ControlChanged.SafeInvoke(control);

    internal void RaiseQualityChanged() => QualityChanged.SafeInvoke();
}
