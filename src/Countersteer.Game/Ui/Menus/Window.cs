using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Base of every menu screen the window stack manages. A window's own set-up (wiring its buttons) goes
/// in <see cref="Component.Awake"/>, which runs the first time the window is shown: the stack hides
/// every window when it starts. Types that override <see cref="OnEnable"/> or <see cref="OnDisable"/>
/// call the base so the callbacks below are still raised.
/// </summary>
public abstract class Window : Component
{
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
