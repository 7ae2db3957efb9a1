using System.Collections;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A window that shows and hides through the "Show" and "Hide" triggers of the animator on its own
/// object, with a sound each way. Its states: hidden (object inactive), showing (active, show
/// routine running), shown, hiding (active, hide routine running). <see cref="Open"/> leads to
/// showing from any state and <see cref="Close"/> to hiding; each stops the other's routine, so
/// re-opening a window inside its hide delay keeps it active. The very first show waits
/// <see cref="DellayFirstShow"/>; the hide keeps the object active for <see cref="DellayToDesableGO"/>
/// so the hide animation can play. Both waits are real time: windows keep animating in the pause
/// (time scale 0). Without an animator the window simply appears and disappears with the same delays.
/// </summary>
public class WindowWithShowHideAnimators : Window
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>Seconds before the very first show of this window (real time).</summary>
    public float DellayFirstShow = 0.3f;

    /// <summary>Seconds between the hide trigger and deactivating the window's object (real time).</summary>
    public float DellayToDesableGO = 0.3f;

    public AudioClip? ShowClip;
    public AudioClip? HideClip;

    /// <summary>The running show or hide routine, or null.</summary>
    public Routine? ShowHideRoutine;

    /// <summary>False until the first show has waited its delay.</summary>
    public bool IsInitialized;

    private Animator? _animator;
    private bool _animatorLookedUp;

    /// <summary>The animator on this object, looked up once; may be missing.</summary>
    protected Animator? Animator
    {
        get
        {
            if (!_animatorLookedUp)
            {
                _animator = GetComponent<Animator>();
                _animatorLookedUp = true;
            }
            return _animator == null ? null : _animator;
        }
    }

    public override void Open()
    {
        SceneObject.SetActive(true);
        TakeInput(true);
        StopShowHideRoutine();
        // A window under an inactive parent cannot run routines; nothing would show it anyway.
        if (!SceneObject.ActiveInHierarchy) return;
        Begin(ShowRoutine());
    }

    public override void Close()
    {
        // A window on its way out still covers the one showing under it for its hide delay: it
        // must not take the clicks and key presses meant for that one.
        TakeInput(false);
        StopShowHideRoutine();
        // Already hidden: nothing to animate, nothing to deactivate.
        if (!SceneObject.ActiveInHierarchy) return;
        Begin(HideRoutine());
    }

    private void TakeInput(bool value)
    {
        if (GetComponent<CanvasGroup>() is not { } group) return;
        group.BlocksRaycasts = value;
        group.Interactable = value;
    }

    public void StopShowHideRoutine()
    {
        if (ShowHideRoutine is null) return;
        StopRoutine(ShowHideRoutine);
        ShowHideRoutine = null;
    }

    // The routine runs at once up to its first wait; one that ended there leaves no handle behind.
    private void Begin(IEnumerator body)
    {
        Routine r = StartRoutine(body);
        ShowHideRoutine = r.IsRunning ? r : null;
    }

    private IEnumerator ShowRoutine()
    {
        if (!IsInitialized)
        {
            yield return new WaitRealSeconds(DellayFirstShow);
            IsInitialized = true;
        }
        Animator?.SetTrigger(ShowTrigger);
        SoundControllerInUI.PlayAudioClip(ShowClip);
        ShowHideRoutine = null;
    }

    private IEnumerator HideRoutine()
    {
        SoundControllerInUI.PlayAudioClip(HideClip);
        Animator?.SetTrigger(HideTrigger);
        yield return new WaitRealSeconds(DellayToDesableGO);
        ShowHideRoutine = null;
        SceneObject.SetActive(false);
    }
}
