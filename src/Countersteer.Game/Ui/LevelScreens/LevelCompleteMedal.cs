using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Ui.Hud;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The level-complete card's medal: the medal the run won as a disc in its colour, its name with the bonus a
/// better medal paid, the time, the level's best time (or how much the run beat it by), the time the next medal
/// needs, and the day's challenge when the level met it. The reward counts up to all the completion paid.
/// </summary>
public sealed class LevelCompleteMedal : Component
{
    public Image? Disc;
    public Text? DiscLetter, MedalText, TimeText, BestText, NextText, DailyText;
    public RewardCountUp? Reward;

    protected override void OnEnable()
    {
        if (GameManager.instance?.Result is not { } run) return;
        Fill(run);
    }

    public void Fill(LevelRun run)
    {
        Medal m = run.Medal;
        if (Disc != null) Disc.Color = MedalColors.Of(m);
        Set(DiscLetter, m == Medal.None ? "–" : Medals.Caption(m)[..1]);
        string bonus = run.Bonus > 0 ? string.Format(CultureInfo.InvariantCulture, "   +${0}", run.Bonus) : "";
        Set(MedalText, (m == Medal.None ? "NO MEDAL" : Medals.Caption(m) + " MEDAL") + bonus);
        if (MedalText != null) MedalText.Color = m == Medal.None ? UiColors.TextMuted : MedalColors.Of(m);
        Set(TimeText, "TIME " + LevelCompleteTime.Format(run.Taken));
        RecordCheck best = run.Best;
        Set(BestText, best.IsFirst ? "FIRST BEST TIME"
            : best.IsRecord ? string.Format(CultureInfo.InvariantCulture, "NEW BEST   {0:0.00} s faster", best.By)
            : "BEST " + LevelCompleteTime.Format(best.Previous));
        if (BestText != null) BestText.Color = best.IsRecord ? UiColors.Good : UiColors.TextMuted;
        Set(NextText, run.Next is { } next
            ? string.Format(CultureInfo.InvariantCulture, "{0} AT {1}", Medals.Caption(next.Medal), LevelCompleteTime.Format(next.Time))
            : "");
        Set(DailyText, run.DailyPaid && DailyBoard.Challenge is { } c
            ? string.Format(CultureInfo.InvariantCulture, "{0}   +${1}", DailyBoard.PaymentLabel, c.Reward)
            : "");
        if (Reward != null) Reward.target = run.Paid;
    }

    private static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    private static readonly Vector2 Top = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Adds the medal's parts to the level-complete <paramref name="card"/> of <paramref name="panel"/>, between its
    /// reward and its progress markers; the card's time moves beside the medal.
    /// </summary>
    public static LevelCompleteMedal Build(Transform card, SceneObject panel)
    {
        LevelCompleteMedal ui = panel.AddComponent<LevelCompleteMedal>();
        Image disc = UiKit.Panel(card, "MedalDisc", MedalColors.Gold, radius: 40f);
        disc.RaycastTarget = false;
        disc.Rect!.Place(Top, new Vector2(80, 80), new Vector2(-200, 168));
        Image ring = UiKit.Panel(disc.Transform, "Ring", UiColors.Panel with { A = 0.45f }, radius: 34f);
        ring.RaycastTarget = false;
        ring.Rect!.Stretch(-6f);
        ring.OutlineWidth = 3f;
        ui.Disc = disc;
        ui.DiscLetter = UiKit.Label(disc.Transform, "Letter", "G", 40f, UiColors.Panel with { A = 1f });
        ui.MedalText = Line(card, "MedalText", 28f, 164, UiColors.Gold);
        if (card.Find("Time")?.SceneObject.GetComponent<Text>() is { } time)
        {
            // The card's own time line: beside the medal, as the medal's reason.
            time.Rect!.Place(Top, new Vector2(360, 30), new Vector2(40, 198));
            time.Alignment = TextAnchor.MiddleLeft;
            time.FontSize = 24f;
            ui.TimeText = time;
        }
        ui.BestText = Line(card, "BestText", 20f, 228, UiColors.TextMuted);
        ui.NextText = UiKit.Label(card, "NextMedal", "", 18f, UiColors.TextMuted);
        ui.NextText.Rect!.Place(Top, new Vector2(520, 26), new Vector2(0, 264));
        ui.DailyText = UiKit.Label(card, "DailyText", "", 20f, UiColors.Gold);
        ui.DailyText.Rect!.Place(Top, new Vector2(520, 28), new Vector2(0, 292));
        ui.DailyText.BestFit = true;
        ui.Reward = card.Find("Reward")?.SceneObject.GetComponent<RewardCountUp>();
        return ui;
    }

    // A line left-aligned beside the medal's disc.
    private static Text Line(Transform card, string name, float size, float y, Engine.Rendering.Color color)
    {
        Text t = UiKit.Label(card, name, "", size, color, TextAnchor.MiddleLeft);
        t.Rect!.Place(Top, new Vector2(360, size + 8f), new Vector2(40, y));
        t.BestFit = true;
        return t;
    }
}
