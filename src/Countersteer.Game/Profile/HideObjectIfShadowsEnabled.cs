using Countersteer.Engine.Core;

namespace Countersteer.Game.Profile;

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
