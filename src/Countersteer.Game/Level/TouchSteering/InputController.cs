using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Level.TouchSteering;

/// <summary>Hands raw touches and the pad's stick to the current level's first steering handler while its touch gate is open.</summary>
public sealed class InputController : Component
{
    private LevelProperties? _levelProperties;

    protected override void Start()
    {
        if (GameManager.Of(World) is { } gm && gm.levels.Count > 0) _levelProperties = gm.levels[LevelState.Of(World).LevelNumber];
    }

    private MovementController? Target =>
        _levelProperties is { enableTouchControlls: true, movmentsControllers.Count: > 0 } l ? l.movmentsControllers[0] : null;

    public void OnTapBegan(Vector2 pos) { }

    public void OnTapHold(Vector2 pos) => Target?.OnTapHold(pos);

    public void OnTapEnd() => Target?.OnTapEnd();

    // The pad's stick goes where the touches go, through the same gate.
    protected override void Update() => Target?.OnPadStick(World.Input.GetPadAxis(Engine.Input.PadAxis.LeftX, Profile.ControlBindings.PlayerOne.Pad));
}
