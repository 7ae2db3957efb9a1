using Countersteer.Engine.Core;
using Countersteer.Game.Profile;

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
        // The options' event is the game's quality hook; the engine's own event also catches a level
        // the window applies from the command line.
        GameOptions.OnQualityChanged += OnQualityChanged;
        World.Quality.Changed += OnQualityChanged;
        OnQualityChanged();
    }

    public void OnQualityChanged() => SceneObject.SetActive(!World.Quality.ShadowsEnabled);

    protected override void OnDestroy()
    {
        GameOptions.OnQualityChanged -= OnQualityChanged;
        World.Quality.Changed -= OnQualityChanged;
    }
}
