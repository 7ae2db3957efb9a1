namespace Countersteer.Game.Level;

/// <summary>The shipped levels, in play order: file names sort by their number (level2 before level10), then by name.</summary>
public static class LevelContent
{
    public const int MaxLevels = 100;

    /// <summary>
    /// Everything named *.json in the folder, in play order: a folder or a FIFO of such a name is listed
    /// too, so its reading names it as a problem instead of the level going missing without a word.
    /// </summary>
    public static string[] Files(string directory) =>
        Directory.Exists(directory)
            ? Directory.GetFileSystemEntries(directory, "*.json").OrderBy(Number).ThenBy(f => f, StringComparer.Ordinal).ToArray()
            : [];

    private static long Number(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        int end = name.Length;
        while (end > 0 && !char.IsAsciiDigit(name[end - 1])) end--;
        int start = end;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        return start < end && end - start < 10 ? long.Parse(name.AsSpan(start, end - start), System.Globalization.CultureInfo.InvariantCulture) : long.MaxValue;
    }

    /// <summary>Loads every level file; problems name the file (as levels/NAME.json) and the field.</summary>
    public static (List<LevelLayout> Levels, List<string> Problems) LoadAll(string directory)
    {
        var levels = new List<LevelLayout>();
        var problems = new List<string>();
        string[] files = Files(directory);
        if (files.Length == 0) problems.Add($"levels: no level files (*.json) in {directory}");
        // The level game builds every level into its scene at once.
        if (files.Length > MaxLevels)
        {
            problems.Add($"levels: {files.Length} level files in {directory}, at most {MaxLevels}");
            return (levels, problems);
        }
        // A level's name is its banner and its analytics' name: two levels of one name read as one.
        var named = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string f in files)
        {
            (LevelLayout? l, List<string> p) = LevelLayoutLoader.Load(f);
            problems.AddRange(p.Select(x => "levels/" + x));
            if (l is null) continue;
            l.Id = Path.GetFileNameWithoutExtension(f);
            if (l.Name.Length > 0 && named.TryGetValue(l.Name, out string? first))
            {
                problems.Add($"levels/{Path.GetFileName(f)}: name: '{l.Name}' is already the name of {first}");
                continue;
            }
            if (l.Name.Length > 0) named[l.Name] = Path.GetFileName(f);
            levels.Add(l);
        }
        return (levels, problems);
    }
}
