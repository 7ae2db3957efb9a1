using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>
/// Hides its canvas (the driving HUD) while any of <see cref="Covers"/> is shown: the pause's backdrop, a
/// results screen. The HUD keeps running underneath (its lists and timers stay current), it is only not
/// drawn and takes no presses, so nothing of it shows through or around a window.
/// </summary>
[PresentationOnly]
public sealed class HiddenUnderWindows : Component
{
    public readonly List<SceneObject> Covers = new();

    private CanvasGroup? _group;

    /// <summary>Whether a cover hides the canvas now.</summary>
    public bool Covered { get; private set; }

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        bool covered = false;
        for (int i = 0; i < Covers.Count; i++)
            if (Covers[i] is { ActiveSelf: true }) covered = true;
        if (covered == Covered || _group is null) return;
        Covered = covered;
        _group.Alpha = covered ? 0f : 1f;
        _group.BlocksRaycasts = !covered;
        _group.Interactable = !covered;
    }
}
