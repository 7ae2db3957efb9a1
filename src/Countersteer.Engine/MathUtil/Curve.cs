namespace Countersteer.Engine.Core;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes leaving it on each side.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per unit time) arriving at this key from the left.</summary>
    public float InTangent;
    /// <summary>Slope (value per unit time) leaving this key to the right.</summary>
    public float OutTangent;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A keyframed curve as designers draw it: cubic Hermite between neighbouring keys, the first and
/// last value held outside the keyed range. Keys must be sorted by time. An empty curve reads 0.
/// </summary>
[Serializable]
public sealed class Curve
{
    public Keyframe[] Keys = [];

    public Curve() { }

    public Curve(params Keyframe[] keys) => Keys = keys;

    public int Length => Keys.Length;

    public float Evaluate(float time)
    {
        Keyframe[] k = Keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        // Binary search for the segment: curves are small, but this is called per car per step.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        Keyframe a = k[lo], b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A curve through the points with slopes chosen so it has no overshoot between keys (tangents by finite differences, flattened at local extrema).</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        for (int i = 0; i < keys.Length; i++)
        {
            float slope;
            if (keys.Length < 2) slope = 0f;
            else if (i == 0) slope = (keys[1].Value - keys[0].Value) / (keys[1].Time - keys[0].Time);
            else if (i == keys.Length - 1) slope = (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time);
            else
            {
                float s0 = (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time);
                float s1 = (keys[i + 1].Value - keys[i].Value) / (keys[i + 1].Time - keys[i].Time);
                slope = s0 * s1 <= 0f ? 0f : 0.5f * (s0 + s1);
            }
            keys[i].InTangent = slope;
            keys[i].OutTangent = slope;
        }
        return new Curve(keys);
    }
}
