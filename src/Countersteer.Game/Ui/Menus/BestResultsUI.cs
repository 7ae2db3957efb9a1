using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The player's records: a row per track with its icon and name, its best lap, best race time, best
/// place, best drift score (a race track's times and place, a drift track's place and score; "--"
/// before its first stored race) and the day its last record fell, and under them the totals: time spent racing, distance driven, all
/// drift points and the best drift with its car. Every figure carries its unit.
/// </summary>
public sealed class BestResultsUI : WindowWithShowHideAnimators
{
    /// <summary>What a record not yet set reads.</summary>
    public const string NoRecord = "--";

    public Text? BestTotalScoreText, BestScoreText, BestRaceTimeText, TotalDistanceText;

    /// <summary>One row per track of the game's list, in its order.</summary>
    public List<TrackRow> TrackRows = new();

    /// <summary>A track's row: its figures' texts.</summary>
    public sealed class TrackRow
    {
        public TrackPreset Track = null!;
        public SceneObject Row = null!;
        public Text BestLap = null!, RaceTime = null!, BestPlace = null!, BestDrift = null!;

        /// <summary>The day the track's last record was set.</summary>
        public Text Date = null!;
    }

    public override void Open()
    {
        base.Open();
        foreach (TrackRow r in TrackRows) Fill(r);
        if (BestTotalScoreText != null) BestTotalScoreText.Value = Points(PlayerProfile.TotalScore);
        if (BestScoreText != null)
            BestScoreText.Value = PlayerProfile.BestScore > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0} · {1}", Points(PlayerProfile.BestScore), PlayerProfile.BestScoreCar)
                : NoRecord;
        if (BestRaceTimeText != null) BestRaceTimeText.Value = Duration(PlayerProfile.RaceTime);
        if (TotalDistanceText != null) TotalDistanceText.Value = Distance(PlayerProfile.TotalDistance);
    }

    private static void Fill(TrackRow r)
    {
        bool drift = r.Track.RegimeSettings is DriftRegimeSettings;
        float lap = PlayerProfile.GetBestLapForTrack(r.Track), race = PlayerProfile.GetRaceTimeForTrack(r.Track);
        int place = PlayerProfile.GetBestPlaceForTrack(r.Track), score = PlayerProfile.GetBestDriftScoreForTrack(r.Track);
        // A race track keeps times, a drift track a score; the other column stays empty.
        r.BestLap.Value = drift ? "" : TimeText(lap);
        r.RaceTime.Value = drift ? "" : TimeText(race);
        r.BestPlace.Value = place >= 1 ? Place(place) : NoRecord;
        r.BestDrift.Value = drift ? (score > 0 ? Points(score) : NoRecord) : "";
        r.Date.Value = ProgressRecords.GetRecordDate(r.Track) is { } day ? DateText(day) : NoRecord;
    }

    /// <summary>"7 Mar 2026": the day, the month's short name in English, the year.</summary>
    public static string DateText(DateOnly day) => day.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    private static string TimeText(float seconds) => seconds > 1e-5f ? seconds.ToStringTime() : NoRecord;

    /// <summary>1st, 2nd, 3rd, 4th, ... 11th, 12th, 13th, 21st.</summary>
    public static string Place(int place)
    {
        int tens = place % 100, ones = place % 10;
        string suffix = tens is >= 11 and <= 13 ? "th" : ones switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static string Points(int points) => string.Format(CultureInfo.InvariantCulture, "{0} pts", points);

    /// <summary>Metres driven: "850 m" under a kilometre, "12.4 km" from there.</summary>
    public static string Distance(float metres) => metres < 1000f
        ? string.Format(CultureInfo.InvariantCulture, "{0:0} m", metres)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.0} km", metres / 1000f);

    /// <summary>Seconds spent racing: "45 s", "12 min 05 s", "2 h 03 min".</summary>
    public static string Duration(float seconds)
    {
        int s = (int)MathF.Max(0f, MathF.Round(seconds));
        if (s < 60) return string.Format(CultureInfo.InvariantCulture, "{0} s", s);
        if (s < 3600) return string.Format(CultureInfo.InvariantCulture, "{0} min {1:00} s", s / 60, s % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", s / 3600, s / 60 % 60);
    }

    private const float W = 900f, Pad = 36f, RowH = 54f;

    // Columns after the track's icon and name: left edge and width, canvas units from the card's left.
    private static readonly (string Name, string Caption, float X, float Width)[] Columns =
    [
        ("BestLap", "BEST LAP", 258f, 108f),
        ("RaceTime", "RACE TIME", 374f, 108f),
        ("BestPlace", "BEST PLACE", 490f, 100f),
        ("BestDrift", "BEST DRIFT", 598f, 118f),
        ("RecordDate", "SET ON", 724f, 130f),
    ];

    public static BestResultsUI Build(Transform parent)
    {
        var rows = new List<TrackRow>();
        var totals = new Text[4];
        List<TrackPreset> tracks = B.GameSettings.Tracks;
        float tracksTop = 140f, totalsTop = tracksTop + tracks.Count * (RowH + 6f) + 20f;
        float height = totalsTop + 2 * (RowH + 8f) + Pad;
        BestResultsUI w = WindowLook.Create<BestResultsUI>(parent, "ResultsWindow", "Best results", new Vector2(W, height), card =>
        {
            foreach ((string name, string caption, float x, float width) in Columns)
            {
                Text head = UiKit.Label(card, name + "Caption", caption, 16f, UiColors.TextMuted, TextAnchor.MiddleRight);
                head.Rect!.Place(Vector2.Zero, new Vector2(width, 24f), new Vector2(x, 108f), Vector2.Zero);
            }
            for (int i = 0; i < tracks.Count; i++) rows.Add(BuildTrackRow(card, tracks[i], tracksTop + i * (RowH + 6f)));

            string[] captions = ["Drift points", "Best drift", "Time racing", "Distance driven"];
            for (int i = 0; i < captions.Length; i++)
            {
                float x = Pad + (i % 2) * ((W - 2f * Pad) / 2f + 4f), y = totalsTop + (i / 2) * (RowH + 8f);
                Image row = UiKit.Panel(card, "Total" + i, UiColors.PanelLight, radius: 10f);
                row.RaycastTarget = false;
                row.Rect!.Place(Vector2.Zero, new Vector2((W - 2f * Pad) / 2f - 4f, RowH), new Vector2(x, y), Vector2.Zero);
                Text l = UiKit.Label(row.Transform, "Caption", captions[i], 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
                l.Rect!.Stretch();
                l.Rect!.SizeDelta = new Vector2(-32f, 0f);
                totals[i] = UiKit.Label(row.Transform, "Value", "", 22f, UiColors.Text, TextAnchor.MiddleRight);
                totals[i].Rect!.Stretch();
                totals[i].Rect!.SizeDelta = new Vector2(-32f, 0f);
                totals[i].BestFit = true;
            }
        });
        totals[0].SceneObject.Name = "BestTotalScoreText";
        totals[1].SceneObject.Name = "BestScoreText";
        totals[2].SceneObject.Name = "BestRaceTimeText";
        totals[3].SceneObject.Name = "TotalDistanceText";
        w.BestTotalScoreText = totals[0];
        w.BestScoreText = totals[1];
        w.BestRaceTimeText = totals[2];
        w.TotalDistanceText = totals[3];
        w.TrackRows = rows;
        return w;
    }

    private static TrackRow BuildTrackRow(Transform card, TrackPreset track, float y)
    {
        Image row = UiKit.Panel(card, "Track_" + track.Name, UiColors.PanelLight, radius: 10f);
        row.RaycastTarget = false;
        row.Rect!.Place(Vector2.Zero, new Vector2(W - 2f * Pad, RowH), new Vector2(Pad, y), Vector2.Zero);
        Image icon = UiKit.Panel(row.Transform, "TrackIcon", Engine.Rendering.Color.White, radius: 6f);
        icon.RaycastTarget = false;
        icon.Sprite = track.TrackIcon.Length > 0 ? track.TrackIcon : null;
        icon.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(42f, 42f), new Vector2(8f, 0f), new Vector2(0f, 0.5f));
        Text name = UiKit.Label(row.Transform, "TrackName", track.TrackName, 22f, UiColors.Text, TextAnchor.MiddleLeft);
        name.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(160f, RowH), new Vector2(60f, 0f), new Vector2(0f, 0.5f));
        name.BestFit = true;
        Text Cell(int c)
        {
            (string cellName, _, float x, float width) = Columns[c];
            Text t = UiKit.Label(row.Transform, cellName, NoRecord, 22f, UiColors.Text, TextAnchor.MiddleRight);
            t.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(width, RowH), new Vector2(x - Pad, 0f), new Vector2(0f, 0.5f));
            return t;
        }
        Text date = Cell(4);
        date.Color = UiColors.TextMuted;
        date.FontSize = 19f;
        return new TrackRow { Track = track, Row = row.SceneObject, BestLap = Cell(0), RaceTime = Cell(1), BestPlace = Cell(2), BestDrift = Cell(3), Date = date };
    }
}
