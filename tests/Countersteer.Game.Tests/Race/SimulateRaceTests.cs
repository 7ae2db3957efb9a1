/*
 * Runs the race simulation command in-process and checks its exit codes and printed text, as a
 * user of the command line would see them. Run collects both for a list of arguments. The
 * repeatability tests run the same seed twice under different conditions and compare what is left
 * once the lines on real time are dropped. One test goes below the command and compares the state
 * digests of two RaceSimulation runs.
 */
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Race;

public class SimulateRaceTests
{
    /// <summary>
    /// Errors and result tables are written to the same writer, so one string serves both kinds of
    /// check.
    /// </summary>
    private static (int Code, string Text) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = SimulateRace.Run(args, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Code 2 means the options themselves are malformed or do not go together; code 1 means they
    /// were read but no such race can be run. So zero races gives 2, while zero laps, an unknown
    /// track or too many opponents gives 1.
    /// </summary>
    [Theory]
    [InlineData(2, "--track is required", new string[0])]
    [InlineData(2, "'--ai' needs a whole number, got 'x'", new[] { "--track", "Track1", "--ai", "x" })]
    [InlineData(2, "unknown option '--fast'", new[] { "--track", "Track1", "--fast", "1" })]
    [InlineData(1, "unknown track 'Nowhere'; the tracks are: Track1 (RaceTrack1, \"Harbour Loop\")", new[] { "--track", "Nowhere" })]
    [InlineData(1, "can race at most 4 opponents (5 cars in its regime)", new[] { "--track", "Track1", "--ai", "5" })]
    [InlineData(1, "--laps must be 1 or more", new[] { "--track", "Track1", "--laps", "0" })]
    [InlineData(2, "'--races' needs a whole number from 1 to 10000, got '0'", new[] { "--track", "Track1", "--races", "0" })]
    [InlineData(2, "'--jobs' needs a whole number from 1, got '0'", new[] { "--track", "Track1", "--races", "2", "--jobs", "0" })]
    [InlineData(2, "--jobs goes with --races", new[] { "--track", "Track1", "--jobs", "2" })]
    [InlineData(2, "'--difficulty' is easy, normal or hard, got 'insane'", new[] { "--track", "Track1", "--difficulty", "insane" })]
    [InlineData(2, "'--player' is ai or keyboard, got 'pad'", new[] { "--track", "Track1", "--player", "pad" })]
    [InlineData(2, "'--keyboard-grip' needs m/s² from 3 to 12, got '40'", new[] { "--track", "Track1", "--player", "keyboard", "--keyboard-grip", "40" })]
    [InlineData(2, "--keyboard-grip goes with --player keyboard", new[] { "--track", "Track1", "--keyboard-grip", "6" })]
    public void Bad_arguments_are_refused_with_the_reason(int code, string text, string[] args)
    {
        (int c, string output) = Run(args);
        Assert.Equal(code, c);
        // Only a part of the message is compared, so the text around it may change freely.
        Assert.Contains(text, output);
    }

    /// <summary>
    /// The two runs also name the track differently, by RaceTrack2 and by Canyon Pass, so equal
    /// tables show that both names lead to the same track.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_race_and_the_table_has_every_car()
    {
        (int c1, string a) = Run("--track", "RaceTrack2", "--laps", "1", "--ai", "2", "--seed", "42");
        (int c2, string b) = Run("--track", "Canyon Pass", "--laps", "1", "--ai", "2", "--seed", "42");
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        // Lines on real time depend on how fast the machine is and differ between equal races.
        string Table(string s) => string.Join('\n', s.Split('\n').Where(l => !l.Contains("real time")));
        Assert.Equal(Table(a), Table(b));
        // Two opponents marked (b) and the player make three rows.
        Assert.Equal(3, a.Split('\n').Count(l => l.Contains("(b)") || l.Contains(RaceSimulation.PlayerNickName + " ")));
        Assert.Contains("x real time", a);
    }

    [Fact]
    public void Races_run_side_by_side_give_the_same_balance_table_as_one_after_another()
    {
        (int c1, string one) = Run("--track", "Track2", "--laps", "1", "--ai", "2", "--seed", "5", "--races", "3", "--jobs", "1");
        (int c2, string three) = Run("--track", "Track2", "--laps", "1", "--ai", "2", "--seed", "5", "--races", "3", "--jobs", "3");
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        string Table(string s) => string.Join('\n', s.Split('\n').Where(l => !l.Contains("real time")));
        Assert.Equal(Table(one), Table(three));
        // The regime's first three cars, three races each, every one to the line: the places add up to 1 + 2 + 3 per race.
        string[] rows = one.Split('\n').Where(l => l.Length > 0 && char.IsLetter(l[0]) && l.Contains(" %") && !l.StartsWith("player's car", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, rows.Length);
        // The first 16 characters hold the car's name, which may contain spaces, so they are cut
        // off before splitting. Field 0 after them is the number of races.
        Assert.All(rows, r => Assert.Equal("3", r[16..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]));
        // Field 4 is the mean place; it is parsed with the invariant culture so that a machine
        // with a decimal comma reads it alike.
        double places = rows.Sum(r => double.Parse(r[16..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[4], System.Globalization.CultureInfo.InvariantCulture));
        // Each mean place is printed to two decimals (thirds round down), so the sum may be 0.01 off per car.
        Assert.InRange(places, 5.97, 6.03);
        Assert.Contains("races digest: ", one);
        Assert.DoesNotContain("not reached", one);
    }

    [Fact]
    public void A_race_nothing_presents_ends_to_the_bit_as_a_drawn_and_heard_one()
    {
        // The camera, lamps, sound, HUD and interface pass skipped by the command line's races must never feed the race.
        ulong Digest(bool presented)
        {
            using RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions
            {
                Track = "Track1", LapsCount = 1, AIsCount = 3, Seed = 7, EveryCarToTheLine = true, Presented = presented,
            }, out string? error);
            Assert.True(sim is not null, error);
            // Both races must reach their end, or equal digests could come from two runs cut
            // short.
            Assert.True(sim!.RunToEnd());
            return sim.StateDigest();
        }
        // The digest condenses the end state into one number, so even a last-bit difference in it
        // should show here.
        Assert.Equal(Digest(presented: true), Digest(presented: false));
    }

    [Fact]
    public void With_the_keyboard_driver_the_players_car_has_its_own_row_and_its_places()
    {
        (int c, string text) = Run("--track", "Track1", "--laps", "1", "--races", "2", "--jobs", "2", "--difficulty", "easy", "--player", "keyboard");
        Assert.Equal(0, c);
        Assert.Contains("difficulty easy, the player's car driven by the keyboard driver", text);
        // On easy the starter car's opponents drive the starter car: two rows, the player's and theirs.
        Assert.Contains("You: Falco Hatch", text);
        // The player's own row starts with "You:", so this counts only the row shared by the
        // opponents.
        Assert.Single(text.Split('\n'), l => l.StartsWith("Falco Hatch ", StringComparison.Ordinal));
        // Without --ai this race has four cars, hence a top half of 2 of 4, and the two races give
        // two places from 1 to 4.
        Assert.Matches(@"player's car \(Falco Hatch, keyboard driver\): won \d of 2 \(\d+ %\), top half \(2 of 4\) \d of 2 \(\d+ %\), places [1-4] [1-4]", text);
    }
}
