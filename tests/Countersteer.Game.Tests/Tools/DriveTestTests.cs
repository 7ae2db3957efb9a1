/*
 * Runs the drive-test command against a StringWriter and checks exit code and text: 0 with timed
 * rows and five closing lines, or 2 with the usage when a value is missing, unreadable or zero, or
 * the option is unknown.
 */
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Tools;

public class DriveTestTests
{
    [Fact]
    public void Prints_a_row_every_half_second_then_the_summary()
    {
        var w = new StringWriter();
        Assert.Equal(0, DriveTest.Run(["--seconds", "2", "--steer", "0.2"], w));
        string[] lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("  time", lines[0]);
        // Two seconds give four rows. The summary lines for 0-100 and 100-0 begin with a digit
        // too, so the colon test keeps them out.
        Assert.Equal(4, lines.Count(l => !l.Contains(':') && l.TrimStart().Length > 0 && char.IsDigit(l.TrimStart()[0])));
        Assert.StartsWith("0-100 km/h: not reached", lines[^5]);
        Assert.StartsWith("top speed: ", lines[^4]);
        Assert.Matches(@"^100-0 km/h after full throttle: \d+\.\d m$", lines[^3]);
        Assert.Matches(@"^coast from 100 km/h for 10 s: \d+ km/h$", lines[^2]);
        Assert.Matches(@"^heading drift after 10 s straight: \d+\.\d\d deg$", lines[^1]);
    }

    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "x")]
    [InlineData("--fast", "1")]
    [InlineData("--seconds", "0")]
    public void Bad_arguments_give_exit_code_2_and_the_usage(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, DriveTest.Run(args, w));
        Assert.Contains("drive-test", w.ToString());
    }
}
