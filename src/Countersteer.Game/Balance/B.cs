using GameBalance;

namespace Countersteer.Game.Balance;

/// <summary>
/// The settings assets, loaded from the content folder on first use and kept for the process.
/// </summary>
public static class B
{
    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float SpeedInHourMultiplier = 3.6f;

    private static Settings? _Settings;
    private static string? s_contentRoot;

    /// <summary>The folder the assets are read from: "content" next to the executable unless set.</summary>
    public static string ContentRoot
    {
        get => s_contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            s_contentRoot = value;
            _Settings = null;
        }
    }

    public static Settings Settings
    {
        get
        {
            if (_Settings == null) _Settings = LoadRoot();
            return _Settings;
        }
    }

    public static GameSettings GameSettings => Settings.m_GameSettings;
    public static GraphicsSettings GraphicsSettings => Settings.m_GraphicsSettings;
    public static LayerSettings LayerSettings => Settings.m_LayerSettings;
    public static SoundSettings SoundSettings => Settings.m_SoundSettings;
    public static ResourcesSettings ResourcesSettings => Settings.m_ResourcesSettings;

    /// <summary>Replaces the cached root (tests, and the start-up that has already loaded and checked it).</summary>
    public static void Use(Settings? settings) => _Settings = settings;

    private static Settings LoadRoot() => new()
    {
        m_GameSettings = new GameSettings(),
        m_GraphicsSettings = new GraphicsSettings(),
        m_LayerSettings = new LayerSettings(),
        m_SoundSettings = new SoundSettings(),
        m_ResourcesSettings = new ResourcesSettings(),
    };
}
