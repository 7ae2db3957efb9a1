using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>Game-wide settings: the main menu scene, the regimes, the tracks and the opponents' names.</summary>
public sealed class GameSettings : Asset
{
    public GameSettings(string name = "GameSettings") : base(name) { }

    public string m_MainMenuSceneName = "MainMenuScene";
    public RegimeSettings m_DefaultRegimeSettings = null!;
    public RegimeSettings m_RaceRegimeSettings = null!;
    public DriftRegimeSettings m_DriftRegimeSettings = null!;

    /// <summary>Menu order; a session always runs on the first.</summary>
    public List<TrackPreset> m_Tracks = [];

    /// <summary>The cups the menus offer, in their order; may be empty.</summary>
    public List<CupPreset> m_Cups = [];

    /// <summary>What the daily challenge picks from; null offers none.</summary>
    public DailyChallengeSettings? m_DailyChallenges;

    public List<string> m_BotNames =
        ["Mason(b)", "Emma(b)", "Sofia(b)", "William(b)", "Natalie(b)", "Michael(b)", "Emily(b)", "Jacob(b)"];

    public string MainMenuSceneName => m_MainMenuSceneName;
    public RegimeSettings DefaultRegimeSettings => m_DefaultRegimeSettings;
    public RegimeSettings RaceRegimeSettings => m_RaceRegimeSettings;
    public DriftRegimeSettings DriftRegimeSettings => m_DriftRegimeSettings;
    public List<string> BotNames => m_BotNames;
    public List<CupPreset> Cups => m_Cups;
    public DailyChallengeSettings? DailyChallenges => m_DailyChallenges;

    /// <summary>The live list, with unset or destroyed entries removed for good.</summary>
    public List<TrackPreset> Tracks
    {
        get
        {
            m_Tracks.RemoveAll(t => t == null);
            return m_Tracks;
        }
    }

    /// <summary>Editing operation; no run-time caller and no duplicate check.</summary>
    public void AddAvailableTrack(TrackPreset track)
    {
        m_Tracks.Add(track);
        m_Tracks.RemoveAll(t => t == null);
    }
}
