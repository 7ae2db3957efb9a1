using Countersteer.Engine.Hosting;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui;

namespace Countersteer.Game.Tests.Ui;

public class OptionStepperTests
{
    /// <summary>
    /// Where a step lands from an option (index) or from a value between options (-1, with the option below it):
    /// the ends do not wrap, and a step off either end changes nothing and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(0, -9, 1, 1)]
    [InlineData(0, -9, -1, -9)]   // the first: nothing before it
    [InlineData(2, -9, 1, -9)]    // the last: nothing after it
    [InlineData(-1, 0, 1, 1)]     // between the first and the second
    [InlineData(-1, 0, -1, 0)]
    [InlineData(-1, -1, -1, -9)]  // before them all
    [InlineData(-1, -1, 1, 0)]
    [InlineData(-1, 2, 1, -9)]    // after them all
    [InlineData(-1, 2, -1, 2)]
    public void A_step_goes_to_the_neighbour_and_stops_at_the_ends(int value, int below, int direction, int expected)
    {
        using var host = new HeadlessHost();
        UiCanvas canvas = UiKit.Canvas("C");
        int raised = -9;
        OptionStepper s = OptionStepper.Build(canvas.Transform, "S", ["a", "b", "c"], 0, v => raised = v);
        if (value >= 0) s.SetValueWithoutNotify(value);
        else s.ShowOther("odd", below);
        Assert.Equal(value < 0 ? "odd" : s.Options[value], s.Caption!.Value);
        Assert.Equal(expected != -9, direction > 0 ? s.Next!.Interactable : s.Previous!.Interactable);
        s.Step(direction);
        Assert.Equal(expected, raised);
        Assert.Equal(expected == -9 ? value : expected, s.Value);
    }
}
