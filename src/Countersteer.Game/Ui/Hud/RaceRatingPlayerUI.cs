using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>A race row: name, position and (on the results table) a time.</summary>
public sealed class RaceRatingPlayerUI : RatingRowUI
{
    public Text? PositionText, TimeText;

    private HudText? _time;

    public void UpdateData(string playerName, int position, string time)
    {
        SetText(PlayerNameText, playerName);
        SetText(PositionText, Rank(position));
        if (TimeText != null) TimeText.Value = time;
    }

    /// <summary>The results table's time: the leader's own, the others' "+" gap.</summary>
    public void SetTime(float seconds, string prefix)
    {
        _time ??= new HudText(TimeText);
        _time.SetTime(seconds, prefix);
    }
}
