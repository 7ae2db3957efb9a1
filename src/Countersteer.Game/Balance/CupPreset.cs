using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>
/// A cup: races in a row on the listed tracks (one mode for all), the same opponents in every race,
/// points per place, and money by the final place in the standings. It opens once every track it
/// runs on is open to the player.
/// </summary>
public sealed class CupPreset : Asset
{
    public CupPreset(string name) : base(name) { }

    /// <summary>What the menus call it: "Harbour Cup".</summary>
    public string m_CupName = "";

    /// <summary>The races, in order.</summary>
    public List<TrackPreset> m_Tracks = [];

    /// <summary>Opponents in every race; the same cars and drivers throughout.</summary>
    public int m_Opponents = 3;

    /// <summary>Money by final place, the winner's first; places past the list pay nothing.</summary>
    public List<int> m_Prizes = [];

    public string CupName => m_CupName;
    public List<TrackPreset> Tracks => m_Tracks;
    public int Opponents => m_Opponents;
    public List<int> Prizes => m_Prizes;

    /// <summary>A drift cup ranks its races by score; a race cup by time.</summary>
    public bool IsDrift => m_Tracks.Count > 0 && m_Tracks[0].RegimeSettings is DriftRegimeSettings;

    /// <summary>The money for finishing the cup <paramref name="place"/> (1 the winner).</summary>
    public int PrizeFor(int place) => place >= 1 && place <= m_Prizes.Count ? m_Prizes[place - 1] : 0;
}
