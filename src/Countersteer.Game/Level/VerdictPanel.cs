using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Game.Level;

/// <summary>
/// A left/right choice panel: two choices and an arrow over each. Choosing a side hides both
/// choices and the other side's arrow, and plays the chosen arrow's "rightArrow2" state (both arrows
/// use that one state name); <see cref="EnableAllStuff"/> brings everything back.
/// </summary>
public sealed class VerdictPanel : Component
{
    public const string ArrowState = "rightArrow2";

    public Animator? leftArrow;
    public Animator? rightArrow;
    public SceneObject? leftObj;
    public SceneObject? rightObj;

    public void MoveArrow(bool right)
    {
        rightObj?.SetActive(false);
        leftObj?.SetActive(false);
        if (right)
        {
            leftArrow?.SceneObject.SetActive(false);
            rightArrow?.Play(ArrowState);
        }
        else
        {
            rightArrow?.SceneObject.SetActive(false);
            leftArrow?.Play(ArrowState);
        }
    }

    public void EnableAllStuff()
    {
        rightObj?.SetActive(true);
        leftObj?.SetActive(true);
        leftArrow?.SceneObject.SetActive(true);
        rightArrow?.SceneObject.SetActive(true);
    }
}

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

/// <summary>
/// The animated hand of the start of a run: slides from side to side under the car until the player
/// first steers or the level ends, then goes for the rest of the level.
/// </summary>
public sealed class HandHint : Component
{
    /// <summary>Half the slide, canvas units; one slide there and back takes <see cref="period"/> real seconds.</summary>
    public float swing = 90f;
    public float period = 1.4f;

    private float _time;
    private float _restX = float.NaN;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (GetComponent<UiRect>() is not { } rect) return;
        if (float.IsNaN(_restX)) _restX = rect.AnchoredPosition.X;
        GameManager? gm = GameManager.Of(World);
        if (gm is not null && (gm.levelComplete || gm.levelFailed || gm.userControl is { horizontal: not 0f }))
        {
            SceneObject.SetActive(false);
            return;
        }
        _time += Time.UnscaledDeltaTime;
        float x = _restX + swing * MathF.Sin(_time * MathF.Tau / period);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }
}
