using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// A HUD button that tells when it is held: <see cref="ButtonIsPressed"/> while it is active,
/// interactable and a pointer (mouse or finger) is down on it, with pointer-down and pointer-up events
/// carrying the pointer, and optional sounds. It also follows the held pointer
/// (<see cref="PointerPosition"/>, UI screen units) so a steering wheel can turn with it. It never
/// takes the keyboard focus unless <see cref="SelectedOnStart"/> asks for it.
/// </summary>
public sealed class CustomButton : Selectable, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler
{
    public bool SelectedOnStart;
    public bool EnableSounds;
    public AudioClip? OnClickSound, OnDownSound, OnUpSound;

    public Action<PointerEventData>? onPointerDown, onPointerUp;
    public Action? OnClick;

    /// <summary>Where the pointer holding this button is now, in UI screen units (origin top-left).</summary>
    public Vector2 PointerPosition { get; private set; }

    private bool _held;

    public bool ButtonIsPressed => _held && IsActiveAndEnabled && IsInteractable();

    protected override void Awake()
    {
        Navigation = NavigationMode.None;
        base.Awake();
    }

    protected override void OnEnable()
    {
        if (SelectedOnStart && Navigation != NavigationMode.None) StartRoutine(SelectNextFrame());
        base.OnEnable();
    }

    private System.Collections.IEnumerator SelectNextFrame()
    {
        yield return null;
        World.Ui.SetSelected(this);
    }

    protected override void OnDisable()
    {
        _held = false;
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _held = true;
        PointerPosition = e.Position;
        onPointerDown?.Invoke(e);
        if (EnableSounds && OnDownSound is not null) SoundControllerInUI.PlayAudioClip(OnDownSound);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        _held = false;
        onPointerUp?.Invoke(e);
        if (EnableSounds && OnUpSound is not null) SoundControllerInUI.PlayAudioClip(OnUpSound);
    }

    public void OnBeginDrag(PointerEventData e) => PointerPosition = e.Position;

    public void OnDrag(PointerEventData e) => PointerPosition = e.Position;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    public void OnSubmit(UiEventData e)
    {
        if (IsInteractable()) Click();
    }

    private void Click()
    {
        OnClick?.Invoke();
        if (EnableSounds && OnClickSound is not null) SoundControllerInUI.PlayAudioClip(OnClickSound);
    }
}
