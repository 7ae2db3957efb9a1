namespace Countersteer.Game.Util;

public static class MathExtentions
{
    /// <summary>
    /// A balance plus a reward, held at int's limits instead of wrapping: a stored balance near the top
    /// must never turn negative when a prize is added to it.
    /// </summary>
    public static int SaturatingAdd(this int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>Wraps into [min, max). The range must be positive.</summary>
    public static int LoopClamp(this int value, int minValue, int maxValue)
    {
        // In 64 bits: a range or offset past int's limits must not overflow into a wrong result.
        long range = (long)maxValue - minValue;
        if (range <= 0) throw new ArgumentException($"LoopClamp needs a positive range, got [{minValue}, {maxValue}).");
        // Modulo instead of repeated steps: same result, no loop over huge values.
        long r = ((long)value - minValue) % range;
        if (r < 0) r += range;
        return (int)(minValue + r);
    }

    /// <summary>Wraps into [min, max). NaN and infinities come back unchanged.</summary>
    public static float LoopClamp(this float value, float minValue, float maxValue)
    {
        if (!float.IsFinite(value)) return value;
        float range = maxValue - minValue;
        if (!(range > 0f)) throw new ArgumentException($"LoopClamp needs a positive range, got [{minValue}, {maxValue}).");
        // Far outside the range a step of one range is below the value's float resolution and the
        // stepping below would never end; an exact remainder brings it close first.
        if (MathF.Abs(value - minValue) > 64f * range) value = minValue + (value - minValue) % range;
        while (value < minValue) value += range;
        while (value >= maxValue)
        {
            value -= range;
            while (value < minValue) value += range;
        }
        return value;
    }

    public static float Abs(this float value) => MathF.Abs(value);

    /// <summary>Limited to [0, 1].</summary>
    public static float Clamp(this float value) => Clamp(value, 0f, 1f);

    public static float Clamp(this float value, float minValue, float maxValue) =>
        value < minValue ? minValue : value > maxValue ? maxValue : value;

    public static float AbsClamp(this float value) => Clamp(Abs(value));

    public static float AbsClamp(this float value, float minValue, float maxValue) => Clamp(Abs(value), minValue, maxValue);

    /// <summary>Nearest integer; halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int ToInt(this float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
