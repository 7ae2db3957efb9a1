/*
 * Reads four on-screen buttons as steering and pedal input, worked out afresh from the held
 * buttons on each read; the base class shows the panel and registers it as the player's input.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>Four arrow buttons: steer left and right, accelerate and brake.</summary>
public sealed class ArrowsControlUI : ControlUI
{
    public CustomButton? TurnLeftButton, TurnRigthButton, AccelerationButton, DecelerationButton;

    public bool LeftPressed => Held(TurnLeftButton);
    public bool RightPressed => Held(TurnRigthButton);
    public bool AccelerationPressed => Held(AccelerationButton);
    public bool DecelerationPressed => Held(DecelerationButton);

    /// <summary>
    /// Left is tested first, so holding both arrows gives -1, not 0.
    /// </summary>
    public override float GetHorizontalAxis => LeftPressed ? -1f : RightPressed ? 1f : 0f;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);
    public override bool ControlInUse => LeftPressed || RightPressed || AccelerationPressed || DecelerationPressed;
}
