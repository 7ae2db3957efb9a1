namespace Countersteer.Game.Balance;

/// <summary>Where the game's data files are: the settings assets' folder (see <see cref="B.ContentRoot"/>) and the level files under it.</summary>
public static class ContentPaths
{
    public static string Root
    {
        get => B.ContentRoot;
        set => B.ContentRoot = value;
    }

    public static string Levels => Path.Combine(Root, "levels");
}
