using System.Reflection;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The game's version as a player sees it (`countersteer --version`, the main menu). It is set once for a build:
/// `Version` in Directory.Build.props for a development build, `packaging/build.sh VERSION` for a release, which
/// passes the same number to every assembly, the package names and the Debian control file.
/// </summary>
public static class AppVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        Assembly a = typeof(AppVersion).Assembly;
        // The SDK appends "+<commit>" to the informational version; the player's number is the part before it.
        string? info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return a.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
