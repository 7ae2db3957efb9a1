using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Level.TouchSteering;

/// <summary>
/// Turns sideways finger movement into the level game's steering value. The rule is stated for a
/// frame of <see cref="ReferenceFrame"/> seconds (1/60 s): in such a frame a finger that moves more
/// than a thousandth of the screen width to one side nudges the value by <see cref="speedModifier"/>
/// that way (per frame, not per distance); lifting the finger straightens the wheels. The finger's
/// movement is gathered over at least one reference frame of real time before the rule is applied,
/// and a longer window nudges in proportion to its length, so the same slide steers the same at
/// 30, 60, 144 or 300 frames a second (at high rates one frame's movement alone is under the
/// threshold, and a nudge per frame would steer faster the faster the machine). The value stays
/// within -1 .. 1 (full lock either way): a long slide one way never winds it up past full lock, so a
/// slide back always turns the wheels back at once.
/// With the player's option <see cref="LevelSteering.FollowPointer"/> the value follows instead the
/// pointer's sideways distance from where the press began, full lock at <see cref="FollowFullLock"/> of
/// the screen width, and the wheels straighten on release as before.
/// A pad's left stick steers where the finger or mouse would: the wheels follow the stick's sideways travel
/// (full lock at full travel) and straighten when it springs back; a finger on the screen goes first.
/// </summary>
public sealed class MovementController : Component
{
    /// <summary>The frame the steering rule is stated for, seconds.</summary>
    public const float ReferenceFrame = 1f / 60f;

    public float speedModifier = 0.03f;

    /// <summary>Share of the screen width the pointer travels from where the press began for full lock, when the wheels follow the pointer.</summary>
    public const float FollowFullLock = 0.1f;

    /// <summary>This handler steers; levels that use touch steering set it.</summary>
    public bool actionRequired;

    private bool isright;
    private LevelProperties? _levelProperties;

    // The window being gathered: real seconds and pixels moved sideways, and whether a finger was
    // heard this frame (two fingers in one frame add their movement but not their time).
    private float _windowTime;
    private float _windowMove;
    private bool _held;

    // The stick's sideways travel heard this frame, and whether the stick is what steers now.
    private float _padX;
    private bool _padHeard, _padSteering;

    // Pixels the fingers moved sideways since the press began, and the steering mode read at that press.
    private float _pressMove;
    private bool _pressing;
    private LevelSteering _mode;

    /// <summary>Direction of the last nudge (true = right).</summary>
    public bool IsRight => isright;

    protected override void OnEnable()
    {
        if (GameManager.Of(World) is { } gm && gm.levels.Count > 0) _levelProperties = gm.levels[LevelState.Of(World).LevelNumber];
    }

    public void OnTapBegain() { }

    /// <summary>A held finger moved (or held still) by <paramref name="pos"/> pixels since the last frame.</summary>
    public void OnTapHold(Vector2 pos)
    {
        if (!actionRequired) return;
        if (!_pressing)
        {
            _pressing = true;
            _pressMove = 0f;
            _mode = GameOptions.LevelSteering;
        }
        _held = true;
        _windowMove += pos.X;
        _pressMove += pos.X;
    }

    /// <summary>A pad's left stick, sideways travel -1..1 (0 at rest), heard this frame.</summary>
    public void OnPadStick(float x)
    {
        if (!actionRequired) return;
        _padX = x;
        _padHeard = true;
    }

    private void SteerByPad(float x)
    {
        Vehicle.UserControl? control = GameManager.Of(World)?.userControl;
        if (control is null) return;
        if (x != 0f)
        {
            _padSteering = true;
            isright = x > 0f;
            control.horizontal = Math.Clamp(x, -1f, 1f);
        }
        else if (_padSteering)
        {
            // Let go, it springs back to the middle: the wheels straighten as when a finger is lifted.
            _padSteering = false;
            control.horizontal = 0f;
        }
    }

    // After every finger of the frame has been heard (the touch layer forwards them in Update), so
    // fingers moving opposite ways in the same frames cancel.
    protected override void LateUpdate()
    {
        bool padHeard = _padHeard;
        _padHeard = false;
        if (!_held && padHeard) SteerByPad(_padX);
        if (!_held)
        {
            _windowTime = 0f;
            _windowMove = 0f;
            return;
        }
        _held = false;
        if (_mode == LevelSteering.FollowPointer)
        {
            _windowTime = 0f;
            _windowMove = 0f;
            if (GameManager.Of(World)?.userControl is { } follower)
                follower.horizontal = Math.Clamp(_pressMove / (FollowFullLock * MathF.Max(1f, ScreenWidth())), -1f, 1f);
            return;
        }
        _windowTime += Time.UnscaledDeltaTime;
        if (_windowTime < ReferenceFrame * 0.999f) return;

        float frames = _windowTime / ReferenceFrame;
        float r = _windowMove / MathF.Max(1f, ScreenWidth()) / frames;
        _windowTime = 0f;
        _windowMove = 0f;
        Vehicle.UserControl? control = GameManager.Of(World)?.userControl;
        if (control is null) return;
        if (r > 0.001f)
        {
            isright = true;
            control.horizontal = MathF.Min(control.horizontal + speedModifier * frames, 1f);
        }
        else if (r < -0.001f)
        {
            isright = false;
            control.horizontal = MathF.Max(control.horizontal - speedModifier * frames, -1f);
        }
    }

    public void OnTapEnd()
    {
        if (!actionRequired) return;
        _windowTime = 0f;
        _windowMove = 0f;
        _pressing = false;
        _pressMove = 0f;
        if (GameManager.Of(World)?.userControl is { } control) control.horizontal = 0f;
    }

    private float ScreenWidth() => Engine.Platform.Screen.Of(World).Width;
}
