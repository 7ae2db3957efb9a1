using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace GameBalance;

/// <summary>Mixer snapshots (by name), tyre slip clips and the collision sound of each physics layer.</summary>
public sealed class SoundSettings : Asset
{
    public SoundSettings(string name = "SoundSettings") : base(name) { }

    public string m_StandartSnapshot = "Standart";
    public string m_PauseSnapshot = "Pause";
    public string m_MuteSnapshot = "Mute";
    public AudioClip? m_AsphaltSlip;
    public AudioClip? m_GroundSlip;

    /// <summary>Collision volume per m/s of impact speed is 1 / this.</summary>
    public float m_CollisionSoundMultiplier = 40f;

    public List<Layer> m_Layers = [];
    public List<AudioClip> m_AudioClips = [];

    public string StandartSnapshot => m_StandartSnapshot;
    public string PauseSnapshot => m_PauseSnapshot;
    public string MuteSnapshot => m_MuteSnapshot;
    public AudioClip? AsphaltSlip => m_AsphaltSlip;
    public AudioClip? GroundSlip => m_GroundSlip;
    public float CollisionSoundMultiplier => m_CollisionSoundMultiplier;

    /// <summary>Layer number to collision clip, built once per process from the first asset asked.</summary>
    private static Dictionary<int, AudioClip>? CollisionsSounds;

    /// <summary>The collision clip of a physics layer, or null when the layer has none.</summary>
    public AudioClip? GetAudioClipCollision(int layer)
    {
        if (CollisionsSounds is null)
        {
            CollisionsSounds = new Dictionary<int, AudioClip>();
            // Content checks refuse lists of different lengths; the bound keeps a bad asset from throwing.
            int n = Math.Min(m_AudioClips.Count, m_Layers.Count);
            for (int i = 0; i < n; i++)
            {
                if (!CollisionsSounds.TryAdd(m_Layers[i], m_AudioClips[i]))
                    GameWorld.Current.Log.Error(string.Format(CultureInfo.InvariantCulture, "Doble layer: {0}", (int)m_Layers[i]));
            }
        }
        return CollisionsSounds.TryGetValue(layer, out AudioClip? clip) ? clip : null;
    }

    /// <summary>Forgets the table, as a restart would (tests).</summary>
    internal static void ResetCollisionsSounds() => CollisionsSounds = null;
}
