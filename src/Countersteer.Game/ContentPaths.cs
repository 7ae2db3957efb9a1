namespace Countersteer.Game;

/// <summary>Where the game's data files are: <c>content/</c> next to the executable unless the command line names another folder.</summary>
public static class ContentPaths
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string Levels => Path.Combine(Root, "levels");
}
