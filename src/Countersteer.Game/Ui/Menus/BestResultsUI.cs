/*
 * Shows four career figures from PlayerProfile in a window. Build creates the rows once and hands
 * their value labels to the component's fields; the labels stay empty until Open copies the
 * current figures into them. Nothing here refreshes them afterwards, so a change in the profile
 * appears at the next Open.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The player's records: total score, best score with its car, time spent racing, distance driven.</summary>
public sealed class BestResultsUI : WindowWithShowHideAnimators
{
    public Text? BestTotalScoreText, BestScoreText, BestRaceTimeText, TotalDistanceText;

    public override void Open()
    {
        base.Open();
        if (BestTotalScoreText != null) BestTotalScoreText.Value = PlayerProfile.TotalScore.ToString(CultureInfo.InvariantCulture);
        if (BestScoreText != null)
            BestScoreText.Value = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", PlayerProfile.BestScoreCar, PlayerProfile.BestScore);
        if (BestRaceTimeText != null) BestRaceTimeText.Value = PlayerProfile.RaceTime.ToStringTime();
        if (TotalDistanceText != null) TotalDistanceText.Value = PlayerProfile.TotalDistance.ToString(CultureInfo.InvariantCulture);
    }

    public static BestResultsUI Build(Transform parent)
    {
        // Filled by the callback below and read straight after Create returns, so Create must run
        // the callback before it returns.
        var values = new Text[4];
        BestResultsUI w = WindowLook.Create<BestResultsUI>(parent, "ResultsWindow", "Best results", new Vector2(600f, 400f), card =>
        {
            string[] captions = ["Total score", "Best score", "Time racing", "Distance driven"];
            for (int i = 0; i < captions.Length; i++)
            {
                // Rows are 54 high and 64 apart: they start at 120, 184, 248 and 312, and the last
                // ends at 366, inside the window's height of 400.
                float y = 120f + i * 64f;
                Image row = UiKit.Panel(card, "Row" + i, UiColors.PanelLight, radius: 10f);
                row.RaycastTarget = false;
                row.Rect!.Place(new Vector2(0f, 0f), new Vector2(528f, 54f), new Vector2(36f, y), new Vector2(0f, 0f));
                Text l = UiKit.Label(row.Transform, "Caption", captions[i], 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
                l.Rect!.Stretch();
                // Caption and value both span the row, 36 units narrower than it; only their left
                // and right alignment keeps them apart.
                l.Rect!.SizeDelta = new Vector2(-36f, 0f);
                values[i] = UiKit.Label(row.Transform, "Value", "", 26f, UiColors.Text, TextAnchor.MiddleRight);
                values[i].Rect!.Stretch();
                values[i].Rect!.SizeDelta = new Vector2(-36f, 0f);
            }
        });
        values[0].SceneObject.Name = "BestTotalScoreText";
        values[1].SceneObject.Name = "BestScoreText";
        values[2].SceneObject.Name = "BestRaceTimeText";
        values[3].SceneObject.Name = "TotalDistanceText";
        w.BestTotalScoreText = values[0];
        w.BestScoreText = values[1];
        w.BestRaceTimeText = values[2];
        w.TotalDistanceText = values[3];
        return w;
    }
}
