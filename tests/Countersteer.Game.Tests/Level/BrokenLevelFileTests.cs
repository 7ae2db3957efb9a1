/*
 * Checks which level files are accepted and which are refused with a message naming the file and
 * field. The first theory writes JSON text to bad.json and calls LevelLayoutLoader.Load directly.
 * The second copies the shipped content, replaces level1.json or adds files beside it, and runs
 * AssetCheck over the whole copy. In both, a null expectation means success; otherwise a reported
 * line must start with the given text. Each case works in its own temporary folder, which Dispose
 * removes, so cases never see each other's files.
 */
using System.Text;
using Countersteer.Game.Level;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Level;

/// <summary>
/// Level files a designer (or a broken copy) could leave in content/levels, each checked the way
/// every command checks them: refused at once, with the file, the field and what is wrong, before
/// the road is sampled or anything is built.
/// </summary>
public sealed class BrokenLevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each theory case, so this initializer gives
    /// each case an empty folder. The fixed names bad.json and content used below rely on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-levels-").FullName;

    /// <summary>
    /// Recursive because the folder may hold a full content tree, a FIFO or a symbolic link.
    /// Deleting a link removes the link itself and leaves its target, /dev/zero, alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A straight 300 m road along z that is valid by itself, so a case that splices it in can fail
    /// only on the field it is about. The finish cases depend on the length: 295 is accepted and
    /// 296 refused, so moving the end point means changing those numbers too. It carries no
    /// trailing comma; the caller adds one where more fields follow.
    /// </summary>
    private const string Road = "\"path\": [[0, 0], [0, 300]]";

    /// <summary>
    /// Builds the inside of a JSON list: an entry repeated three times gives three entries with a
    /// comma between neighbours and none at the end, so the result fits straight between brackets.
    /// The count cases use it at a limit and one past it, such as 500 and 501 obstacles.
    /// </summary>
    private static string Many(string entry, int count) => string.Join(", ", Enumerable.Repeat(entry, count));

    /// <summary>What the file holds, and the start of the problem line expected (null: the level loads).</summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        // Far-away points were sampled every 3 m: 1e30 grew the check to many gigabytes.
        { "a point at 1e30", "{ \"name\": \"x\", \"path\": [[0, 0], [1e30, 300]] }", "bad.json: path[1]: [1E+30, 300] is outside ±10000 m" },
        { "a point past 10 km", "{ \"name\": \"x\", \"path\": [[0, 0], [0, -10001]] }", "bad.json: path[1]: [0, -10001] is outside ±10000 m" },
        { "a 100 km road folded into the square", "{ \"name\": \"x\", \"path\": [" + string.Join(", ", Enumerable.Range(0, 11).Select(i => $"[{i % 2 * 9000}, {i * 900}]")) + "] }", "bad.json: path: the road is at least" },
        { "a road of 5 km and a bit", "{ \"name\": \"x\", \"path\": [[0, 0], [0, 5001]] }", "bad.json: path: the road is at least 5001 m long, at most 5000 m" },
        { "a road of just under 5 km", "{ \"name\": \"x\", \"path\": [[0, 0], [0, 4990]] }", null },
        { "too many points", "{ \"name\": \"x\", \"path\": [" + string.Join(", ", Enumerable.Range(0, 501).Select(i => $"[0, {i * 2}]")) + "] }", "bad.json: path: 501 entries, at most 500" },
        { "two points on the same spot", "{ \"name\": \"x\", \"path\": [[0, 0], [0, 200], [0, 200.5], [0, 300]] }", "bad.json: path[2]: 0.5 m from the point before" },
        // 200,000 obstacles passed and then hung the game building them.
        { "too many obstacles", "{ \"name\": \"x\", " + Road + ", \"obstacles\": [" + Many("{ \"at\": 100 }", 501) + "] }", "bad.json: obstacles: 501 entries, at most 500" },
        { "too many hurdles", "{ \"name\": \"x\", " + Road + ", \"hurdles\": [" + Many("{ \"at\": 100 }", 501) + "] }", "bad.json: hurdles: 501 entries, at most 500" },
        { "too many movers", "{ \"name\": \"x\", " + Road + ", \"movers\": [" + Many("{ \"at\": 100 }", 101) + "] }", "bad.json: movers: 101 entries, at most 100" },
        { "too many steer zones", "{ \"name\": \"x\", " + Road + ", \"steerZones\": [" + Many("{ \"at\": 100 }", 201) + "] }", "bad.json: steerZones: 201 entries, at most 200" },
        { "500 obstacles", "{ \"name\": \"x\", " + Road + ", \"obstacles\": [" + Many("{ \"at\": 100 }", 500) + "] }", null },
        // JSON null in place of a list or an entry failed with a null reference.
        // Medal thresholds are seconds left at the flag: each medal asks for more than the one below, gold for less than the limit.
        { "medals in order", "{ \"name\": \"x\", " + Road + ", \"timeLimit\": 60, \"medals\": { \"bronze\": 5, \"silver\": 15, \"gold\": 25 } }", null },
        { "silver no better than bronze", "{ \"name\": \"x\", " + Road + ", \"timeLimit\": 60, \"medals\": { \"bronze\": 15, \"silver\": 15, \"gold\": 25 } }", "bad.json: medals: silver: 15 s left must be more than bronze's 15 s" },
        { "gold at the limit", "{ \"name\": \"x\", " + Road + ", \"timeLimit\": 60, \"medals\": { \"bronze\": 5, \"silver\": 15, \"gold\": 60 } }", "bad.json: medals: gold: 60 s left must be less than the 60 s time limit" },
        { "bronze below nothing", "{ \"name\": \"x\", " + Road + ", \"medals\": { \"bronze\": -1, \"silver\": 15, \"gold\": 25 } }", "bad.json: medals: bronze: -1 s left is below 0" },
        { "a medal misspelt", "{ \"name\": \"x\", " + Road + ", \"medals\": { \"bronse\": 5, \"silver\": 15, \"gold\": 25 } }", "bad.json: medals.bronse: unknown field" },
        { "a null obstacle", "{ \"name\": \"x\", " + Road + ", \"obstacles\": [null] }", "bad.json: obstacles[0]: must be an object, not null" },
        { "a null path", "{ \"name\": \"x\", \"path\": null }", "bad.json: path: must be a list, not null" },
        { "a null point", "{ \"name\": \"x\", \"path\": [[0, 0], null] }", "bad.json: path[1]: must be [x, z] in metres" },
        { "a null ground", "{ \"name\": \"x\", " + Road + ", \"ground\": null }", "bad.json: ground: '' is not a #rrggbb colour" },
        // Each bound itself passes, one step past it is refused.
        { "a point at 10 km exactly", "{ \"name\": \"x\", \"path\": [[9700, 0], [10000, 0]] }", null },
        { "a point just past 10 km", "{ \"name\": \"x\", \"path\": [[9700, 0], [10000.5, 0]] }", "bad.json: path[1]: [10000.5, 0] is outside ±10000 m" },
        { "a road of 5 km exactly", "{ \"name\": \"x\", \"path\": [[0, 0], [0, 5000]] }", null },
        { "500 points", "{ \"name\": \"x\", \"path\": [" + string.Join(", ", Enumerable.Range(0, 500).Select(i => $"[0, {i * 2}]")) + "] }", null },
        { "points 1 m apart", "{ \"name\": \"x\", \"path\": [[0, 0], [0, 200], [0, 201], [0, 300]] }", null },
        { "100 movers", "{ \"name\": \"x\", " + Road + ", \"movers\": [" + Many("{ \"at\": 100 }", 100) + "] }", null },
        { "200 steer zones", "{ \"name\": \"x\", " + Road + ", \"steerZones\": [" + Many("{ \"at\": 100 }", 200) + "] }", null },
        { "500 hurdles", "{ \"name\": \"x\", " + Road + ", \"hurdles\": [" + Many("{ \"at\": 100 }", 500) + "] }", null },
        { "a name of 60 characters", "{ \"name\": \"" + new string('x', 60) + "\", " + Road + " }", null },
        { "a finish just short of 100 m", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 99.5 }", "bad.json: finishAt: 99.5 lies on or behind the start grid" },
        { "a finish 5 m before the end", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 295 }", null },
        { "a finish 4 m before the end", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 296 }", "bad.json: finishAt: 296 is outside the road" },
        { "a name longer than a screen", "{ \"name\": \"" + new string('x', 61) + "\", " + Road + " }", "bad.json: name: 61 characters, at most 60" },
        { "a name that clears the terminal", "{ \"name\": \"\\u001b[2Jx\", " + Road + " }", "bad.json: name: holds a control or reordering character" },
        { "an infinite finish", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 1e39 }", "bad.json: finishAt: Infinity is outside the road" },
        // The start grid's front car stands 46 m in: a line behind it is never reached driving on, one just past it is crossed at GO.
        { "a finish behind the start grid", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 20 }", "bad.json: finishAt: 20 lies on or behind the start grid" },
        { "a finish just past the start grid", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 60 }", "bad.json: finishAt: 60 lies on or behind the start grid" },
        { "a finish at 100 m", "{ \"name\": \"x\", " + Road + ", \"finishAt\": 100 }", null },
        // The reader's words named .NET types ("could not be mapped to any .NET member contained in type ...").
        { "an unknown field", "{ \"name\": \"x\", " + Road + ", \"colour\": 3 }", "bad.json: colour: unknown field" },
        { "a word for a width", "{ \"name\": \"x\", " + Road + ", \"roadWidth\": \"wide\" }", "bad.json: roadWidth: wrong type, expected a number" },
        { "a number for a point", "{ \"name\": \"x\", \"path\": [[0, 0], 7] }", "bad.json: path[1]: wrong type, expected a point [x, z]" },
        { "a number for a name", "{ \"name\": 5, " + Road + " }", "bad.json: name: wrong type, expected a string" },
        { "an object for a list", "{ \"name\": \"x\", " + Road + ", \"obstacles\": {} }", "bad.json: obstacles: wrong type, expected a list" },
        { "a number for an obstacle", "{ \"name\": \"x\", " + Road + ", \"obstacles\": [3] }", "bad.json: obstacles[0]: wrong type, expected an object" },
        { "nested past the reader's depth", "{ \"name\": \"x\", " + Road + ", \"obstacles\": " + new string('[', 100) + new string(']', 100) + " }", "bad.json: obstacles" },
    };

    /// <summary>
    /// The label serves the failure messages alone. Since the expected text is a prefix, a case may
    /// stop before a figure that isn't worth pinning. The folded road is one: it zigzags between x
    /// = 0 and x = 9000 while z grows by 900, ten legs of about 9045 m, so it runs to roughly 90 km
    /// although each point lies within ±10000 m. Only the length rule can catch it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_level_file_is_refused_naming_its_field(string what, string json, string? expected)
    {
        // The file name is part of what is tested: the expected lines begin with "bad.json:", so
        // renaming it here breaks the refusal cases.
        string file = Path.Combine(_dir, "bad.json");
        File.WriteAllText(file, json);

        (LevelLayout? layout, List<string> problems) = LevelLayoutLoader.Load(file);

        // Cases at a bound take this branch. They keep a limit from being tightened by accident,
        // which the refusal cases alone would not notice.
        if (expected is null)
        {
            // Asserted as a condition with a message, so a failure prints the label and the
            // problems found rather than just a count.
            Assert.True(problems.Count == 0, $"{what}: {string.Join(" | ", problems)}");
            Assert.NotNull(layout);
            return;
        }
        // A refused file must yield no layout at all, so that a caller cannot go on with a
        // half-read level.
        Assert.Null(layout);
        // One matching line is enough, so the loader may report further problems beside it. The
        // ordinal comparison keeps culture rules out of the match, which matters for text holding
        // signs such as ±.
        Assert.True(problems.Exists(p => p.StartsWith(expected, StringComparison.Ordinal)), $"{what}: expected '{expected}', got: {string.Join(" | ", problems)}");
    }

    /// <summary>What stands in a level file's place, and the start of the problem line expected (null: the levels load).</summary>
    public static TheoryData<string, string?> Files => new()
    {
        { "byte order mark", null },
        { "not UTF-8", "levels/level1.json: is not UTF-8 text" },
        { "fifo", "levels/level1.json: is a FIFO, not a regular file" },
        { "link to /dev/zero", "levels/level1.json: is a device, not a regular file" },
        { "too large", "levels/level1.json: is larger than 1024 KiB" },
        { "too many files", "levels: 101 level files" },
        // Dropped without a word: eleven levels became ten.
        { "a folder", "levels/level1.json: is a folder, not a file" },
        { "100 files", null },
        // Two levels of one name read as one on the banner and in the analytics.
        { "a second level of the first one's name", "levels/level99.json: name: 'First Gear' is already the name of level1.json" },
    };

    /// <summary>
    /// The kind is both the label and the key of the switch below. A new row needs its own case
    /// there, because a kind without one falls through to the default branch and tests an oversized
    /// file instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_level_file_that_is_not_plain_json_text_is_read_or_refused_at_once(string kind, string? expected)
    {
        // AssetCheck looks at a whole content folder, so the level under test has to sit among the
        // other shipped files. Working on a copy leaves the shipped ones untouched for other
        // tests.
        string content = CopyOfShippedContent();
        string levels = Path.Combine(content, "levels");
        string path = Path.Combine(levels, "level1.json");
        // The bytes are read before the deletion because several branches write them back, whole
        // or altered.
        byte[] json = File.ReadAllBytes(path);
        // The path must be free: mkfifo, CreateSymbolicLink and CreateDirectory all fail when a
        // file of that name is already there.
        File.Delete(path);
        switch (kind)
        {
            // EF BB BF is the UTF-8 byte order mark. The level behind it is unchanged, and the
            // file is expected to load.
            case "byte order mark": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. json]); break;
            // The byte FF never occurs in valid UTF-8. It sits inside the name string, with
            // well-formed JSON around it, so the encoding is the only thing wrong.
            case "not UTF-8": File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes("{ \"name\": \"x"), 0xFF, .. Encoding.UTF8.GetBytes("\", " + Road + " }")]); break;
            case "fifo":
                // Elsewhere the case ends here and passes without checking anything, since it
                // needs the mkfifo command and Linux file types.
                if (!OperatingSystem.IsLinux()) return;
                // Waiting for the process to exit makes sure the FIFO exists before the check
                // starts; otherwise the level would merely be missing.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) await mkfifo.WaitForExitAsync();
                break;
            case "link to /dev/zero":
                if (!OperatingSystem.IsLinux()) return;
                // /dev/zero never reaches an end, so reading through this link without looking at
                // the file type first would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "too many files":
            case "100 files":
                // Level 1 goes back unchanged, so the number of files is the one thing that
                // differs between these two kinds.
                File.WriteAllBytes(path, json);
                // The limit is 100 files: 101 must be refused and exactly 100 must pass.
                int last = kind == "too many files" ? 101 : 100;
                string text = Encoding.UTF8.GetString(json);
                // The folder is counted again on each turn, so the loop stops at the wanted total
                // however many levels ship. With eleven files present, i starts at 12 and ends at
                // 100 or 101. Each copy gets its own level name because a repeated name is refused
                // for a different reason, which would spoil the case of 100 files that must load.
                for (int i = Directory.GetFiles(levels, "*.json").Length + 1; Directory.GetFiles(levels, "*.json").Length < last; i++)
                    File.WriteAllText(Path.Combine(levels, $"extra{i}.json"), text.Replace("\"First Gear\"", $"\"Extra {i}\"", StringComparison.Ordinal));
                break;
            case "a second level of the first one's name":
                File.WriteAllBytes(path, json);
                // Identical bytes under a second file name, so both levels carry the same name.
                // The message must blame level99.json and point to level1.json as the holder of
                // the name.
                File.WriteAllBytes(Path.Combine(levels, "level99.json"), json);
                break;
            // Reached by "too large". The last byte is taken off, 2 << 20 = 2,097,152 spaces are
            // added and a closing brace follows, which makes the file about twice the limit of
            // 1024 KiB (1,048,576 bytes) using nothing but whitespace.
            default: File.WriteAllBytes(path, [.. json[..^1], .. Enumerable.Repeat((byte)' ', 2 << 20), (byte)'}']); break;
        }

        var output = new StringWriter();
        // A hang (a FIFO waiting for a writer) fails here instead of stopping the test run.
        int code = await Task.Run(() => AssetCheck.Run(["--content", content], output)).WaitAsync(TimeSpan.FromSeconds(20));

        if (expected is null)
        {
            // Passing the output as the message shows which file was refused when a case that
            // should load does not.
            Assert.True(code == AssetCheck.Valid, output.ToString());
            return;
        }
        Assert.Equal(AssetCheck.Invalid, code);
        // The output is matched line by line, so the expected text has to open a line. The paths
        // in it are relative to the content folder, which is why the random name of the temporary
        // folder never shows up in the table.
        Assert.Contains(output.ToString().Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the root of the copy, the value to pass after --content. It lies inside the
    /// temporary folder, so Dispose removes it as well.
    /// </summary>
    private string CopyOfShippedContent()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string to = Path.Combine(_dir, "content");
        foreach (string f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so levels/level1.json ends up at the same
            // place under the new root.
            string target = Path.Combine(to, Path.GetRelativePath(shipped, f));
            // File.Copy does not create folders. CreateDirectory does nothing when the folder
            // exists, so it can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
