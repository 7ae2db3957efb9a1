using Countersteer.Engine.Core;

namespace Countersteer.Engine.Audio;

/// <summary>
/// Sound data. Samples are mono float PCM at <see cref="SampleRate"/>; a clip may also be a named
/// stand-in with a length and no samples (tests, the silent backend).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds)
    {
        Name = name;
        Length = lengthSeconds;
        Samples = Array.Empty<float>();
    }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Length = sampleRate > 0 ? samples.Length / (float)sampleRate : 0f;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public float[] Samples { get; }

    public int SampleRate { get; } = 44100;

    /// <summary>Backend handle, owned by the audio backend.</summary>
    public object? BackendData { get; set; }
}

/// <summary>One playing voice as the backend sees it.</summary>
public interface IAudioVoice
{
    void Play(AudioClip clip, bool loop, float startTime);
    void Stop();
    void Pause();
    void UnPause();
    bool IsPlaying { get; }
    float Volume { set; }
    float Pitch { set; }
    /// <summary>Playback position in seconds.</summary>
    float Time { get; }
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>A sound device. Calls come on the main thread; <see cref="Update"/> once per frame.</summary>
public interface IAudioBackend
{
    IAudioVoice CreateVoice();
    void ReleaseVoice(IAudioVoice voice);
    float MasterVolume { get; set; }
    void Update(float unscaledDelta, float timeScale);
    bool IsSilent { get; }
}

/// <summary>
/// No sound device: voices keep the same state as real ones (playing, position, volume, pitch) and
/// stop when a non-looping clip has run out, so the game behaves identically without sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public float MasterVolume { get; set; } = 1f;

    public bool IsSilent => true;

    /// <summary>One-shots asked for since creation, and the last one with its volume: what would have been heard.</summary>
    public int OneShotCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }
    public float LastOneShotVolume { get; private set; }

    public IAudioVoice CreateVoice()
    {
        var v = new SilentVoice(this);
        _voices.Add(v);
        return v;
    }

    public void ReleaseVoice(IAudioVoice voice) => _voices.Remove((SilentVoice)voice);

    public void Update(float unscaledDelta, float timeScale)
    {
        foreach (SilentVoice v in _voices) v.Advance(unscaledDelta);
    }

    private sealed class SilentVoice(SilentAudioBackend owner) : IAudioVoice
    {
        private AudioClip? _clip;
        private bool _loop, _paused;
        private float _pitch = 1f;

        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { set => _pitch = value; }
        public float Time { get; private set; }

        public void Play(AudioClip clip, bool loop, float startTime)
        {
            _clip = clip;
            _loop = loop;
            Time = startTime;
            IsPlaying = true;
            _paused = false;
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            owner.OneShotCount++;
            owner.LastOneShot = clip;
            owner.LastOneShotVolume = volume;
        }

        public void Stop() { IsPlaying = false; Time = 0f; }
        public void Pause() { if (IsPlaying) { _paused = true; IsPlaying = false; } }
        public void UnPause() { if (_paused) { _paused = false; IsPlaying = true; } }

        public void Advance(float dt)
        {
            if (!IsPlaying || _clip is null) return;
            Time += dt * MathF.Abs(_pitch);
            if (Time < _clip.Length) return;
            if (_loop && _clip.Length > 0f) Time %= _clip.Length;
            else { IsPlaying = false; Time = 0f; }
        }
    }
}

/// <summary>A sound emitter on a scene object.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 is the most important, 256 the least; the backend may drop low-priority voices.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>Name of the mixer group the source plays through ("Music", "SFX", "UI").</summary>
    public string MixerGroup { get; set; } = "SFX";

    /// <summary>0 plays at the same level everywhere; 1 fades with the distance to the listener.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Metres within which a spatial source plays at full level.</summary>
    public float MinDistance { get; set; } = 6f;

    /// <summary>Metres at which a spatial source has faded to silence (linear in between).</summary>
    public float MaxDistance { get; set; } = 160f;

    private float _attenuation = 1f;

    /// <summary>The distance factor (0..1) the last audio update gave this source against the listener.</summary>
    internal float Attenuation => _attenuation;

    /// <summary>Sets the distance factor (0..1) the world computed this frame.</summary>
    internal void SetAttenuation(float a)
    {
        if (MathF.Abs(a - _attenuation) < 1e-3f) return;
        _attenuation = a;
        ApplyVolume();
    }

    internal float AttenuationAt(float distance)
    {
        float d = MathF.Max(0f, distance - MinDistance);
        float range = MathF.Max(1e-3f, MaxDistance - MinDistance);
        float fade = Math.Clamp(1f - d / range, 0f, 1f);
        return 1f - SpatialBlend * (1f - fade * fade);
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_voice is not null) _voice.Pitch = value; }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public float PlaybackTime => _voice?.Time ?? 0f;

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = World.Audio.Backend.CreateVoice();
                _voice.Pitch = _pitch;
                ApplyVolume();
            }
            return _voice;
        }
    }

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.Volume = Mute ? 0f : _volume * _attenuation * World.Audio.GroupVolume(MixerGroup);
    }

    internal void RefreshVolume() => ApplyVolume();

    public void Play()
    {
        if (Clip is null) return;
        ApplyVolume();
        Voice.Play(Clip, Loop, 0f);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Voice.PlayOneShot(clip, volumeScale * _volume * World.Audio.GroupVolume(MixerGroup));
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.UnPause();

    protected internal override void Awake()
    {
        World.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroy()
    {
        World.Audio.Unregister(this);
        if (_voice is not null) World.Audio.Backend.ReleaseVoice(_voice);
        _voice = null;
    }
}

/// <summary>The world's audio: the backend, mixer group volumes and the sources that play through them.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, float> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _player = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    public float MasterVolume
    {
        get => Backend.MasterVolume;
        set => Backend.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// What a group plays at: the mix's level of it (the snapshots move that) times the player's own level
    /// (<see cref="PlayerVolume"/>), so a snapshot never undoes the player's choice, nor the choice a pause.
    /// </summary>
    public float GroupVolume(string group) => MixVolume(group) * PlayerVolume(group);

    /// <summary>The mix's level of a group (0..1), set by <see cref="SetGroupVolume"/> and the snapshot fades.</summary>
    public float MixVolume(string group) => _groups.TryGetValue(group, out float v) ? v : 1f;

    public void SetGroupVolume(string group, float volume)
    {
        _groups[group] = Math.Clamp(volume, 0f, 1f);
        RefreshSources();
    }

    /// <summary>The player's level of a group (0..1, the settings' sliders); 1 until set.</summary>
    public float PlayerVolume(string group) => _player.TryGetValue(group, out float v) ? v : 1f;

    public void SetPlayerVolume(string group, float volume)
    {
        float v = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        if (_player.TryGetValue(group, out float old) && old == v) return;
        _player[group] = v;
        RefreshSources();
    }

    private void RefreshSources()
    {
        foreach (AudioSource s in _sources) s.RefreshVolume();
    }

    /// <summary>The mixer snapshot last asked for ("Standart", "Pause", "Mute"...); null until the first request.</summary>
    public string? CurrentSnapshot { get; private set; }

    /// <summary>Seconds the mix takes to reach <see cref="CurrentSnapshot"/>.</summary>
    public float SnapshotTransitionTime { get; private set; }

    /// <summary>Raised with the snapshot name and transition seconds; the backend's mixer follows it.</summary>
    public event Action<string, float>? SnapshotRequested;

    public void TransitionToSnapshot(string snapshot, float seconds)
    {
        CurrentSnapshot = snapshot;
        SnapshotTransitionTime = seconds;
        if (_snapshots.TryGetValue(snapshot, out KeyValuePair<string, float>[]? mix))
        {
            _fadeTarget = mix;
            _fadeFrom = new float[mix.Length];
            for (int i = 0; i < mix.Length; i++) _fadeFrom[i] = MixVolume(mix[i].Key);
            _fadeTime = MathF.Max(0f, seconds);
            _fadeElapsed = 0f;
            if (_fadeTime == 0f) ApplyFade(1f);
        }
        SnapshotRequested?.Invoke(snapshot, seconds);
    }

    private readonly Dictionary<string, KeyValuePair<string, float>[]> _snapshots = new(StringComparer.Ordinal);
    private KeyValuePair<string, float>[]? _fadeTarget;
    private float[] _fadeFrom = [];
    private float _fadeTime, _fadeElapsed;

    /// <summary>Names a mix: the volume of each mixer group once the snapshot is reached. Groups it leaves out keep theirs.</summary>
    public void DefineSnapshot(string name, IReadOnlyDictionary<string, float> groupVolumes) =>
        _snapshots[name] = groupVolumes.ToArray();

    public bool HasSnapshot(string name) => _snapshots.ContainsKey(name);

    private void ApplyFade(float t)
    {
        KeyValuePair<string, float>[] target = _fadeTarget!;
        for (int i = 0; i < target.Length; i++)
            SetGroupVolume(target[i].Key, _fadeFrom[i] + (target[i].Value - _fadeFrom[i]) * t);
        if (t >= 1f) _fadeTarget = null;
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>The active listeners; spatial sources fade with the distance to the first one.</summary>
    internal readonly List<AudioListener> Listeners = new();

    // The mix fades in real time: the pause snapshot arrives while game time is frozen.
    internal void Update(float unscaledDelta, float timeScale)
    {
        if (Listeners.Count > 0)
        {
            System.Numerics.Vector3 ear = Listeners[0].Transform.Position;
            for (int i = 0; i < _sources.Count; i++)
            {
                AudioSource src = _sources[i];
                if (src.SpatialBlend <= 0f || src.IsDestroyed || src.Owner is null) continue;
                src.SetAttenuation(src.AttenuationAt(System.Numerics.Vector3.Distance(ear, src.Transform.Position)));
            }
        }
        if (_fadeTarget is not null)
        {
            _fadeElapsed += unscaledDelta;
            ApplyFade(_fadeTime <= 0f ? 1f : MathF.Min(1f, _fadeElapsed / _fadeTime));
        }
        Backend.Update(unscaledDelta, timeScale);
    }
}
