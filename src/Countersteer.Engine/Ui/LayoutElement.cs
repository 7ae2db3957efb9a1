using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// Sizes a child inside a layout group: the group gives each child its preferred size (its own
/// rectangle's size when not set), then shares what is left by the flexible weights.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    /// <summary>Left out of the group's layout (placed by hand).</summary>
    public bool IgnoreLayout { get; set; }
}
