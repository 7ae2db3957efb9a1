using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Ui.Animation;

/// <summary>
/// Receives the animation events of an animated interface object: a sound to play through the UI
/// sound player, or the cue to show the level game's hand hint.
/// </summary>
public sealed class PlayUISoundFromAnimator : Component
{
    /// <summary>
    /// Where the level game's hand animation object is. The level game sits above this layer, so
    /// start-up registers the look-up (the gameplay screen manager's <c>handAnim</c>).
    /// </summary>
    public static Func<SceneObject?>? AnimatedHand;

    public void PlaySound(AudioClip? clip) => SoundControllerInUI.PlayAudioClip(clip);

    public void ShowAnimatedHand()
    {
        SceneObject? hand = AnimatedHand?.Invoke();
        if (hand != null) hand.SetActive(true);
    }
}
