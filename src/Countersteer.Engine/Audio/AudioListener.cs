using Countersteer.Engine.Core;

namespace Countersteer.Engine.Audio;

/// <summary>Where the sound is heard from: the mixer positions voices relative to the one enabled listener.</summary>
public sealed class AudioListener : Component
{
}
