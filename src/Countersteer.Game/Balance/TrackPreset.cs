
namespace GameBalance;

/// <summary>A track: its scene, laps, opponents, reward, regime and unlock rule.</summary>
public sealed class TrackPreset : LockedContent
{
    public string m_TrackName = "";

    /// <summary>Name of the picture shown in the track window.</summary>
    public string m_TrackIcon = "";

    public string m_SceneName = "";

    /// <summary>Name of the session controller template of the track's scene (the track window draws its path).</summary>
    public string m_GameController = "";

    public int m_LapsCount = 1;
    public int m_AIsCount = 3;
    public RegimeSettings m_RegimeSettings = null!;
    public float m_MoneyForFirstPlace = 1000f;

    public TrackPreset(string name, string trackName, string trackIcon, string sceneName, string gameController, int lapsCount,
        int aisCount, RegimeSettings regimeSettings, int money, UnlockType unlock, int price, TrackPreset? completeTrackForUnlock)
        : base(name)
    {
        m_TrackName = trackName;
        m_TrackIcon = trackIcon;
        m_SceneName = sceneName;
        m_GameController = gameController;
        m_LapsCount = lapsCount;
        m_AIsCount = aisCount;
        m_RegimeSettings = regimeSettings;
        m_MoneyForFirstPlace = money;
        Unlock = unlock;
        Price = price;
        CompleteTrackForUnlock = completeTrackForUnlock;
    }

    /// <summary>An empty track with the field defaults, filled in by the content loader.</summary>
    internal TrackPreset(string name) : base(name) { }

    public string TrackName => m_TrackName;
    public string TrackIcon => m_TrackIcon;
    public string SceneName => m_SceneName;
    public string GameController => m_GameController;
    public int LapsCount => m_LapsCount;
    public int AIsCount => m_AIsCount;
    public RegimeSettings RegimeSettings => m_RegimeSettings;
    public float MoneyForFirstPlace => m_MoneyForFirstPlace;
}
