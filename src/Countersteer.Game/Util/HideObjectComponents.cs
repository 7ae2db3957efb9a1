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

/// <summary>Shows its object (a baked blob shadow, say) only while the quality level draws no real shadows.</summary>
public sealed class HideObjectIfShadowsEnabled : Component
{
    protected override void Awake()
    {
        World.Quality.Changed += OnQualityChanged;
        OnQualityChanged();
    }

    public void OnQualityChanged() => SceneObject.SetActive(!World.Quality.ShadowsEnabled);

    protected override void OnDestroy() => World.Quality.Changed -= OnQualityChanged;
}
