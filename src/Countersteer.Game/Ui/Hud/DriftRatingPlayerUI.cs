using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui.Hud;

/// <summary>A drift row: "rank:name" and the score.</summary>
public sealed class DriftRatingPlayerUI : RatingRowUI
{
    public Text? ScoreText;

    private HudText? _score;
    // "rank:name" texts per name this row has shown: rows trade names whenever the ranking changes, and a text
    // made afresh at each trade allocated every time a drift was banked.
    private readonly List<(string Name, string?[] Ranks)> _byName = new(4);

    /// <summary>
    /// Live lists write "rank:name"; the results table writes "rank: name" (a space after the colon).
    /// </summary>
    public void UpdateData(int rank, string playerName, int score, bool spaced = false)
    {
        SetText(PlayerNameText, RankedName(rank, playerName, spaced));
        _score ??= new HudText(ScoreText);
        _score.SetNumber(score, "0");
    }

    public void UpdateData(string playerName, int score)
    {
        SetText(PlayerNameText, playerName);
        _score ??= new HudText(ScoreText);
        _score.SetNumber(score, "0");
    }

    /// <summary>
    /// Makes the live list's "rank:name" text of every name at every rank up to <paramref name="ranks"/>, when the
    /// list learns its cars: the first time a pairing showed (a drift banked mid-race) it was made in that frame.
    /// </summary>
    public void LearnNames<TStat>(List<TStat> cars, int ranks) where TStat : CarStatistic
    {
        foreach (TStat car in cars)
            for (int rank = 1; rank <= ranks; rank++) RankedName(rank, car.PlayerName, false);
    }

    private string RankedName(int rank, string name, bool spaced)
    {
        string?[]? ranks = null;
        foreach ((string n, string?[] r) in _byName)
            if (ReferenceEquals(n, name)) { ranks = r; break; }
        if (ranks is null)
        {
            ranks = new string?[2 * 16];
            _byName.Add((name, ranks));
        }
        int slot = 2 * Math.Clamp(rank, 0, 15) + (spaced ? 1 : 0);
        return ranks[slot] ??= string.Format(CultureInfo.InvariantCulture, "{0}:{1}", rank, spaced ? " " + name : name);
    }
}
