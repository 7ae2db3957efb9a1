using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Base of every menu screen the window stack manages. A window's own set-up (wiring its buttons) goes
/// in <see cref="Component.Awake"/>, which runs the first time the window is shown: the stack hides
/// every window when it starts. Types that override <see cref="OnEnable"/> or <see cref="OnDisable"/>
/// call the base so the callbacks below are still raised. Every window is a navigation scope: the keys and the pad
/// move between its own controls only, it opens on its <see cref="DefaultSelection"/> (else its top-left control)
/// when a player uses keys or a pad, and it gets back the control it had when the player returns to it.
/// </summary>
public abstract class Window : Component, INavigationScope
{
    /// <summary>Where the keys' and the pad's selection starts in this window; null for its top-left control.</summary>
    public Selectable? DefaultSelection { get; set; }

    public Selectable? LastSelection { get; set; }

    /// <summary>A modal window covers the stack: its back step waits while it is up.</summary>
    public virtual bool Modal => false;

    /// <summary>Raised when the window's object becomes active.</summary>
    public event Action? OnEnableAction;

    /// <summary>Raised when the window's object is deactivated (after its hide).</summary>
    public event Action? OnDisableAction;

    /// <summary>When set, a back request for this window runs this instead of the stack's back step.</summary>
    public Action? CustomBackAction;

    public abstract void Open();

    public abstract void Close();

    protected override void OnEnable() => OnEnableAction.SafeInvoke();

    protected override void OnDisable() => OnDisableAction.SafeInvoke();
}
