using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Util;

namespace Countersteer.Game.Profile;

/// <summary>
/// Reads of stored settings that must hold a value of their own kind (a volume in 0..1, a frame rate the game
/// offers). A bad entry (written by hand, by another version, or of another type) reads as the default, and the
/// log says so once per world and key; the entry stays as it is until the player changes the setting.
/// </summary>
public static class StoredRead
{
    /// <summary>The float under <paramref name="key"/> when it lies in <paramref name="min"/>..<paramref name="max"/>, else <paramref name="fallback"/>.</summary>
    public static float Float(GameWorld world, string key, float fallback, float min, float max, string what)
    {
        IStoredSettings store = world.Store;
        if (!store.HasKey(key)) return fallback;
        // Another type, a NaN and a value out of range all read as NaN or fail the range test.
        float v = store.GetFloat(key, float.NaN);
        if (v >= min && v <= max) return v;
        Warn(world, key, float.IsNaN(v)
            ? $"Stored setting '{key}' is not a number; using the default {what}"
            : FormattableString.Invariant($"Stored setting '{key}' holds {v}, outside {min}-{max}; using the default {what}"));
        return fallback;
    }

    /// <summary>The whole number under <paramref name="key"/>, or null when the entry is not one (an absent key included).</summary>
    public static int? Int(IStoredSettings store, string key)
    {
        if (!store.HasKey(key)) return null;
        // A value of another type reads as the default given, whichever it is: two defaults tell it apart.
        int a = store.GetInt(key, int.MinValue);
        if (a != int.MinValue) return a;
        return store.GetInt(key, int.MaxValue) == int.MinValue ? int.MinValue : null;
    }

    /// <summary>Logs <paramref name="line"/> as a warning the first time <paramref name="key"/> is found bad in this world.</summary>
    public static void Warn(GameWorld world, string key, string line)
    {
        if (WorldState.Of<Warned>(world).Keys.Add(key)) world.Log.Warning(line);
    }

    /// <summary>After the player stored a good value: a bad one written later (by hand) is reported again.</summary>
    public static void Forget(GameWorld world, string key) => WorldState.Of<Warned>(world).Keys.Remove(key);

    private sealed class Warned
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}
