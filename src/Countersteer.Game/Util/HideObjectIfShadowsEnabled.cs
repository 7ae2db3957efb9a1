using Countersteer.Engine.Core;

namespace Countersteer.Game.Util;

/// <summary>Shows its object (a baked blob shadow, say) only while the quality level draws no real shadows.</summary>
public sealed class HideObjectIfShadowsEnabled : Component
{
    // The world's quality event: the options' quality change sets the world's level first (and the game's
    // options event follows it), and it also catches a level the window applies from the command line.
    protected override void Awake()
    {
        World.Quality.Changed += OnQualityChanged;
        OnQualityChanged();
    }

    public void OnQualityChanged() => SceneObject.SetActive(!World.Quality.ShadowsEnabled);

    protected override void OnDestroy() => World.Quality.Changed -= OnQualityChanged;
}
