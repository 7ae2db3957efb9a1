using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// Fades and blocks a subtree: alpha multiplies down the tree; not interactable drops every selectable
/// below from clicks and navigation; not blocking raycasts lets pointer hits pass through to what is
/// behind. <see cref="IgnoreParentGroups"/> starts a fresh chain.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
