using Countersteer.Engine.Core;

namespace Countersteer.Game.Util;

/// <summary>Hides its object unless the game runs on a phone or tablet (touch-only hints and buttons).</summary>
public sealed class HideObjectForBuildStandalone : Component
{
    protected override void Awake()
    {
        if (!World.App.IsMobilePlatform) SceneObject.SetActive(false);
    }
}
