using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Scenes;

namespace Countersteer.Game.Balance;

/// <summary>The command "assets check [--content DIR]": reads and checks the game data and prints the verdict.</summary>
public static class AssetCheck
{
    public const int Valid = 0;
    public const int Invalid = 2;

    public const string Usage = "usage: countersteer assets check [--content DIR]";

    /// <summary>
    /// <paramref name="args"/> are the words after the program name; a leading "assets check" is
    /// skipped. Exit code 0 when the data is valid, 2 when it is not or the arguments are wrong.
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

        ContentReadResult result = ContentReader.Read(root, RegisteredScenes());
        (List<Level.LevelLayout> levels, List<string> levelProblems) = Level.LevelContent.LoadAll(Path.Combine(root, "levels"));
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

    /// <summary>
    /// The scene names the game registers: those of the running world when it has any, otherwise
    /// from a throwaway headless world (a new world would replace the running one as the current).
    /// </summary>
    public static Func<string, bool> RegisteredScenes()
    {
        GameWorld? running = GameWorld.CurrentOrNull;
        if (running is not null && running.Scenes.SceneListCount > 0) return SceneNames(running).Contains;
        // A running world without a scene list cannot tell, and replacing it is worse than not checking.
        if (running is not null) return _ => true;
        using var host = new HeadlessHost(captureLog: true);
        GameScenes.RegisterAll(host.World);
        HashSet<string> names = SceneNames(host.World);
        host.World.FindExtension<PhysicsWorld>()?.Dispose();
        return names.Contains;
    }

    private static HashSet<string> SceneNames(GameWorld world)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < world.Scenes.SceneListCount; i++) names.Add(world.Scenes.NameAt(i));
        return names;
    }

    /// <summary>
    /// The game's own start: reads and checks the content of <see cref="B.ContentRoot"/> before the
    /// first scene. False (exit code 2 for the caller) after writing one line per problem.
    /// </summary>
    public static bool LoadForGame(TextWriter errors, Func<string, bool>? sceneExists = null)
    {
        IReadOnlyList<AssetProblem> problems = B.Load(sceneExists);
        List<string> levelProblems = Level.LevelContent.LoadAll(Path.Combine(B.ContentRoot, "levels")).Problems;
        if (problems.Count == 0 && levelProblems.Count == 0) return true;
        foreach (AssetProblem p in problems) errors.WriteLine(p);
        foreach (string p in levelProblems) errors.WriteLine(p);
        errors.WriteLine($"The game data in {B.ContentRoot} is broken ({problems.Count + levelProblems.Count} problem(s)); fix the files above, then check them with 'countersteer assets check'.");
        return false;
    }
}
