using Countersteer.Game.Profile;

namespace Countersteer.Game.Race;

/// <summary>
/// How a difficulty changes the AI drivers: their speed through bends and in the braking zones, how firmly they brake
/// for a zone, and in drift sessions how far they throw the car and how many of the bends they slide through (their
/// score rate). The cars' grip and the physics are never touched. <see cref="Difficulty.Normal"/> is the AI as tuned.
/// </summary>
public readonly record struct DifficultyScale(float BendSpeed, float ZoneSpeed, float Braking, float DriftAngle, float DriftShare)
{
    public static readonly DifficultyScale Normal = new(1f, 1f, 1f, 1f, 1f);

    // Easy: opponents a careful driver on the keyboard can beat in the starter car; hard: a little past the tuned pace.
    public static readonly DifficultyScale Easy = new(0.8f, 0.8f, 1.5f, 0.8f, 0.75f);
    public static readonly DifficultyScale Hard = new(1.05f, 1.06f, 0.8f, 1.1f, 1.15f);

    public static DifficultyScale Of(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => Easy,
        Difficulty.Hard => Hard,
        _ => Normal,
    };

    /// <summary>
    /// km/h: <paramref name="target"/>, the speed the AI aims for from the bend ahead, scaled for bends: unchanged on the
    /// straight (<paramref name="straightness"/> 1), the whole <see cref="BendSpeed"/> from half the angle of minimum
    /// speed on.
    /// </summary>
    public float BendTarget(float target, float straightness)
    {
        float bend = Math.Clamp(2f * (1f - straightness), 0f, 1f);
        return target * (1f + (BendSpeed - 1f) * bend);
    }
}
