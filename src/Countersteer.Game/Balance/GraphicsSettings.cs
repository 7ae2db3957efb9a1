/*
 * Chooses between two stored frame rates by asking the current world's app on each read.
 */
using Countersteer.Engine;
using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>Frame-rate targets per platform kind; nothing applies them yet.</summary>
public sealed class GraphicsSettings : Asset
{
    public GraphicsSettings(string name = "GraphicsSettings") : base(name) { }

    public int m_TargetFPSStandalone = 60;
    public int m_TargetFPSMobile = 30;

    /// <summary>
    /// Without a current world, null == true is false, so the standalone value is returned.
    /// </summary>
    public int TargetFPS =>
        GameWorld.CurrentOrNull?.App.IsMobilePlatform == true ? m_TargetFPSMobile : m_TargetFPSStandalone;
}
