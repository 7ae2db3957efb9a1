using Countersteer.Game.Balance;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Level;

namespace Countersteer.Game.Tools;

/// <summary>The command "assets check [--content DIR]": reads and checks the game data and prints the verdict.</summary>
public static class AssetCheck
{
    public const int Valid = 0;
    public const int Invalid = 2;

    public const string Usage = "usage: countersteer assets check [--content DIR]";

    /// <summary>
    /// <paramref name="args"/> are the words after the program name; a leading "assets check" is
    /// skipped. Exit code 0 when the data is valid, 2 when it is not or the arguments are wrong.
    /// The track and mode scenes the assets name are checked against the game's scene list.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int i = 0;
        if (i < args.Count && args[i] == "assets") i++;
        if (i < args.Count && args[i] == "check") i++;
        string root = B.DefaultContentRoot;
        for (; i < args.Count; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Count)
            {
                root = Path.GetFullPath(args[++i]);
                continue;
            }
            output.WriteLine(args[i] == "--content" ? "--content needs a folder" : $"unknown argument '{args[i]}'");
            output.WriteLine(Usage);
            return Invalid;
        }

        ContentReadResult result = ContentReader.Read(root, CountersteerGame.IsGameScene);
        (List<LevelLayout> levels, List<string> levelProblems) = LevelContent.LoadAll(Path.Combine(root, "levels"));
        if (result.IsValid && levelProblems.Count == 0)
        {
            output.WriteLine($"content OK: {result.AssetCount} assets and {levels.Count} levels in {root}");
            return Valid;
        }
        foreach (AssetProblem p in result.Problems) output.WriteLine(p);
        foreach (string p in levelProblems) output.WriteLine(p);
        output.WriteLine($"content INVALID: {result.Problems.Count + levelProblems.Count} problem(s) in {root}");
        return Invalid;
    }
}
