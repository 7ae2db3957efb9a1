using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Util;

namespace Countersteer.Game.Profile;

/// <summary>
/// Reads of the progress keys that guard against what another program or an older game left in the
/// store: a value of the wrong type or out of its range reads as none (0, or null), with one log line
/// per key for the world; an absent key reads as none without a word.
/// </summary>
internal static class StoredValues
{
    private static IStoredSettings Store => GameWorld.Current.Store;

    /// <summary>The int under <paramref name="key"/> within <paramref name="min"/>..<paramref name="max"/>, else 0.</summary>
    public static int Int(string key, int min, int max)
    {
        IStoredSettings store = Store;
        if (!store.HasKey(key)) return 0;
        // A sentinel no range holds: the store gives the default for a value of another type.
        int v = store.GetInt(key, int.MinValue);
        if (v == int.MinValue) return Bad(key, "is not a whole number");
        if (v < min || v > max) return Bad(key, string.Format(CultureInfo.InvariantCulture, "holds {0}, outside {1}..{2}", v, min, max));
        return v;
    }

    /// <summary>The float under <paramref name="key"/> within <paramref name="min"/>..<paramref name="max"/>, else 0.</summary>
    public static float Float(string key, float min, float max)
    {
        IStoredSettings store = Store;
        if (!store.HasKey(key)) return 0f;
        float v = store.GetFloat(key, float.NaN);
        if (float.IsNaN(v)) return Bad(key, "is not a number");
        if (!(v >= min && v <= max)) return Bad(key, string.Format(CultureInfo.InvariantCulture, "holds {0}, outside {1}..{2}", v, min, max));
        return v;
    }

    /// <summary>The string under <paramref name="key"/>, or null when absent or not a string.</summary>
    public static string? String(string key)
    {
        IStoredSettings store = Store;
        if (!store.HasKey(key)) return null;
        const string Sentinel = "\u0000absent";
        string v = store.GetString(key, Sentinel);
        if (ReferenceEquals(v, Sentinel) || v == Sentinel)
        {
            Bad(key, "is not a text");
            return null;
        }
        return v;
    }

    /// <summary>Logs once per key and world that the stored value is unusable; returns 0.</summary>
    public static int Bad(string key, string why)
    {
        if (WorldState.Current<Reported>().Keys.Add(key))
            GameWorld.Current.Log.Warning($"Stored setting '{key}' {why}: read as none");
        return 0;
    }

    private sealed class Reported
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}
