using System.Collections;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;

namespace Countersteer.Game.Level.TimedHelpers;

/// <summary>Switches its object off a few seconds (game time) after each enabling.</summary>
public sealed class OffMe : Component
{
    private float _time = 4f;

    public float Delay
    {
        get => _time;
        set => _time = value;
    }

    protected override void OnEnable() => StartRoutine(OffCor());

    public IEnumerator OffCor()
    {
        yield return new WaitSeconds(_time);
        SceneObject.SetActive(false);
    }
}
