/*
 * Pins the easing curves by value. One theory runs over the whole Ease enum and checks the end
 * points and out-of-range input; the other checks chosen points inside the range.
 */
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Engine.Tests.Ui;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Reads the enum at run time, so a newly added curve is tested without a change here.
        foreach (Ease e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_outside(Ease e)
    {
        Assert.Equal(0f, Easing.Apply(e, 0f), 5);
        Assert.Equal(1f, Easing.Apply(e, 1f), 5);
        Assert.Equal(0f, Easing.Apply(e, -3f), 5);
        Assert.Equal(1f, Easing.Apply(e, 7f), 5);
        // NaN fails every ordered comparison, so a plain range check would let it through; the
        // expected result is the curve's start.
        Assert.Equal(0f, Easing.Apply(e, float.NaN), 5);
    }

    /// <summary>
    /// The in-out rows mirror each other about the middle: 0.125 at a quarter, 1 − 0.125 = 0.875 at
    /// three quarters. The back and elastic rows leave the 0 to 1 range, so results must not be
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Step, 0.99f, 0f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Curves_pass_their_textbook_points(Ease e, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(e, t), 4);
}
