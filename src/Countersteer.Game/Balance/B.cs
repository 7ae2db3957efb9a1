using Countersteer.Game.Balance.Content;
using GameBalance;

namespace Countersteer.Game.Balance;

/// <summary>
/// The settings assets: the root "Settings" and everything it references, read from the content
/// folder on first use, checked, and kept for the process.
/// </summary>
public static class B
{
    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float SpeedInHourMultiplier = 3.6f;

    private static Settings? _Settings;
    private static string? s_contentRoot;

    /// <summary>The folder the assets are read from: "content" next to the executable unless set (--content DIR).</summary>
    public static string ContentRoot
    {
        get => s_contentRoot ?? DefaultContentRoot;
        set
        {
            s_contentRoot = Path.GetFullPath(value);
            _Settings = null;
        }
    }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The root asset; read on first use. Broken content throws <see cref="ContentException"/> listing every problem.</summary>
    public static Settings Settings
    {
        get
        {
            if (_Settings == null)
            {
                ContentReadResult result = ContentReader.Read(ContentRoot);
                if (!result.IsValid) throw new ContentException(ContentRoot, result.Problems);
                _Settings = result.Settings;
            }
            return _Settings!;
        }
    }

    public static GameSettings GameSettings => Settings.m_GameSettings;
    public static GraphicsSettings GraphicsSettings => Settings.m_GraphicsSettings;
    public static LayerSettings LayerSettings => Settings.m_LayerSettings;
    public static SoundSettings SoundSettings => Settings.m_SoundSettings;
    public static ResourcesSettings ResourcesSettings => Settings.m_ResourcesSettings;

    /// <summary>
    /// Reads and checks the content now (the start-up does this before the first scene) and keeps
    /// the root when it is valid. Returns the problems; empty means the game may start.
    /// </summary>
    public static IReadOnlyList<AssetProblem> Load(Func<string, bool>? sceneExists = null)
    {
        ContentReadResult result = ContentReader.Read(ContentRoot, sceneExists);
        if (result.IsValid) _Settings = result.Settings;
        return result.Problems;
    }

    /// <summary>Replaces the cached root (tests); null makes the next read load the content again.</summary>
    public static void Use(Settings? settings) => _Settings = settings;
}
