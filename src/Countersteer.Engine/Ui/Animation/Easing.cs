namespace Countersteer.Engine.Ui.Animation;

/// <summary>
/// Easing curves over t in 0..1 (clamped): every curve gives 0 at t = 0 and 1 at t = 1. The back and
/// elastic curves overshoot between the ends. <see cref="Ease.Step"/> holds 0 until t reaches 1.
/// </summary>
public static class Easing
{
    // The usual overshoot constants: c1 gives a ~10 % overshoot for the back curves, c4 three
    // elastic wobbles per unit time.
    private const float C1 = 1.70158f;
    private const float C3 = C1 + 1f;
    private const float C4 = 2f * MathF.PI / 3f;

    public static float Apply(Ease ease, float t)
    {
        if (float.IsNaN(t)) t = 0f;
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Step: return t >= 1f ? 1f : 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * 0.5f; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * 0.5f; }
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * C4) + 1f;
            default: return t;
        }
    }

    /// <summary>from + (to − from) × the eased t.</summary>
    public static float Interpolate(float from, float to, float t, Ease ease) => from + (to - from) * Apply(ease, t);
}
