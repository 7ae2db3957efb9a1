using System.Globalization;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Util;

public static class OtherExtentions
{
    public static void SetActive(this Component component, bool value) => component.SceneObject.SetActive(value);

    /// <summary>"mm:ss:hh" of |time|: minutes (two or more digits), seconds, hundredths truncated.</summary>
    public static string ToStringTime(this float time)
    {
        float t = MathF.Abs(time);
        int whole = (int)t;
        int minutes = whole / 60;
        int seconds = whole % 60;
        int hundredths = (int)((t - minutes * 60 - seconds) * 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, seconds, hundredths);
    }

    /// <summary>The caller's format filled with {0} minutes, {1} seconds, {2} thousandths; signed, truncated towards zero.</summary>
    public static string ToStringTime(this float time, string format)
    {
        int whole = (int)time;
        int minutes = whole / 60;
        int seconds = whole % 60;
        int thousandths = (int)((time - minutes * 60 - seconds) * 1000f);
        return string.Format(CultureInfo.InvariantCulture, format, minutes, seconds, thousandths);
    }

    /// <summary>The stored value for the key, first storing <paramref name="defaultValue"/> when the key is absent.</summary>
    public static TValue TryGetOrSet<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue)
    {
        if (!dictionary.TryGetValue(key, out TValue? value))
        {
            dictionary[key] = defaultValue;
            return defaultValue;
        }
        return value;
    }
}
