using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui;
using GameBalance;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Tests.Level;

/// <summary>The level game's medals, best times and the day's challenge, played through its screens.</summary>
public class LevelMedalTests
{
    /// <summary>Drives the level for <paramref name="seconds"/> from GO, reaches the flag, and returns the complete card's run.</summary>
    private static LevelRun Finish(GameplayRig rig, float seconds)
    {
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.StartCaption);
        rig.Driver.Wait(Countersteer.Game.Race.GameController.Instance!.CountdownTime + seconds);
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");
        rig.Driver.Step(90); // the reward counts up
        return rig.Manager.Result!.Value;
    }

    private static void Retry(GameplayRig rig)
    {
        rig.Driver.Click(GameplayScreens.RetryLevelCaption);
        rig.Driver.Step(40);
    }

    [Fact]
    public void A_fast_run_wins_gold_and_pays_each_medals_bonus_once_and_the_best_time_is_replaced_only_by_a_faster_one()
    {
        using var rig = new GameplayRig(level: 1);
        string id = rig.Manager.CurrentLevel.levelId;
        Assert.Equal("level2", id);
        LevelRun first = Finish(rig, 5f);
        Assert.Equal(Medal.Gold, first.Medal);
        Assert.Equal(Medals.BronzeBonus + Medals.SilverBonus + Medals.GoldBonus, first.Bonus);
        Assert.Equal(GameManager.LevelReward + first.Bonus, rig.Store.GetInt("Money"));
        Assert.Equal(Medal.Gold, ProgressRecords.GetMedal(id));
        Assert.Equal(first.Taken, ProgressRecords.GetLevelBest(id));
        // The card: the medal and its bonus, the time, the first best time, no medal left to win; the marker's medal.
        Assert.Equal("GOLD MEDAL   +$300", rig.Driver.Find<Text>("MedalText")!.Value);
        Assert.Equal("FIRST BEST TIME", rig.Driver.Find<Text>("BestText")!.Value);
        Assert.Equal("", rig.Driver.Find<Text>("NextMedal")!.Value);
        Assert.Equal("+" + first.Paid, rig.Host.World.FindObjectOfType<RewardCountUp>()!.text!.Value);
        MarkerMedals markers = rig.Host.World.FindObjectOfType<MarkerMedals>()!;
        Assert.True(markers.Discs[1].SceneObject.ActiveSelf);
        Assert.False(markers.Discs[0].SceneObject.ActiveSelf);

        // Again, slower: gold is held, so no bonus; the best time stays.
        Retry(rig);
        LevelRun second = Finish(rig, 8f);
        Assert.Equal(0, second.Bonus);
        Assert.False(second.Best.IsRecord);
        Assert.Equal(first.Taken, ProgressRecords.GetLevelBest(id));
        Assert.Equal("BEST " + LevelCompleteTime.Format(first.Taken), rig.Driver.Find<Text>("BestText")!.Value);
        Assert.Equal(2 * GameManager.LevelReward + first.Bonus, rig.Store.GetInt("Money"));

        // Faster than the best: replaced, and said by how much.
        Retry(rig);
        LevelRun third = Finish(rig, 3f);
        Assert.True(third.Best.IsRecord);
        Assert.Equal(third.Taken, ProgressRecords.GetLevelBest(id));
        Assert.StartsWith("NEW BEST", rig.Driver.Find<Text>("BestText")!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_slow_run_wins_a_lesser_medal_and_the_card_says_what_the_next_one_needs()
    {
        using var rig = new GameplayRig(level: 0);
        MedalThresholds t = rig.Manager.CurrentLevel.medals;
        float limit = rig.Manager.CurrentLevel.timeLimit;
        // Between silver's and gold's times.
        LevelRun run = Finish(rig, limit - (t.Silver + t.Gold) / 2f);
        Assert.Equal(Medal.Silver, run.Medal);
        Assert.Equal(Medals.BronzeBonus + Medals.SilverBonus, run.Bonus);
        Assert.Equal("GOLD AT " + LevelCompleteTime.Format(limit - t.Gold), rig.Driver.Find<Text>("NextMedal")!.Value);
    }

    /// <summary>
    /// The day's challenge in the level game: met, it pays once for the day; the next day's pays again; a clock set back
    /// to a day already passed pays nothing. The dates pick a gold medal (5 January) and a level without barrier
    /// contact (6 January) for a new player.
    /// </summary>
    [Fact]
    public void The_days_challenge_pays_once_a_day_and_never_for_a_clock_set_back()
    {
        using var rig = new GameplayRig(level: 1) { Now = new DateTime(2026, 1, 5, 9, 0, 0) };
        LevelRun gold = Finish(rig, 4f);
        Assert.Equal(ChallengeKind.GoldMedal, DailyBoard.Challenge!.Kind);
        Assert.True(gold.DailyPaid);
        Assert.Equal(GameManager.LevelReward + gold.Bonus + DailyBoard.Challenge.Reward, gold.Paid);
        Assert.StartsWith(DailyBoard.PaymentLabel, rig.Driver.Find<Text>("DailyText")!.Value, StringComparison.Ordinal);

        Retry(rig);
        rig.Now = new DateTime(2026, 1, 5, 23, 59, 0);
        Assert.False(Finish(rig, 4f).DailyPaid);

        Retry(rig);
        rig.Now = new DateTime(2026, 1, 6, 0, 1, 0);
        LevelRun clean = Finish(rig, 4f);
        Assert.Equal(ChallengeKind.CleanLevel, DailyBoard.Challenge!.Kind);
        Assert.True(clean.DailyPaid);

        Retry(rig);
        rig.Now = new DateTime(2026, 1, 5, 12, 0, 0); // the clock set back a day
        LevelRun back = Finish(rig, 4f);
        Assert.False(back.DailyPaid);
        Assert.Equal(GameManager.LevelReward, back.Paid);
        Assert.Equal("", rig.Driver.Find<Text>("DailyText")!.Value);
        Assert.Equal(DailyChallenges.DayOf(new DateTime(2026, 1, 6)), ProgressRecords.DailyPaidDay);
    }
}
