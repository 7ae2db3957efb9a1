using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>What a daily challenge asks for.</summary>
public enum ChallengeKind
{
    /// <summary>A drift race on <see cref="DailyChallengeSpec.Track"/> ending with at least <see cref="DailyChallengeSpec.Target"/> points.</summary>
    DriftScore,

    /// <summary>A lap on <see cref="DailyChallengeSpec.Track"/> in the car <see cref="DailyChallengeSpec.Car"/> under <see cref="DailyChallengeSpec.Target"/> seconds.</summary>
    LapTime,

    /// <summary>A race won on <see cref="DailyChallengeSpec.Track"/> against at least one opponent.</summary>
    RaceWin,

    /// <summary>Any level of the level game finished without touching a barrier.</summary>
    CleanLevel,

    /// <summary>A gold medal on any level of the level game.</summary>
    GoldMedal,
}

/// <summary>One challenge the day may ask for, and what it pays.</summary>
public sealed class DailyChallengeSpec
{
    public ChallengeKind Kind;
    public TrackPreset? Track;
    public CarPreset? Car;

    /// <summary>Points for <see cref="ChallengeKind.DriftScore"/>, seconds for <see cref="ChallengeKind.LapTime"/>; unused otherwise.</summary>
    public float Target;

    public int Reward;

    /// <summary>The race the challenge is driven in; null for the level game's.</summary>
    public bool IsRace => Kind is ChallengeKind.DriftScore or ChallengeKind.LapTime or ChallengeKind.RaceWin;
}

/// <summary>The challenges the days pick from (one a day, by a seeded rule of the date).</summary>
public sealed class DailyChallengeSettings : Asset
{
    public DailyChallengeSettings(string name) : base(name) { }

    public List<DailyChallengeSpec> m_Challenges = [];

    public List<DailyChallengeSpec> Challenges => m_Challenges;
}
