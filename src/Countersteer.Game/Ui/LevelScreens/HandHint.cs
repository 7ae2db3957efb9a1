using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Ui.LevelScreens;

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
