/*
 * Calls the drive-test tool's entry point in-process with a StringWriter and checks the exit code
 * and the text it prints. Good runs return 0 and end each block with the lines that the shared
 * Summary patterns match in order; bad arguments return 2 and print the usage. The patterns fix
 * the form of a line and mostly not its figures, so a renamed, dropped or reordered line fails
 * while a different measured value passes.
 */
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Tools;

public class DriveTestTests
{
    /// <summary>The summary's lines in order, each as the tool prints it.</summary>
    private static readonly string[] Summary =
    [
        @"^0-100 km/h: (\d+\.\d\d s|not reached)$",
        @"^top speed: \d+\.\d km/h$",
        @"^100-0 km/h after full throttle: \d+\.\d m$",
        @"^coast from 100 km/h for 10 s: \d+ km/h \(model \d+ km/h\)$",
        @"^heading drift after 10 s straight: \d+\.\d\d deg$",
        @"^100-0 km/h with ABS: \d+\.\d m$",
        @"^100-0 km/h without ABS: \d+\.\d m$",
        @"^front axle locks first: (yes|no)$",
        @"^reverse top speed: \d+ km/h$",
        @"^pulls away on 20 deg: (yes|no)$",
        @"^pulls away on 30 deg: (yes|no)$",
        @"^step-steer overshoot: \d+ %$",
        @"^step-steer settling: \d+\.\d\d s$",
        @"^full-lock radius at 30 km/h: \d+\.\d m \(kinematic \d+\.\d m\)$",
        @"^skidpad 40 m: \d+\.\d\d g$",
    ];

    [Fact]
    public void Prints_a_row_every_half_second_then_the_summary()
    {
        var w = new StringWriter();
        Assert.Equal(0, DriveTest.Run(["--seconds", "2", "--steer", "0.2"], w));
        string[] lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("  time", lines[0]);
        // Summary lines such as "0-100 km/h: ..." also start with a digit, so lines with a colon
        // are left out of the count. Two seconds at a row per half second give 4.
        Assert.Equal(4, lines.Count(l => !l.Contains(':') && l.TrimStart().Length > 0 && char.IsDigit(l.TrimStart()[0])));
        Assert.StartsWith("0-100 km/h: not reached", lines[^Summary.Length]);
        for (int i = 0; i < Summary.Length; i++) Assert.Matches(Summary[i], lines[lines.Length - Summary.Length + i]);
    }

    /// <summary>A named car gets a block headed by its caption and file name; --all a block for every shipped car, in file order.</summary>
    [Theory]
    [InlineData(new[] { "--car", "Falco" }, new[] { "CarA" })]
    [InlineData(new[] { "--car", "vento coupe", "--regime", "Drift" }, new[] { "CarB" })]
    [InlineData(new[] { "--all" }, new[] { "CarA", "CarB", "CarC", "CarD", "CarE" })]
    public void A_car_or_every_car_prints_a_block_each_headed_by_its_name(string[] args, string[] cars)
    {
        var w = new StringWriter();
        Assert.Equal(0, DriveTest.Run(["--seconds", "1", .. args], w));
        // The header comparison is exact and the patterns are anchored with $, so a '\r' left by a
        // Windows line end would fail both.
        string[] lines = w.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        string[] headers = lines.Where(l => l.StartsWith("== ", StringComparison.Ordinal)).ToArray();
        // Expected headers are built from the file names, so the "Falco" case also proves that a
        // caption leads to the CarA file.
        Assert.Equal(cars.Select(c => $"== {DriveTest.FindCar(c)!.CarCaption} ({c})"), headers);
        for (int b = 0; b < headers.Length; b++)
        {
            // A block ends where the next header starts; the last one runs to the end of the
            // output.
            int end = b + 1 < headers.Length ? Array.IndexOf(lines, headers[b + 1]) : lines.Length;
            string[] block = lines[Array.IndexOf(lines, headers[b])..end].Where(l => l.Length > 0).ToArray();
            for (int i = 0; i < Summary.Length; i++) Assert.Matches(Summary[i], block[block.Length - Summary.Length + i]);
        }
    }

    /// <summary>
    /// In order: a missing value, a value that is no number, an unknown option, a zero duration, a
    /// missing car, an unknown car, --car together with --all, and an unknown regime.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "x")]
    [InlineData("--fast", "1")]
    [InlineData("--seconds", "0")]
    [InlineData("--car")]
    [InlineData("--car", "Zonda")]
    [InlineData("--car", "CarA", "--all")]
    [InlineData("--regime", "Rally")]
    public void Bad_arguments_give_exit_code_2_and_the_usage(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, DriveTest.Run(args, w));
        Assert.Contains("drive-test", w.ToString());
    }
}
