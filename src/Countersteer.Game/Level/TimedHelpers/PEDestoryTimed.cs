using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Level.TimedHelpers;

/// <summary>Destroys its object a few seconds (game time) after each enabling: short-lived effects.</summary>
public sealed class PEDestoryTimed : Component
{
    private float time = 3f;

    public float Delay
    {
        get => time;
        set => time = value;
    }

    protected override void OnEnable() => Invoke(DestroyObj, time);

    public void DestroyObj() => Destroy(SceneObject);
}
