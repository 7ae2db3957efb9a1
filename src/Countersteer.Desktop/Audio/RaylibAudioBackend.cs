/*
 * Plays the engine's voices and clips on raylib's audio device. Create opens the device, tests it
 * with a short clip, and returns either this backend or the silent one. A clip is uploaded on
 * first use and cached in its BackendData; plain plays and one-shots share a small ring of aliases
 * per clip, while a looping voice owns a music stream over pinned WAV bytes. Update must run
 * regularly, since it refills the streams and notices finished sounds. Dispose frees voices, then
 * clips, then the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Countersteer.Engine.Audio;
using Raylib_cs;

namespace Countersteer.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. One-shot and plain voices play raylib sounds (aliases of one
/// loaded sound per clip); looping voices stream the clip as music so the loop has no gap. When no
/// device opens, <see cref="Create"/> hands back the silent backend instead, which keeps the same
/// voice state, so the game behaves the same without sound.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Limits how many plays of one clip can overlap: NextOneShot hands out aliases 0, 1, 2, 3 and
    /// then 0 again, so a fifth play restarts the first even if it is still sounding.
    /// </summary>
    private const int OneShotVoicesPerClip = 4;

    private readonly List<Voice> _voices = new();
    private readonly List<ClipData> _clips = new();
    private float _master = 1f;

    private RaylibAudioBackend() { }

    public const string NoDeviceMessage = "no sound device, running silent";

    /// <summary>Opens the default sound device, or returns the silent backend when there is none.</summary>
    public static IAudioBackend Create(Action<string> log)
    {
        AlsaErrors.Silence();
        // The device's own warning says what the line below says.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log(NoDeviceMessage);
            return new SilentAudioBackend();
        }
        var backend = new RaylibAudioBackend();
        // A device that opens but cannot load a sound is as good as none.
        var probe = new AudioClip("probe", new float[64], ClipGenerator.SampleRate);
        // The probe needs samples, since DataFor returns null for an empty clip. Its data stays in
        // _clips until Dispose.
        if (backend.DataFor(probe) is null)
        {
            backend.Dispose();
            log("sound device unusable, running silent");
            return new SilentAudioBackend();
        }
        // Every voice is summed by the device's mixer; the limiter sits on that sum, so a crowd of
        // revving cars over the music never clips.
        s_limiter = new PeakLimiter(DeviceChannels, DeviceRate);
        // The limiter is created first because the device thread may call LimitMix as soon as it
        // is attached. The callback is a static function with no instance to reach, hence the
        // static field.
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        return backend;
    }

    // The device mixes in 32-bit float stereo; its rate is the system's (48 kHz almost everywhere,
    // and the limiter's few milliseconds of look-ahead hardly change at 44.1).
    private const int DeviceChannels = 2, DeviceRate = 48000;

    // Touched only by the sound device's thread once attached.
    private static PeakLimiter? s_limiter;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        // A frame holds one sample per channel, so 512 stereo frames span 1,024 floats.
        s_limiter?.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
    }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_master);
        }
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void ReleaseVoice(IAudioVoice voice)
    {
        if (voice is not Voice v) return;
        v.Release();
        _voices.Remove(v);
    }

    public void Update(float unscaledDelta, float timeScale)
    {
        // timeScale is not read: voices advance in unscaled seconds, because the device keeps
        // playing at real speed when game time slows or stops.
        foreach (Voice v in _voices) v.Update(unscaledDelta);
    }

    /// <summary>
    /// Device data shared by the voices that play one clip. Sound owns the samples and the aliases
    /// only refer to them; Wav and WavPin are filled at the first looping play and kept until
    /// Dispose.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public int NextAlias;
        public byte[]? Wav;
        public GCHandle WavPin;
    }

    /// <summary>
    /// Returns the clip's device data, uploading it on first use as 16-bit mono. Null means an
    /// empty clip or a failed load; a failure is not remembered, so the next play tries again.
    /// </summary>
    private ClipData? DataFor(AudioClip clip)
    {
        if (clip.BackendData is ClipData d) return d;
        if (clip.Samples.Length == 0) return null;
        var wave = new Wave
        {
            SampleCount = (uint)clip.Samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
        };
        // Raylib frees wave data itself, so it must come from raylib's allocator.
        short* pcm = (short*)Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(short)));
        for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = ToPcm(clip.Samples[i]);
        wave.Data = pcm;
        Sound s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(s)) return null;
        d = new ClipData { Sound = s };
        for (int i = 0; i < OneShotVoicesPerClip; i++) d.Aliases.Add(Raylib.LoadSoundAlias(s));
        clip.BackendData = d;
        _clips.Add(d);
        return d;
    }

    /// <summary>
    /// Opens a new stream on each call, so voices looping the same clip keep separate positions
    /// while sharing one pinned copy of the bytes. The caller owns the stream and must unload it.
    /// </summary>
    private Music? LoopFor(AudioClip clip)
    {
        ClipData? d = DataFor(clip);
        if (d is null) return null;
        if (d.Wav is null)
        {
            d.Wav = ToWav(clip);
            // The stream reads the bytes while it plays: they must not move.
            d.WavPin = GCHandle.Alloc(d.Wav, GCHandleType.Pinned);
        }
        byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        Music m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)d.WavPin.AddrOfPinnedObject(), d.Wav.Length);
        if (!Raylib.IsMusicValid(m)) return null;
        m.Looping = true;
        return m;
    }

    private Sound NextOneShot(ClipData d)
    {
        Sound s = d.Aliases[d.NextAlias];
        d.NextAlias = (d.NextAlias + 1) % d.Aliases.Count;
        return s;
    }

    /// <summary>
    /// Clamping comes after scaling, so 1.5 becomes 49150 and then 32767 rather than wrapping to a
    /// negative short.
    /// </summary>
    private static short ToPcm(float v) => (short)Math.Clamp((int)(v * 32767f), short.MinValue, short.MaxValue);

    private static byte[] ToWav(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 100 samples make 200 data bytes, so 236 here
        // and 244 for the whole array.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float f in clip.Samples) w.Write(ToPcm(f));
        w.Flush();
        return ms.ToArray();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend _owner;
        private AudioClip? _clip;
        private Sound? _sound;
        private Music? _music;
        private AudioClip? _musicClip;
        private bool _paused, _playing;
        private float _volume = 1f, _pitch = 1f, _time;

        public Voice(RaylibAudioBackend owner) => _owner = owner;

        public bool IsPlaying => _playing;

        public float Volume
        {
            set
            {
                _volume = value;
                if (_sound is { } s) Raylib.SetSoundVolume(s, value);
                if (_music is { } m) Raylib.SetMusicVolume(m, value);
            }
        }

        public float Pitch
        {
            set
            {
                _pitch = value;
                // Raylib gets a positive pitch: -1.5 plays forwards at 1.5, and 0 becomes 0.01.
                float p = MathF.Max(0.01f, MathF.Abs(value));
                if (_sound is { } s) Raylib.SetSoundPitch(s, p);
                if (_music is { } m) Raylib.SetMusicPitch(m, p);
            }
        }

        public float Time => _music is { } m && _playing ? Raylib.GetMusicTimePlayed(m) : _time;

        public void Play(AudioClip clip, bool loop, float startTime)
        {
            // The previous alias must stop before _sound is replaced, or this voice could no
            // longer reach it.
            StopDevice();
            _clip = clip;
            _time = startTime;
            _playing = true;
            _paused = false;
            if (loop)
            {
                // Replaying the same clip keeps the open stream. A failed load leaves _musicClip
                // null, so the next Play tries again.
                if (!ReferenceEquals(_musicClip, clip))
                {
                    if (_music is { } old) Raylib.UnloadMusicStream(old);
                    _music = _owner.LoopFor(clip);
                    _musicClip = _music is null ? null : clip;
                }
                _sound = null;
                if (_music is { } m)
                {
                    Raylib.PlayMusicStream(m);
                    if (startTime > 0f) Raylib.SeekMusicStream(m, startTime);
                }
            }
            else
            {
                ClipData? d = _owner.DataFor(clip);
                _sound = d is null ? null : _owner.NextOneShot(d);
                if (_sound is { } s) Raylib.PlaySound(s);
            }
            // Going through the setters sends the stored values to the device; an alias still
            // carries the volume and pitch of its last user.
            Volume = _volume;
            Pitch = _pitch;
            if (!loop && clip.Length <= 0f) _playing = false;
            _loop = loop;
        }

        private bool _loop;

        /// <summary>
        /// Leaves the voice's own state alone, so the sound overlaps what Play started and is not
        /// tracked for Stop or Pause.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume)
        {
            ClipData? d = _owner.DataFor(clip);
            if (d is null) return;
            Sound s = _owner.NextOneShot(d);
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, 1f);
            Raylib.PlaySound(s);
        }

        public void Stop()
        {
            StopDevice();
            _playing = false;
            _paused = false;
            _time = 0f;
        }

        public void Pause()
        {
            if (!_playing) return;
            // _paused lets UnPause tell a paused voice from a stopped one; with _playing false,
            // Update also leaves _time where it is.
            _paused = true;
            _playing = false;
            if (_sound is { } s) Raylib.PauseSound(s);
            if (_music is { } m) Raylib.PauseMusicStream(m);
        }

        public void UnPause()
        {
            if (!_paused) return;
            _paused = false;
            _playing = true;
            if (_sound is { } s) Raylib.ResumeSound(s);
            if (_music is { } m) Raylib.ResumeMusicStream(m);
        }

        public void Update(float dt)
        {
            if (!_playing || _clip is null) return;
            if (_loop)
            {
                if (_music is { } m) Raylib.UpdateMusicStream(m);
                // Wraps the position: at 2.9 s of a 3 s clip, a 0.2 s step at pitch 1 gives 0.1 s.
                _time = _clip.Length > 0f ? (_time + dt * MathF.Abs(_pitch)) % _clip.Length : 0f;
                return;
            }
            _time += dt * MathF.Abs(_pitch);
            // The device decides when a sound has finished; without one the clip length does.
            bool done = _sound is { } s ? !Raylib.IsSoundPlaying(s) && _time > 0.05f : _time >= _clip.Length;
            // The second test ends the voice even if the device still reports sound, which can
            // happen when another play has restarted the shared alias: a 2 s clip is over once
            // _time reaches 2.25.
            if (done || _time >= _clip.Length + 0.25f) { _playing = false; _time = 0f; }
        }

        private void StopDevice()
        {
            if (_sound is { } s) Raylib.StopSound(s);
            if (_music is { } m) Raylib.StopMusicStream(m);
        }

        public void Release()
        {
            StopDevice();
            if (_music is { } m) Raylib.UnloadMusicStream(m);
            _music = null;
            _sound = null;
        }
    }

    public void Dispose()
    {
        // Streams go first because they read the pinned WAV bytes freed further down.
        foreach (Voice v in _voices) v.Release();
        _voices.Clear();
        foreach (ClipData d in _clips)
        {
            // Aliases share the sound's samples, so they are unloaded before it.
            foreach (Sound a in d.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(d.Sound);
            if (d.WavPin.IsAllocated) d.WavPin.Free();
        }
        _clips.Clear();
        // Null when the probe failed, as nothing was attached by then. Otherwise the callback is
        // detached before its limiter is dropped.
        if (s_limiter is not null) Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        s_limiter = null;
    }
}
