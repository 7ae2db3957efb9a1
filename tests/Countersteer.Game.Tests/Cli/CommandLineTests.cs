/*
 * Calls the program's command line inside the test process and checks exit codes and printed
 * lines: 0 for success, 1 for a well-formed command that fails while running, 2 for a bad command
 * line or a missing display. The Run helper points the program at a temporary data folder,
 * captures both streams and splits them into lines. The folder lasts as long as the test object,
 * so one call can store a setting that the next one reads. Tests that need another data folder
 * call CommandLine.Run directly, and the durability test starts real processes so that it can kill
 * them.
 */
using System.Diagnostics;
using Countersteer.Desktop.Cli;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Desktop.Scripting;
using Countersteer.Desktop.Window;

namespace Countersteer.Game.Tests.Cli;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each case, so settings, logs and events of one case are not
    /// seen by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The two streams stay apart so that a test can demand that one of them is empty.
    /// </summary>
    private sealed record Result(int Code, string[] Out, string[] Err);

    private Result Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The data folder goes ahead of the test's own arguments, so a case that ends in an option
        // without its value really leaves that option last on the line.
        int code = CommandLine.Run(["--data-dir", _dir, .. args], stdout, stderr, _ => null);
        return new Result(code, Lines(stdout), Lines(stderr));
    }

    /// <summary>
    /// Blank lines are dropped and a trailing carriage return is cut, so line counts and texts
    /// agree whatever line ending the platform writes.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// The cases cover unknown names, missing or surplus arguments, an option given twice, options
    /// a command does not take, and values that do not parse or are out of range. 2147483648 is one
    /// more than an int can hold, and 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("frobnicate")]
    [InlineData("--help=yes")]
    [InlineData("--scene", "GameplayScene", "--frames", "0")]
    [InlineData("--stats", "--screenshot")]
    [InlineData("scenes", "--frames", "3")]
    [InlineData("scenes", "extra")]
    [InlineData("analytics", "extra")]
    [InlineData("--headless")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--headless", "--scene", "GameplayScene", "--frames", "five")]
    [InlineData("--headless", "--scene", "GameplayScene", "--frames", "-1")]
    [InlineData("--headless", "--scene", "A", "--scene", "B")]
    [InlineData("settings")]
    [InlineData("settings", "dump")]
    [InlineData("settings", "list", "extra")]
    [InlineData("settings", "get")]
    [InlineData("settings", "get", "")]
    [InlineData("settings", "set", "Level", "int")]
    [InlineData("settings", "set", "Level", "long", "3")]
    [InlineData("settings", "set", "Level", "int", "three")]
    [InlineData("settings", "set", "Level", "int", "2147483648")]
    [InlineData("settings", "set", "Speed", "float", "fast")]
    [InlineData("settings", "set", "Speed", "float", "1e39")]
    [InlineData("drive-test", "--steer", "NaN")]
    [InlineData("drive-test", "--steer", "5")]
    [InlineData("drive-test", "--handbrake-at", "-1")]
    [InlineData("drive-test", "--seconds", "0")]
    [InlineData("drive-test", "--seconds", "Infinity")]
    [InlineData("--quality", "3")]
    [InlineData("--width", "99999")]
    [InlineData("--fps", "100000")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "9")]
    [InlineData("--scene", "RaceTrack1", "--laps", "0")]
    [InlineData("simulate-race", "--track", "Track1", "--laps", "0")]
    [InlineData("simulate-race", "--track", "Track1", "--laps", "-1")]
    [InlineData("simulate-race", "--track", "Track1", "--ai", "-3")]
    [InlineData("simulate-race", "--track", "Track1", "--ai", "100")]
    [InlineData("simulate-race", "--track", "Track1", "--ai", "50")]
    [InlineData("simulate-race", "--track", "Nowhere")]
    [InlineData("telemetry", "--png", "out.png")]
    [InlineData("telemetry", "race.json")]
    [InlineData("telemetry", "race.json", "--png", "out.png", "--lap", "0")]
    [InlineData("--scene", "--headless")]
    public void A_bad_command_line_says_why_in_one_line_and_exits_2(params string[] args)
    {
        Result r = Run(args);
        Assert.Equal(2, r.Code);
        // Standard output stays empty, so a script reading it never takes an error for a result.
        Assert.Empty(r.Out);
        // Assert.Single hands back the only element, so this also proves that there is exactly one
        // line.
        Assert.StartsWith("countersteer: ", Assert.Single(r.Err), StringComparison.Ordinal);
    }

    /// <summary>
    /// Verbs and key names match in any case, spaces around a label go and so do its quotes, and
    /// short names map to the full key: Left to LeftArrow, 7 to Alpha7. The columns a verb does not
    /// use hold the values the step must keep for them: an empty target, Key.None or 0.
    /// </summary>
    [Theory]
    [InlineData("click Play", UiStepKind.Click, "Play", Key.None, 0f)]
    [InlineData("  click   NEXT LEVEL  ", UiStepKind.Click, "NEXT LEVEL", Key.None, 0f)]
    [InlineData("click \"TRY AGAIN\"", UiStepKind.Click, "TRY AGAIN", Key.None, 0f)]
    [InlineData("CLICK StartButton", UiStepKind.Click, "StartButton", Key.None, 0f)]
    [InlineData("expect Paused", UiStepKind.Expect, "Paused", Key.None, 0f)]
    [InlineData("key Escape", UiStepKind.Key, "", Key.Escape, 0f)]
    [InlineData("key enter", UiStepKind.Key, "", Key.Enter, 0f)]
    [InlineData("key SPACE", UiStepKind.Key, "", Key.Space, 0f)]
    [InlineData("key Left", UiStepKind.Key, "", Key.LeftArrow, 0f)]
    [InlineData("key downarrow", UiStepKind.Key, "", Key.DownArrow, 0f)]
    [InlineData("key 7", UiStepKind.Key, "", Key.Alpha7, 0f)]
    [InlineData("key F3", UiStepKind.Key, "", Key.F3, 0f)]
    [InlineData("wait 1", UiStepKind.Wait, "", Key.None, 1f)]
    [InlineData("wait 0.25", UiStepKind.Wait, "", Key.None, 0.25f)]
    [InlineData("wait 0", UiStepKind.Wait, "", Key.None, 0f)]
    public void A_ui_script_step_parses_to_its_verb_and_argument(string text, UiStepKind kind, string target, Key key, float seconds)
    {
        UiStep step = Assert.Single(UiScript.Parse(text));
        // Steps are numbered from 1, the number the error messages quote.
        Assert.Equal((1, kind, target, key, seconds), (step.Number, step.Kind, step.Target, step.Key, step.Seconds));
    }

    /// <summary>
    /// Steps that name no button still list PadButton.A, because that is what Button holds when
    /// nothing sets it.
    /// </summary>
    [Theory]
    [InlineData("pad A", UiStepKind.Pad, PadButton.A, 0f, 0f, 0f)]
    [InlineData("PAD start", UiStepKind.Pad, PadButton.Start, 0f, 0f, 0f)]
    [InlineData("pad Down", UiStepKind.Pad, PadButton.DpadDown, 0f, 0f, 0f)]
    [InlineData("pad rb", UiStepKind.Pad, PadButton.RightBumper, 0f, 0f, 0f)]
    [InlineData("pad stick -0.6 0 1.5", UiStepKind.PadStick, PadButton.A, -0.6f, 0f, 1.5f)]
    [InlineData("pad connect", UiStepKind.PadConnect, PadButton.A, 0f, 0f, 0f)]
    [InlineData("pad disconnect", UiStepKind.PadDisconnect, PadButton.A, 0f, 0f, 0f)]
    public void A_ui_script_pad_step_parses_to_its_button_or_stick(string text, UiStepKind kind, PadButton button, float x, float y, float seconds)
    {
        UiStep step = Assert.Single(UiScript.Parse(text));
        Assert.Equal((kind, button, x, y, seconds), (step.Kind, step.Button, step.X, step.Y, step.Seconds));
    }

    [Fact]
    public void A_headless_ui_script_drives_the_level_with_a_pad_answering_the_first_start_dialog_on_the_way()
    {
        // A answers the nickname dialog (OK is chosen), A again presses DRIVE, and the stick steers.
        Result r = Run("--headless", "--scene", "GameplayScene", "--ui-script",
            "expect DRIVE; pad A; wait 0.2; pad A; expect LEFT STICK TO STEER; pad stick 0.8 0 0.5");

        // A failed expect would give exit code 1, so 0 shows that both texts were found and hence
        // that the pad presses took effect.
        Assert.Equal(0, r.Code);
        Assert.Empty(r.Err);
    }

    [Fact]
    public void A_ui_script_runs_its_steps_in_order_and_skips_empty_ones()
    {
        // Semicolons and line breaks both separate steps. The empty step between the two
        // semicolons takes no number, so the last one is step 4 and not 5.
        IReadOnlyList<UiStep> steps = UiScript.Parse("click Play; wait 1;; key Escape\nexpect Paused;");
        Assert.Equal([UiStepKind.Click, UiStepKind.Wait, UiStepKind.Key, UiStepKind.Expect], steps.Select(s => s.Kind));
        Assert.Equal([1, 2, 3, 4], steps.Select(s => s.Number));
        // The same text opens the message of a step that fails, so a change here changes that
        // error line as well.
        Assert.Equal("ui-script step 4 'expect Paused'", steps[3].ToString());
    }

    /// <summary>
    /// Enum.TryParse on its own would accept a number or a comma-separated list, so '12' and 'A,B'
    /// show that key names are checked more strictly than that. For wait, a negative, NaN or huge
    /// number is refused just like a word.
    /// </summary>
    [Theory]
    [InlineData("  ", "has no steps")]
    [InlineData(" ; ;", "has no steps")]
    [InlineData("click", "step 1 'click': 'click' needs a label")]
    [InlineData("wait 1; expect", "step 2 'expect': 'expect' needs a label")]
    [InlineData("jump 3", "step 1 'jump 3': unknown step 'jump'")]
    [InlineData("key", "step 1 'key': 'key' needs a key name")]
    [InlineData("key Hyperspace", "unknown key 'Hyperspace'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("key Count", "unknown key 'Count'")]
    [InlineData("key A,B", "unknown key 'A,B'")]
    [InlineData("wait", "'wait' needs seconds")]
    [InlineData("wait soon", "'wait' needs seconds")]
    [InlineData("wait -1", "'wait' needs seconds")]
    [InlineData("wait NaN", "'wait' needs seconds")]
    [InlineData("wait 1e9", "'wait' needs seconds")]
    [InlineData("wait 1,5", "'wait' needs seconds")]
    [InlineData("pad", "'pad' needs a button")]
    [InlineData("pad Z", "unknown pad button 'Z'")]
    [InlineData("pad A B", "unknown pad button 'A B'")]
    [InlineData("pad stick 2 0 1", "'pad stick' needs X and Y from -1 to 1")]
    [InlineData("pad stick 0 0", "'pad stick' needs X and Y from -1 to 1")]
    [InlineData("pad connect 2", "unknown pad button 'connect 2'")]
    public void A_bad_ui_script_is_a_usage_error_naming_the_step(string script, string why)
    {
        // Each script is tried both headless and for the window, as both have to refuse it before
        // they start.
        foreach (string[] line in new[] { ["--headless", "--scene", "GameplayScene", "--ui-script", script], new[] { "--ui-script", script } })
        {
            Result r = Run(line);
            Assert.Equal(2, r.Code);
            Assert.Contains(why, Assert.Single(r.Err), StringComparison.Ordinal);
            // Without a settings file on disk, the script must have been refused before the store
            // was opened.
            Assert.False(File.Exists(Path.Combine(_dir, "settings.db")));
        }
    }

    [Fact]
    public void A_headless_ui_script_that_expects_what_never_shows_exits_1_naming_the_step()
    {
        // The script is well formed, so this is a failure of the run, exit code 1, and not a usage
        // error. The wait counts as a step, which makes the second expect number 3.
        Result r = Run("--headless", "--scene", "GameplayScene", "--ui-script", "expect DRIVE; wait 0.5; expect Paused");

        Assert.Equal(1, r.Code);
        Assert.Equal("countersteer: ui-script step 3 'expect Paused': no visible element 'Paused'", Assert.Single(r.Err));
    }

    [Fact]
    public void A_headless_ui_dump_lists_the_start_screen_every_second_and_at_exit()
    {
        // The 130 frames last more than two seconds and less than three, hence two timed dumps and
        // the one at exit.
        Result r = Run("--headless", "--scene", "GameplayScene", "--frames", "130", "--ui-dump", "--ui-script", "expect DRIVE");

        Assert.Equal(0, r.Code);
        Assert.Equal(["ui-dump at 1.0 s", "ui-dump at 2.0 s", "ui-dump at exit"], r.Out.Where(l => l.StartsWith("ui-dump", StringComparison.Ordinal)));
        // Only the beginning of the line is compared, so whatever follows the last bar may change
        // without breaking the test.
        Assert.Contains(r.Out, l => l.StartsWith("Screens/StartButton | Button | \"DRIVE\" | interactable | ", StringComparison.Ordinal));
        Assert.Contains(r.Out, l => l.StartsWith("Screens/Money/Amount | Text | \"0\" | - | ", StringComparison.Ordinal));
    }

    /// <summary>Each window option's bounds: the bound itself is taken (the window then says there is no display), one step past is a bad command line.</summary>
    [Theory]
    [InlineData("--width", "160", true)]
    [InlineData("--width", "159", false)]
    [InlineData("--width", "8192", true)]
    [InlineData("--width", "8193", false)]
    [InlineData("--height", "120", true)]
    [InlineData("--height", "119", false)]
    [InlineData("--height", "8192", true)]
    [InlineData("--height", "8193", false)]
    [InlineData("--fps", "0", true)]
    [InlineData("--fps", "-1", false)]
    [InlineData("--fps", "1000", true)]
    [InlineData("--fps", "1001", false)]
    [InlineData("--speed", "1", true)]
    [InlineData("--speed", "8", true)]
    [InlineData("--quality", "0", true)]
    [InlineData("--quality", "-1", false)]
    [InlineData("--quality", "2", true)]
    [InlineData("--laps", "1", true)]
    [InlineData("--laps", "99", true)]
    [InlineData("--laps", "100", false)]
    [InlineData("--frames", "1", true)]
    public void A_window_options_bound_is_taken_and_one_step_past_it_is_refused(string option, string value, bool taken)
    {
        Result r = Run("--scene", "RaceTrack1", option, value);
        // The code is 2 either way, as an accepted value still fails for want of a display. Only
        // the message tells the two cases apart.
        Assert.Equal(2, r.Code);
        string line = Assert.Single(r.Err);
        if (taken) Assert.Equal("no display found: set DISPLAY or run with --headless", line);
        else Assert.StartsWith("countersteer: ", line, StringComparison.Ordinal);
    }

    /// <summary>The drive test's bounds: the bound itself drives (briefly), one step past it is refused.</summary>
    [Theory]
    [InlineData("--steer", "-1", true)]
    [InlineData("--steer", "-1.01", false)]
    [InlineData("--steer", "1", true)]
    [InlineData("--steer", "1.01", false)]
    [InlineData("--handbrake-at", "0", true)]
    [InlineData("--handbrake-at", "0.5", true)]   // the test's whole length
    [InlineData("--handbrake-at", "0.51", false)]
    public void A_drive_test_options_bound_is_taken_and_one_step_past_it_is_refused(string option, string value, bool taken)
    {
        Result r = Run("drive-test", "--seconds", "0.5", option, value);
        // Here an accepted value really drives, so the exit code alone separates the cases, unlike
        // with the window options.
        Assert.Equal(taken ? 0 : 2, r.Code);
        if (!taken) Assert.StartsWith("countersteer: ", Assert.Single(r.Err), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_value_changes_nothing()
    {
        Run("settings", "set", "Level", "int", "4");
        // The second command fails on its value, and the 4 stored before it must still be there
        // afterwards.
        Run("settings", "set", "Level", "int", "x");
        Assert.Equal(["4"], Run("settings", "get", "Level").Out);
    }

    /// <summary>
    /// The first case passes no arguments at all, which starts the window game. The second is a
    /// full set of valid window options, so only the missing display can stop it.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--scene", "FreeDrive", "--drive", "--frames", "300", "--screenshot", "shot.png", "--stats")]
    public void The_window_game_without_a_display_says_so_in_one_line_before_touching_anything(params string[] args)
    {
        Result r = Run(args);
        Assert.Equal(2, r.Code);
        Assert.Equal("no display found: set DISPLAY or run with --headless", Assert.Single(r.Err));
        // The store creates this file when it opens, so its absence shows that the display is
        // checked first.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.db")));
    }

    /// <summary>The window said "no display" or opened first and then named other scenes than the headless mode; both say it alike, before anything opens.</summary>
    [Theory]
    [InlineData("window", "NoSuchScene", "UiDemo")]
    [InlineData("window", "99", "UiDemo")]
    [InlineData("headless", "NoSuchScene", "EndlessRunner")]
    public void An_unknown_scene_is_a_bad_command_line_naming_the_scenes_there_are(string mode, string scene, string listed)
    {
        // In window mode the unknown scene has to be reported ahead of the missing display, or the
        // expected line would not appear. The value 99 is a list position past the end and is
        // treated like an unknown name.
        Result r = mode == "window" ? Run("--scene", scene, "--frames", "1") : Run("--headless", "--scene", scene);

        Assert.Equal(2, r.Code);
        string line = Assert.Single(r.Err);
        Assert.StartsWith($"countersteer: unknown scene '{scene}'; scenes: GameplayScene, ", line, StringComparison.Ordinal);
        // Each case looks for a scene further along the list, so a list cut short for either mode
        // would be noticed.
        Assert.Contains(listed, line, StringComparison.Ordinal);
        Assert.EndsWith("(countersteer scenes lists them with their positions)", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "settings.db")));
    }

    [Fact]
    public void A_screenshot_into_a_folder_or_a_fifo_is_a_bad_command_line()
    {
        // Into a FIFO the last frame waited for ever for a reader; into a folder it failed after the whole run.
        string fifo = Path.Combine(_dir, "shot.png");
        // Waited for, so that the FIFO is there before the first command looks at it. Other
        // systems only get the folder case.
        if (OperatingSystem.IsLinux()) Process.Start("mkfifo", fifo)!.WaitForExit();
        foreach (string shot in OperatingSystem.IsLinux() ? [_dir, fifo] : new[] { _dir })
        {
            // This is a window run, so the path has to be refused before the program notices that
            // there is no display.
            Result r = Run("--frames", "1", "--screenshot", shot);
            Assert.Equal(2, r.Code);
            Assert.StartsWith("countersteer: option '--screenshot' needs a file to write", Assert.Single(r.Err), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_option_is_not_taken_as_the_value_of_the_one_before_it()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string cwd = Directory.GetCurrentDirectory();

        // Called directly, because Run would put a valid --data-dir in front and the option would
        // then be given twice.
        int code = CommandLine.Run(["--data-dir", "--headless", "--scene", "GameplayScene"], stdout, stderr, _ => null);

        Assert.Equal(2, code);
        Assert.StartsWith("countersteer: option '--data-dir' needs a value (DIR), not the option '--headless'", stderr.ToString(), StringComparison.Ordinal);
        // Had the option been taken as a folder name, a relative folder called --headless would
        // have appeared in the current directory.
        Assert.False(Directory.Exists(Path.Combine(cwd, "--headless")));
        // After a bare -- the rest are plain values, even with leading dashes. The printed line
        // ends in the value and a closing quote, so the range from the fourth-last character up to
        // the last one cuts out --x.
        Assert.Equal("--x", Assert.Single(Run("settings", "set", "k", "string", "--", "--x").Out)[^4..^1]);
    }

    /// <summary>
    /// 200.27 s is 3 × 60 + 20.27. Seconds are padded to two digits, so 69.65 reads 1:09.65, and
    /// both 0 and NaN show as a dash because neither is a time.
    /// </summary>
    [Theory]
    [InlineData(200.27f, "3:20.27")]
    [InlineData(69.65f, "1:09.65")]
    [InlineData(0.5f, "0:00.50")]
    [InlineData(0f, "-")]
    [InlineData(float.NaN, "-")]
    public void Race_times_in_the_results_table_read_as_minutes_seconds_and_hundredths(float seconds, string expected) =>
        Assert.Equal(expected, Game.Tools.SimulateRace.TableTime(seconds));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_console_shows_info_lines_only_when_verbose(bool verbose)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The flag governs info lines only. Those go to standard output as they are, while
        // warnings and errors go to standard error with a prefix in both cases.
        var sink = new TextWriterLogSink(stdout, stderr, info: verbose);
        sink.Write(Engine.Diagnostics.LogLevel.Info, "haptic pulse: medium");
        sink.Write(Engine.Diagnostics.LogLevel.Warning, "w");
        sink.Write(Engine.Diagnostics.LogLevel.Error, "e");
        Assert.Equal(verbose ? ["haptic pulse: medium"] : [], Lines(stdout));
        Assert.Equal(["warning: w", "error: e"], Lines(stderr));
    }

    [Fact]
    public void Version_prints_the_builds_version_as_the_game_shows_it()
    {
        Result r = Run("--version");
        Assert.Equal(0, r.Code);
        Assert.Equal([$"countersteer {Countersteer.Desktop.Window.AppVersion.Current}"], r.Out);
        // The pattern is tied to the start only, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Countersteer.Desktop.Window.AppVersion.Current);
        // In a version a plus sign introduces build metadata, which the .NET SDK can append, such
        // as a commit hash; players should not see it.
        Assert.DoesNotContain("+", Countersteer.Desktop.Window.AppVersion.Current, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_command()
    {
        Result r = Run("--help");
        Assert.Equal(0, r.Code);
        // Goes through the program's own command table, so a newly added command is covered
        // without a change here.
        foreach (CliCommand c in CommandLine.Commands) Assert.Contains(r.Out, l => l.Contains(c.Usage, StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_set_get_list_delete_and_clear_work_on_the_data_folder()
    {
        // A set answers with the stored entry in the same form that list prints, quotes inside a
        // string escaped.
        Assert.Equal(["\"Level\" int 3"], Run("settings", "set", "Level", "int", "3").Out);
        Assert.Equal(["\"TimeInRace\" float -1.25"], Run("settings", "set", "TimeInRace", "float", "-1.25").Out);
        Assert.Equal(["\"nn\" string \"Player \\\"7\\\"\""], Run("settings", "set", "nn", "string", "Player \"7\"").Out);
        Run("settings", "set", "Flag", "string", "--", "--not-an-option");

        // Sorted by key and not by time of writing: Level was stored first but comes second, and
        // nn is last because lower-case letters follow upper-case ones in ordinal order.
        Assert.Equal(["\"Flag\" string \"--not-an-option\"", "\"Level\" int 3", "\"TimeInRace\" float -1.25", "\"nn\" string \"Player \\\"7\\\"\""],
            Run("settings", "list").Out);
        // Unlike list, get prints the value without surrounding quotes or escaped ones, ready for
        // use in a script.
        Assert.Equal(["Player \"7\""], Run("settings", "get", "nn").Out);

        Assert.Equal(["deleted Level"], Run("settings", "delete", "Level").Out);
        Assert.Equal(3, Run("settings", "list").Out.Length);
        // Reading a missing key is an error with code 1, while deleting one further down only
        // prints that it was not stored.
        Result missing = Run("settings", "get", "Level");
        Assert.Equal(1, missing.Code);
        Assert.Single(missing.Err);
        Assert.Equal(["Level was not stored"], Run("settings", "delete", "Level").Out);

        // Flag, TimeInRace and nn are left after Level was deleted, hence three.
        Assert.Equal(["cleared 3 settings"], Run("settings", "clear").Out);
        Assert.Empty(Run("settings", "list").Out);
    }

    [Fact]
    public void A_stored_value_the_terminal_would_obey_is_printed_escaped()
    {
        Run("settings", "set", "nn", "string", "\u001b[2JEve\u202e");
        Assert.Equal(["\"nn\" string \"\\u001b[2JEve\\u202e\""], Run("settings", "list").Out);
        Assert.Equal(["\\u001b[2JEve\\u202e"], Run("settings", "get", "nn").Out);
    }

    [Fact]
    public void Analytics_sums_the_data_folders_events_per_level_with_the_last_levels_completions_its_own()
    {
        // Without an events file the command still succeeds and answers with a single line.
        Result none = Run("analytics");
        Assert.Equal(0, none.Code);
        Assert.StartsWith("no analytics yet", Assert.Single(none.Out), StringComparison.Ordinal);

        // The events are written by the game's own analytics class, so the report is checked
        // against the format that class really produces; the fixed clock keeps the lines the same
        // on each run.
        var file = new Game.Services.Platform.JsonLinesAnalytics(Path.Combine(_dir, Game.Services.Platform.JsonLinesAnalytics.FileName),
            () => new DateTime(2026, 5, 1, 14, 5, 9, DateTimeKind.Local));
        file.NewDesignEvent("LeveStart:1");
        file.NewDesignEvent("LevelComplete:1"); // the level number stored next, 0-based: level 1 done
        file.NewDesignEvent("LeveStart:1");
        file.NewDesignEvent("LeveStart:11");
        file.NewDesignEvent("LevelComplete:0"); // the eleventh and last level done: the next is the first
        // A progression event is not a level start or completion, so it must leave the totals at 3
        // and 2.
        file.NewProgressionEvent(Game.Services.ProgressionStatus.Start, "World_01 ", "Stage_0", "Level_Progress0");
        // A line cut off in the middle, as a process stopped while writing would leave it. It must
        // not fail the report, only add a closing note about one line.
        File.AppendAllText(Path.Combine(_dir, Game.Services.Platform.JsonLinesAnalytics.FileName), "{\"id\":\"LeveSt");

        Result r = Run("analytics");
        Assert.Equal(0, r.Code);
        // Level 1 has two starts and one completion, 50%. Level 11 gets the completion stored as
        // 0, so it reaches 100%, and the sum is 2 of 3, rounded to 67%.
        Assert.Equal(
        [
            "level  starts  completions  rate",
            "    1       2            1   50%",
            "   11       1            1  100%",
            "  all       3            2   67%",
        ], r.Out[..4]);
        Assert.StartsWith("1 line(s) of ", r.Out[4], StringComparison.Ordinal);
        Assert.Equal(5, r.Out.Length);
    }

    [Fact]
    public void A_headless_run_plays_the_stored_level_and_logs_to_console_and_file()
    {
        // Stored by a separate call, so the game run has to read it back from the data folder.
        Run("settings", "set", "Level", "int", "3");

        Result r = Run("--headless", "--scene", "GameplayScene", "--frames", "5");

        Assert.Equal(0, r.Code);
        Assert.Contains("3 in levels", r.Out);
        // Only the end of the line is compared, because the log file puts its own details in front
        // of the message.
        Assert.Contains(File.ReadAllLines(Path.Combine(_dir, "countersteer.log")), l => l.EndsWith(" 3 in levels", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_of_a_tracks_scene_starts_the_race_as_the_window_does()
    {
        // The track and its mode load in the background, a few frames each.
        Result r = Run("--headless", "--scene", "RaceTrack1", "--frames", "12");

        Assert.Equal(0, r.Code);
        Assert.Contains("Scene 'RaceTrack1' loaded", r.Out);
        // The command line never names RaceRegime, so its load shows that the track's scene went
        // on to bring in the race mode.
        Assert.Contains("Scene 'RaceRegime' loaded", r.Out);
    }

    [Fact]
    public void A_headless_run_takes_a_list_position_for_the_scene()
    {
        Result scenes = Run("scenes");
        Assert.Equal(0, scenes.Code);
        Assert.All(scenes.Out, l => Assert.Matches(@"^\d+ \S+$", l));
        // The leading space keeps a scene whose name merely ends in GameplayScene from matching.
        string line = Assert.Single(scenes.Out, l => l.EndsWith(" GameplayScene", StringComparison.Ordinal));

        // The part before the space is the position, so the scene is chosen by number here and
        // recognised by the name in the log.
        Result r = Run("--headless", "--scene", line.Split(' ')[0], "--frames", "1");

        Assert.Equal(0, r.Code);
        Assert.Contains("Scene 'GameplayScene' loaded", r.Out);
    }

    [Fact]
    public void A_corrupt_store_is_reported_and_the_command_goes_on_with_a_fresh_one()
    {
        // Plain text where a database is expected, so opening the store has to fail.
        File.WriteAllText(Path.Combine(_dir, "settings.db"), "this is not a database");

        Result r = Run("settings", "set", "Money", "int", "10");

        Assert.Equal(0, r.Code);
        Assert.Equal(["\"Money\" int 10"], r.Out);
        Assert.StartsWith("error: ", Assert.Single(r.Err), StringComparison.Ordinal);
        // The unreadable file is kept under a new name and not deleted, so its contents can still
        // be examined.
        Assert.Single(Directory.GetFiles(_dir, "settings.db.corrupt-*"));
        Assert.Contains(File.ReadAllLines(Path.Combine(_dir, "countersteer.log")), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        // A second run reads the value back, which shows that the fresh store was written to disk
        // and not merely held in memory.
        Assert.Equal(["10"], Run("settings", "get", "Money").Out);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_fails_settings_but_not_the_game()
    {
        // A folder cannot be created beneath a plain file, whatever rights the user has, so the
        // failure is the same on each machine.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        string dir = Path.Combine(blocker, "data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Settings are this command's whole purpose, so without a store it ends with 1.
        Assert.Equal(1, CommandLine.Run(["--data-dir", dir, "settings", "list"], stdout, stderr, _ => null));
        Assert.Single(Lines(stderr));

        // Both runs share the writers, so the first error has to go before the lines of the second
        // are counted. Standard output can stay, as it is only searched.
        stderr.GetStringBuilder().Clear();
        // The game goes on without its stored settings, starts at level 0 and reports the problem
        // in one line.
        Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "--headless", "--scene", "GameplayScene", "--frames", "1"], stdout, stderr, _ => null));
        Assert.Contains("0 in levels", Lines(stdout));
        Assert.StartsWith("error: Stored settings:", Assert.Single(Lines(stderr)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_survives_the_process_being_killed_right_after_it_reported_it()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "countersteer.dll");
        Assert.True(File.Exists(dll), dll);
        // The rounds share one data folder, so the second and third also have to open a database
        // whose last writer was killed.
        for (int round = 1; round <= 3; round++)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in (string[])[dll, "--data-dir", _dir, "settings", "set", "Round" + round, "int", round.ToString(System.Globalization.CultureInfo.InvariantCulture)])
                start.ArgumentList.Add(a);
            using Process p = Process.Start(start)!;
            // Returns as soon as the program has reported the write, which is the moment from
            // which the value must survive.
            string? line = p.StandardOutput.ReadLine();
            p.Kill(); // SIGKILL on Unix: no disposal, no checkpoint, no flush
            p.WaitForExit();
            // Compared only after the kill, so that no time is given away in which the process
            // could finish its work.
            Assert.Equal($"\"Round{round}\" int {round}", line);
        }

        using SqliteStoredSettings store = SqliteStoredSettings.Open(Path.Combine(_dir, "settings.db"));
        // The default of -1 is no round's value, so a lost write shows up as a difference.
        Assert.Equal([1, 2, 3], new[] { 1, 2, 3 }.Select(i => store.GetInt("Round" + i, -1)));
        // A store found corrupt is moved aside and replaced. Null shows that this one opened as
        // the killed processes left it.
        Assert.Null(store.MovedAsidePath);
    }
}
