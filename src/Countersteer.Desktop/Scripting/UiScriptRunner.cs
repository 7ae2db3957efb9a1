using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Desktop.Scripting;

/// <summary>
/// Plays a UI script into a running world, one frame at a time, through scripted input laid over
/// the real devices, so the game sees a click or a key exactly as a player's (the scripted mouse is
/// finger 0 too, like the desktop's). The host calls <see cref="BeforeFrame"/> before each
/// <c>GameWorld.Frame</c> and <see cref="AfterFrame"/> after it. A click moves the pointer onto its
/// element's centre for a frame, then presses and releases it on the next two; a key is tapped in
/// one frame. <c>click</c> and <c>expect</c> wait up to <see cref="FindSeconds"/> for their element
/// to show (screens appear after short delays), found as <see cref="UiDriver.Find(string)"/> finds
/// them: by name or label, exact before partial. Waits run on real time, not game time, so a
/// paused game still plays its script.
/// </summary>
internal sealed class UiScriptRunner
{
    public const float FindSeconds = 10f;

    private enum Phase { Start, Hover, Press, Release }

    private readonly IReadOnlyList<UiStep> _steps;
    private readonly GameWorld _world;
    private readonly ScriptedInput _input;
    private readonly UiDriver _driver;

    private int _index;
    private Phase _phase;
    private float _elapsed;
    private Vector2 _clickAt;

    public UiScriptRunner(IReadOnlyList<UiStep> steps, GameWorld world, ScriptedInput input)
    {
        _steps = steps;
        _world = world;
        _input = input;
        // Only its finding is used: the frames are the host's, one step of the script at a time.
        _driver = new UiDriver(world, input);
        input.MouseAsTouch = true;
    }

    public bool Done => _index >= _steps.Count || Failure is not null;

    /// <summary>Why the script stopped ("ui-script step 3 'expect Paused': no visible element 'Paused'"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step being played, or null when done.</summary>
    public UiStep? Current => Done ? null : _steps[_index];

    /// <summary>Sets the scripted input for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Current is not { } step) return;
        switch (step.Kind)
        {
            case UiStepKind.Key when _phase == Phase.Start:
                _input.Tap(step.Key);
                _phase = Phase.Press;
                break;
            // A pad button is held for one frame and let go in the next, as a real press reads.
            case UiStepKind.Pad when _phase == Phase.Start:
                _input.SetPadButton(step.Button, true);
                _phase = Phase.Press;
                break;
            case UiStepKind.PadStick when _phase == Phase.Start:
                _input.SetPadAxis(PadAxis.LeftX, step.X);
                _input.SetPadAxis(PadAxis.LeftY, step.Y);
                _phase = Phase.Press;
                break;
            case UiStepKind.PadConnect:
                _input.ConnectPad();
                break;
            case UiStepKind.PadDisconnect:
                _input.ConnectPad(connected: false);
                break;
            case UiStepKind.Click when _phase >= Phase.Hover:
                OwnPointer(true);
                // Input positions have their origin at the bottom-left, like touches.
                _input.MousePosition = new Vector2(_clickAt.X, Engine.Platform.Screen.Of(_world).Height - _clickAt.Y);
                _input.SetMouseButton(MouseButton.Left, _phase == Phase.Press);
                break;
        }
    }

    /// <summary>Checks the step against the frame that just ran and moves on when it is done.</summary>
    public void AfterFrame()
    {
        if (Current is not { } step) return;
        float dt = _world.Time.UnscaledDeltaTime;
        switch (step.Kind)
        {
            case UiStepKind.Wait:
                _elapsed += dt;
                if (_elapsed + 1e-4f >= step.Seconds) Next();
                break;
            case UiStepKind.Key:
                if (_phase == Phase.Press) Next();
                break;
            case UiStepKind.Pad:
                if (_phase == Phase.Press)
                {
                    _input.SetPadButton(step.Button, false);
                    _phase = Phase.Release;
                }
                else Next();
                break;
            case UiStepKind.PadStick:
                _elapsed += dt;
                if (_elapsed + 1e-4f < step.Seconds) break;
                _input.SetPadAxis(PadAxis.LeftX, 0f);
                _input.SetPadAxis(PadAxis.LeftY, 0f);
                Next();
                break;
            case UiStepKind.PadConnect:
            case UiStepKind.PadDisconnect:
                Next();
                break;
            case UiStepKind.Expect:
                if (_driver.Find(step.Target) is not null) Next();
                else WaitOrFail(step, dt, $"no visible element '{step.Target}'");
                break;
            case UiStepKind.Click:
                AfterClickFrame(step, dt);
                break;
        }
    }

    private void AfterClickFrame(UiStep step, float dt)
    {
        switch (_phase)
        {
            case Phase.Start:
                UiDriver.Element? e = _driver.Find(step.Target);
                // A control that does not take clicks yet (fading in, disabled) is waited for.
                if (e is { } found && (!found.Selectable || found.Interactable))
                {
                    _clickAt = found.ScreenCenter;
                    _phase = Phase.Hover;
                }
                else WaitOrFail(step, dt, e is null ? $"no visible element '{step.Target}'" : $"'{step.Target}' is not interactable");
                break;
            case Phase.Hover: _phase = Phase.Press; break;
            case Phase.Press: _phase = Phase.Release; break;
            case Phase.Release:
                _input.SetMouseButton(MouseButton.Left, false);
                OwnPointer(false);
                Next();
                break;
        }
    }

    private void WaitOrFail(UiStep step, float dt, string why)
    {
        _elapsed += dt;
        if (_elapsed >= FindSeconds) Failure = $"{step}: {why}";
    }

    private void Next()
    {
        _index++;
        _phase = Phase.Start;
        _elapsed = 0f;
    }

    // Laid over a window's mouse, the script's pointer wins only while it clicks; then the player's is back.
    private void OwnPointer(bool own) => _input.DrivesMouse = own;
}
