using Countersteer.Engine.Core;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Level;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// Shows the <see cref="VerdictPanel"/> of the level game's steer zones: when the player's car enters
/// a zone (the level manager's <see cref="GameManager.isRight"/> changes), the panel shows the way
/// the road goes next for <see cref="showSeconds"/>, then hides again. Real time, so slow motion does
/// not keep it up.
/// </summary>
public sealed class SteerZoneHint : Component
{
    public VerdictPanel? panel;
    public float showSeconds = 1.6f;

    private int _zonesSeen;
    private float _shownFor = -1f;

    protected override void Update()
    {
        if (panel is null) return;
        int seen = GameManager.Of(World)?.SteerZonesEntered ?? 0;
        if (seen != _zonesSeen)
        {
            _zonesSeen = seen;
            panel.SceneObject.SetActive(true);
            panel.EnableAllStuff();
            panel.MoveArrow(GameManager.Of(World)!.isRight);
            _shownFor = 0f;
        }
        if (_shownFor < 0f) return;
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor < showSeconds) return;
        _shownFor = -1f;
        panel.SceneObject.SetActive(false);
    }
}
