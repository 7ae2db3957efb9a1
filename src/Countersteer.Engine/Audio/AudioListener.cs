using Countersteer.Engine.Core;

namespace Countersteer.Engine.Audio;

/// <summary>Where the sound is heard from: spatial sources fade with their distance to the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.Listeners.Add(this);

    protected internal override void OnDisable() => World.Audio.Listeners.Remove(this);
}
