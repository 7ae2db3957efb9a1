using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// A result screen of the level game (level complete, level failed) as a window: switched on by the
/// screen manager, it shows itself (the card rises into place and the screen fades in, with its
/// sound); <see cref="Leave"/> plays the hide and then runs what the button asked for (the scene
/// reload), so the card sinks away before the next level loads. Real time throughout: the screens
/// move whatever the time scale (the finish's slow motion).
/// </summary>
public sealed class LevelResultWindow : WindowWithShowHideAnimators, IPadHints
{
    // No stack behind it: B has nowhere to go back to.
    public IReadOnlyList<PadHint> PadHints => PadPrompts.Select;

    private bool _leaving;

    /// <summary>The window is on its way out; its button does nothing more.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnEnable()
    {
        base.OnEnable();
        _leaving = false;
        // Switched on directly (the screen manager knows no windows): showing is this window's own business.
        Open();
    }

    /// <summary>Hides the window, then (once the hide has played) runs <paramref name="then"/>; later calls do nothing.</summary>
    public void Leave(Action then)
    {
        if (_leaving) return;
        _leaving = true;
        // Still over the view, still taking the pointer (no click may steer the car behind it), but no second press.
        if (GetComponent<CanvasGroup>() is { } group) group.Interactable = false;
        SoundControllerInUI.PlayAudioClip(HideClip);
        Animator?.SetTrigger(HideTrigger);
        StartRoutine(LeaveRoutine(then));
    }

    private IEnumerator LeaveRoutine(Action then)
    {
        yield return new WaitRealSeconds(DellayToDesableGO);
        then();
    }
}
