/*
 * Checks the loading of level files: the shipped ones must load cleanly, and broken, missing or
 * absent ones must come back as problem messages instead of exceptions. LevelLayoutLoader.Load
 * handles one file and LevelContent.LoadAll a folder; both return their result together with a
 * list of problems. The failure tests work in temporary folders which they delete themselves.
 */
using Countersteer.Game.Level;
using Countersteer.Game.Balance;

namespace Countersteer.Game.Tests.Level;

public class LevelLayoutTests
{
    [Fact]
    public void The_shipped_levels_load_without_problems()
    {
        (List<LevelLayout> levels, List<string> problems) = LevelContent.LoadAll(ContentPaths.Levels);
        Assert.Empty(problems);
        // Adding or removing a shipped level means changing this count.
        Assert.Equal(11, levels.Count);
        // Narrower than the loader's own rule, which only refuses roads under 100 m.
        Assert.All(levels, l => Assert.InRange(RoadPath.Sample(l).Length, 300f, 1200f));
    }

    /// <summary>
    /// Each row breaks one thing in a small level with a straight road; the first merely lacks its
    /// closing brace. The expected text is only the start of the message, so its ending may be
    /// reworded freely.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]] ", "bad.json: not valid JSON")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"roadWidth\": \"wide\" }", "bad.json: roadWidth:")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"colour\": 3 }", "bad.json: colour:")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0]] }", "bad.json: path: needs at least 2 points, has 1")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,50]] }", "bad.json: path: the road is 50 m long, levels need at least 100 m")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"obstacles\": [{ \"at\": 100, \"offset\": 9 }] }", "bad.json: obstacles[0].offset: 9 is off the road")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"obstacles\": [{ \"at\": 100, \"kind\": \"tank\" }] }", "bad.json: obstacles[0].kind: 'tank' is not one of cone, crate, barrel")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"finishAt\": 900 }", "bad.json: finishAt: 900 is outside the road")]
    [InlineData("{ \"name\": \"x\", \"path\": [[0,0],[0,200]], \"ground\": \"green\" }", "bad.json: ground: 'green' is not a #rrggbb colour")]
    public void A_broken_level_file_is_refused_with_a_message_naming_the_field(string json, string expectedStart)
    {
        string dir = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            string file = Path.Combine(dir, "bad.json");
            File.WriteAllText(file, json);
            (LevelLayout? layout, List<string> problems) = LevelLayoutLoader.Load(file);
            // One bad field refuses the whole file; no partly filled layout is returned.
            Assert.Null(layout);
            Assert.Contains(problems, p => p.StartsWith(expectedStart, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_file_and_an_empty_folder_are_reported()
    {
        string dir = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            Assert.Equal(["gone.json: file not found"], LevelLayoutLoader.Load(Path.Combine(dir, "gone.json")).Problems);
            // An empty folder counts as a problem in itself, so missing content cannot pass for a
            // game with no levels.
            Assert.Single(LevelContent.LoadAll(dir).Problems);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
