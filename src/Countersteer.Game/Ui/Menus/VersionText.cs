using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The version line: "Demo version: 1.0".</summary>
public sealed class VersionText : Component
{
    public const string DemoVersion = "Demo version";
    public Text? m_VersionText;

    protected override void Start()
    {
        if (m_VersionText != null) m_VersionText.Value = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", DemoVersion, World.App.Version);
    }

    // Only under the main menu itself: the windows over it use the bottom corner.
    protected override void Update()
    {
        if (m_VersionText == null) return;
        bool shown = WindowsController.Instance is not { } stack || !stack.HasWindowsHistory;
        if (m_VersionText.Enabled != shown) m_VersionText.Enabled = shown;
    }
}
