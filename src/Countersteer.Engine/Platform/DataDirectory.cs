namespace Countersteer.Engine.Platform;

/// <summary>
/// The player's data folder: the stored settings and the log file. Chosen, first match wins, by
/// the <c>--data-dir</c> option, the <c>COUNTERSTEER_DATA_DIR</c> variable, <c>$XDG_DATA_HOME/countersteer</c>
/// and <c>~/.local/share/countersteer</c>.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "COUNTERSTEER_DATA_DIR";
    public const string FolderName = "countersteer";
    public const string SettingsFileName = "settings.db";
    public const string LogFileName = "countersteer.log";

    /// <summary>The data folder as a full path, not yet created.</summary>
    /// <param name="option">The <c>--data-dir</c> value, if given.</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    /// <param name="home">The user's home folder; the process user's when null.</param>
    public static string Resolve(string? option, Func<string, string?>? environment = null, string? home = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);

        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(Path.GetFullPath(xdg), FolderName);

        home ??= environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(Path.GetFullPath(home), ".local", "share", FolderName);
    }

    /// <summary>Creates the folder if it does not exist and returns it.</summary>
    public static string Ensure(string directory)
    {
        Directory.CreateDirectory(directory);
        return directory;
    }

    public static string SettingsPath(string directory) => Path.Combine(directory, SettingsFileName);

    public static string LogPath(string directory) => Path.Combine(directory, LogFileName);
}
