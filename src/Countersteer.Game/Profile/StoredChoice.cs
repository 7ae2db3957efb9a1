using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Util;

namespace Countersteer.Game.Profile;

/// <summary>
/// Reads of stored options that take one of a few whole numbers (or a float in a range: the volumes). A value
/// outside them, or an entry of another type (written by hand, by another version of the game), reads as the default, and
/// the log says so once per world and key; the entry itself is left as it is until the player changes the
/// option.
/// </summary>
public static class StoredChoice
{
    /// <summary>The stored whole number under <paramref name="key"/>, or null when the entry is not one (an absent key included).</summary>
    public static int? ReadInt(IStoredSettings store, string key)
    {
        if (!store.HasKey(key)) return null;
        // A value of another type reads as the default given, whichever it is: two defaults tell it apart.
        int a = store.GetInt(key, int.MinValue);
        if (a != int.MinValue) return a;
        return store.GetInt(key, int.MaxValue) == int.MinValue ? int.MinValue : null;
    }

    /// <summary>
    /// The option under <paramref name="key"/>: its stored value when it is one of 0 .. <paramref name="count"/> - 1, else
    /// <paramref name="fallback"/> (absent silently; bad with one log line naming <paramref name="values"/>).
    /// </summary>
    public static int Read(GameWorld world, string key, int fallback, int count, string values)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(key)) return fallback;
        int? v = ReadInt(store, key);
        if (v is { } n && n >= 0 && n < count) return n;
        Warn(world, key, v is null ? $"Stored setting '{key}' is not a whole number; using its default (the values are {values})"
            : $"Stored setting '{key}' holds {v}, not one of {values}; using its default");
        return fallback;
    }

    /// <summary>
    /// The float under <paramref name="key"/> when it lies in <paramref name="min"/>..<paramref name="max"/>, else
    /// <paramref name="fallback"/> (absent silently; another type, a NaN or a value out of range with one log line
    /// ending in <paramref name="what"/>).
    /// </summary>
    public static float ReadFloat(GameWorld world, string key, float fallback, float min, float max, string what)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(key)) return fallback;
        float v = store.GetFloat(key, float.NaN);
        if (v >= min && v <= max) return v;
        Warn(world, key, float.IsNaN(v)
            ? $"Stored setting '{key}' is not a number; using the default {what}"
            : FormattableString.Invariant($"Stored setting '{key}' holds {v}, outside {min}-{max}; using the default {what}"));
        return fallback;
    }

    /// <summary>Logs <paramref name="line"/> as a warning the first time <paramref name="key"/> is found bad in this world.</summary>
    public static void Warn(GameWorld world, string key, string line)
    {
        if (WorldState.Of<Warned>(world).Keys.Add(key)) world.Log.Warning(line);
    }

    /// <summary>Stores the option; a bad value written later (by hand) is reported again.</summary>
    public static void Write(GameWorld world, string key, int value)
    {
        world.Store.SetInt(key, value);
        Forget(world, key);
    }

    /// <summary>After the player stored a good value under <paramref name="key"/>: a bad one written later is reported again.</summary>
    public static void Forget(GameWorld world, string key) => WorldState.Of<Warned>(world).Keys.Remove(key);

    private sealed class Warned
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}
