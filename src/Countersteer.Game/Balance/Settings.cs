/*
 * Hands out the sub-assets through get-only properties over public fields, which whoever creates
 * the object must fill, since the constructor passes on only the name.
 */
using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>The root settings asset, found by the name "Settings"; it holds the five sub-assets.</summary>
public sealed class Settings : Asset
{
    public Settings(string name = "Settings") : base(name) { }

    /// <summary>
    /// `null!` only quiets the compiler: until assigned, this is null and its property returns null
    /// despite the non-nullable type.
    /// </summary>
    public GameSettings m_GameSettings = null!;
    public GraphicsSettings m_GraphicsSettings = null!;
    public LayerSettings m_LayerSettings = null!;
    public SoundSettings m_SoundSettings = null!;
    public ResourcesSettings m_ResourcesSettings = null!;

    /// <summary>
    /// Reads the field on each call, so a replaced sub-asset shows at once.
    /// </summary>
    public GameSettings GameSettings => m_GameSettings;
    public GraphicsSettings GraphicsSettings => m_GraphicsSettings;
    public LayerSettings LayerSettings => m_LayerSettings;
    public SoundSettings SoundSettings => m_SoundSettings;
    public ResourcesSettings ResourcesSettings => m_ResourcesSettings;
}
