using Countersteer.Engine;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Balance;

/// <summary>
/// The settings assets: the root "Settings" and everything it references, read from the content
/// folder on first use and checked. The process reads them once and every world shares them: the
/// assets are read-only at run time, so worlds running side by side (tests) may read the same
/// instances from any thread. A world may bring its own assets instead (tests of edited or broken
/// data, see <see cref="Use"/> and <see cref="UseContentRoot"/>); that never reaches another world.
/// </summary>
public static class B
{
    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float SpeedInHourMultiplier = 3.6f;

    private static readonly Lock s_lock = new();
    private static Settings? _Settings;
    private static string? s_contentRoot;

    /// <summary>A world's own assets, when it brought some.</summary>
    private sealed class WorldContent
    {
        public string? Root;
        public Settings? Settings;
    }

    private static WorldContent? Own => GameWorld.CurrentOrNull?.FindExtension<WorldContent>();

    /// <summary>
    /// The folder the assets are read from: the current world's own folder if it chose one, else the
    /// process's, "content" next to the executable unless set (--content DIR, before the game starts).
    /// Setting it changes the process's folder and makes the next read load the assets again.
    /// </summary>
    public static string ContentRoot
    {
        get => Own?.Root ?? s_contentRoot ?? DefaultContentRoot;
        set
        {
            lock (s_lock)
            {
                s_contentRoot = Path.GetFullPath(value);
                _Settings = null;
            }
        }
    }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The root asset; read on first use. Broken content throws <see cref="ContentException"/> listing every problem.</summary>
    public static Settings Settings
    {
        get
        {
            WorldContent? own = Own;
            if (own?.Settings is { } mine) return mine;
            if (own?.Root is { } root) return own.Settings = ReadValid(root);
            // Read every step by cars on many threads: no lock once the assets are there.
            if (Volatile.Read(ref _Settings) is { } shared) return shared;
            lock (s_lock) return _Settings ??= ReadValid(s_contentRoot ?? DefaultContentRoot);
        }
    }

    private static Settings ReadValid(string root)
    {
        ContentReadResult result = ContentReader.Read(root);
        if (!result.IsValid) throw new ContentException(root, result.Problems);
        return result.Settings!;
    }

    public static GameSettings GameSettings => Settings.m_GameSettings;
    public static GraphicsSettings GraphicsSettings => Settings.m_GraphicsSettings;
    public static LayerSettings LayerSettings => Settings.m_LayerSettings;
    public static SoundSettings SoundSettings => Settings.m_SoundSettings;
    public static ResourcesSettings ResourcesSettings => Settings.m_ResourcesSettings;

    /// <summary>
    /// Reads and checks the content of <see cref="ContentRoot"/> now (the start-up does this before
    /// the first scene) and keeps the root when it is valid, for the current world when it reads its
    /// own folder, else for the process (unless the process already holds it: those instances stay).
    /// Returns the problems; empty means the game may start.
    /// </summary>
    public static IReadOnlyList<AssetProblem> Load(Func<string, bool>? sceneExists = null)
    {
        WorldContent? own = Own;
        ContentReadResult result = ContentReader.Read(ContentRoot, sceneExists);
        if (result.IsValid)
        {
            if (own?.Root is not null) own.Settings = result.Settings;
            else
                // Already read: the instances handed out stay the ones every world sees (the files are the same).
                lock (s_lock) _Settings ??= result.Settings;
        }
        return result.Problems;
    }

    /// <summary>
    /// Gives the current world its own root asset instead of the process's (tests); null gives it the
    /// process's assets again and forgets a folder chosen with <see cref="UseContentRoot"/>.
    /// </summary>
    public static void Use(Settings? settings)
    {
        GameWorld world = GameWorld.Current;
        if (settings is null)
        {
            world.Extensions.Remove(typeof(WorldContent));
            return;
        }
        WorldState.Of<WorldContent>(world).Settings = settings;
    }

    /// <summary>Makes the current world read its assets from <paramref name="root"/> from its next read on (tests).</summary>
    public static void UseContentRoot(string root)
    {
        WorldContent own = WorldState.Current<WorldContent>();
        own.Root = Path.GetFullPath(root);
        own.Settings = null;
    }
}
