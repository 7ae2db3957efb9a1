using Countersteer.Engine.Input;

namespace Countersteer.Desktop.Scripting;

public enum UiStepKind { Click, Key, Wait, Expect, Pad, PadStick, PadConnect, PadDisconnect }

/// <summary>
/// One step of a UI script: its 1-based number and its text as written (for messages), what it does
/// and its argument: the label or name to click or expect, the key, or the seconds to wait.
/// </summary>
internal sealed record UiStep(int Number, string Text, UiStepKind Kind, string Target = "", Key Key = Key.None, float Seconds = 0f,
    PadButton Button = PadButton.A, float X = 0f, float Y = 0f)
{
    public override string ToString() => $"ui-script step {Number} '{Text}'";
}
