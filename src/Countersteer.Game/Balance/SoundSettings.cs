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
}
