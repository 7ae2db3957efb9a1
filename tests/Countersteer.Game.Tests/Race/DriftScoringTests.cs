using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Race;

/// <summary>Drift scoring with the shipped drift regime: entry 1 s, grace 1 s, 10..90 degrees, 20 km/h, 100 points a metre.</summary>
public class DriftScoringTests
{
    private sealed class Drift : IDisposable
    {
        public readonly RaceFixture F = new(ais: 1, drift: true);
        public readonly CarStatisticsDriftRegime S;
        public readonly CarController Car;
        public int Changes;

        public Drift()
        {
            var entity = (DriftRaceEntity)GameController.RaceEntity!;
            S = entity.DriftStatistics.First(s => s.Car != GameController.PlayerCar);
            Car = S.Car;
            S.TotalScoreChanged += () => Changes++;
            // Past the first waypoint, so the car has correct progress to score on.
            Car.Transform.Position = new Vector3(0f, 0.05f, 2f);
            F.StartRaceNow();
            F.Host.RunFrame();
        }

        /// <summary>Holds a slide for a number of physics steps (the car stands still; only its state is set).</summary>
        public void Slide(int steps, float angle, float speed = 20f)
        {
            for (int i = 0; i < steps; i++)
            {
                Car.VelocityAngle = angle;
                Car.CurrentSpeed = speed;
                F.Host.RunFrame();
            }
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_slide_shorter_than_the_entry_time_scores_nothing_and_empties_the_indicator()
    {
        using var d = new Drift();
        d.Slide(40, 30f); // 0.8 s
        Assert.False(d.S.InDrift);
        Assert.InRange(d.S.DriftTimeProcent, 0.75f, 0.85f);
        d.Slide(1, 0f);
        Assert.Equal(0f, d.S.DriftTimeProcent);
        Assert.Equal(0f, d.S.TotalScore);
    }

    [Fact]
    public void A_drift_scores_per_metre_keeps_score_and_multiplier_across_a_side_switch_and_banks_after_the_grace()
    {
        using var d = new Drift();
        d.Slide(52, 45f);
        Assert.True(d.S.InDrift);
        d.Slide(50, 45f); // 1 s at 20 m/s and half the full angle: 1000 points
        Assert.Equal(1000f, d.S.CurrentScore, 0);
        Assert.Equal(1, d.S.CurrentMultiplier);

        d.Slide(60, 45f); // past 2000 unmultiplied points: the multiplier steps up
        Assert.Equal(2, d.S.CurrentMultiplier);
        float score = d.S.CurrentScore;
        d.Slide(1, -45f); // other side
        Assert.Equal(0f, d.S.MultiplierProcent);
        Assert.Equal(2, d.S.CurrentMultiplier);
        Assert.Equal(score + 20f * 2, d.S.CurrentScore, 1);

        score = d.S.CurrentScore;
        d.Slide(45, 120f); // beyond the maximum angle: no score, grace running
        Assert.True(d.S.InDrift);
        Assert.Equal(score, d.S.CurrentScore);
        Assert.Equal(0f, d.S.TotalScore);
        d.Slide(10, 120f);
        Assert.False(d.S.InDrift);
        Assert.Equal(score, d.S.TotalScore, 1);
        Assert.Equal(score, d.S.BestScore, 1);
        Assert.Equal(1, d.Changes);
    }

    [Fact]
    public void Every_score_change_re_ranks_and_tells_the_rankings_even_when_the_order_stands()
    {
        using var d = new Drift();
        var entity = (DriftRaceEntity)GameController.RaceEntity!;
        int told = 0;
        d.F.Controller.RatingOfPlayersChanged += () => told++;
        d.Slide(52 + 50, 45f);
        d.Slide(60, 120f); // out of bounds past the grace: banked
        Assert.True(d.S.TotalScore > 0f);
        Assert.Same(d.S, entity.DriftStatistics[0]);
        Assert.Equal(1, told);

        CarStatisticsDriftRegime other = entity.DriftStatistics[1];
        other.OnForceFinish(); // 0 scaled is still 0: nothing to re-sort, the rankings hear of it anyway
        Assert.Same(d.S, entity.DriftStatistics[0]);
        Assert.Equal(2, told);
    }

    [Fact]
    public void Crossing_the_line_while_drifting_banks_the_drift()
    {
        using var d = new Drift();
        d.Slide(52 + 50, 45f);
        float score = d.S.CurrentScore;
        Assert.True(score > 0f);
        d.Car.PositioningCar.FinishRace();
        Assert.Equal(score, d.S.TotalScore, 1);
        Assert.False(d.S.InDrift);
    }

    [Fact]
    public void A_reset_or_a_reset_drift_contact_throws_the_drift_away()
    {
        using var d = new Drift();
        d.Slide(52 + 20, 45f);
        // A reset trigger: the car raises its collision event with no collision record.
        var trigger = new Engine.Core.SceneObject("ResetTrigger") { Tag = Countersteer.Game.Balance.C.ResetCarTriggerTag };
        d.Car.OnTriggerEnter(trigger.AddComponent<Engine.Physics.BoxCollider>());
        Assert.False(d.S.InDrift);
        Assert.Equal(0f, d.S.CurrentScore);
        Assert.Equal(0f, d.S.TotalScore);
    }
}
