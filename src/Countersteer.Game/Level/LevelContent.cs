namespace Countersteer.Game.Level;

/// <summary>The shipped levels, in play order (file names sort in level order).</summary>
public static class LevelContent
{
    public static string[] Files(string directory) =>
        Directory.Exists(directory)
            ? Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Loads every level file; problems name the file and the field.</summary>
    public static (List<LevelLayout> Levels, List<string> Problems) LoadAll(string directory)
    {
        var levels = new List<LevelLayout>();
        var problems = new List<string>();
        string[] files = Files(directory);
        if (files.Length == 0) problems.Add($"{directory}: no level files (*.json)");
        foreach (string f in files)
        {
            (LevelLayout? l, List<string> p) = LevelLayoutLoader.Load(f);
            problems.AddRange(p);
            if (l is not null) levels.Add(l);
        }
        return (levels, problems);
    }
}
