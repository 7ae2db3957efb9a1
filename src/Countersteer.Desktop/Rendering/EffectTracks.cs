using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// What the effect components leave behind between frames: the points each skid trail has passed and
/// the live smoke puffs of each emitter, with their ages. The components only say where and when;
/// keeping the history here keeps the simulation free of drawing state. Fixed-size rings, so a long
/// slide costs no allocation once its buffers exist.
/// </summary>
internal sealed class EffectTracks
{
    /// <summary>Points kept per trail; the oldest go first when a trail outruns them.</summary>
    public const int MaxTrailPoints = 256;

    /// <summary>Distance between recorded trail points, metres; the newest point follows the wheel in between.</summary>
    public const float TrailSpacing = 0.2f;

    public const int MaxPuffsPerEmitter = 256;

    /// <summary>Seconds a smoke puff lives.</summary>
    public const float PuffLife = 1.4f;

    // Frames between sweeps for tracks whose component was destroyed.
    private const int PruneFrames = 120;

    internal sealed class TrailTrack
    {
        public readonly Vector3[] Points = new Vector3[MaxTrailPoints];
        public readonly double[] Times = new double[MaxTrailPoints];
        public int Start, Count, ClearCount;
        public Bounds Bounds;

        public ref Vector3 Point(int i) => ref Points[(Start + i) % MaxTrailPoints];
        public double Time(int i) => Times[(Start + i) % MaxTrailPoints];

        public void Push(Vector3 p, double t)
        {
            if (Count == MaxTrailPoints)
            {
                Start = (Start + 1) % MaxTrailPoints;
                Count--;
            }
            int i = (Start + Count) % MaxTrailPoints;
            Points[i] = p;
            Times[i] = t;
            Count++;
        }

        public void DropOldest()
        {
            Start = (Start + 1) % MaxTrailPoints;
            Count--;
        }
    }

    internal sealed class SmokeTrack
    {
        public readonly ParticleEmitter Emitter;
        public readonly Vector3[] Origins = new Vector3[MaxPuffsPerEmitter];
        public readonly Vector3[] Drifts = new Vector3[MaxPuffsPerEmitter];
        public readonly double[] Born = new double[MaxPuffsPerEmitter];
        public int Start, Count;
        public readonly Action<ParticleEmitter, int> OnEmitted;
        private uint _seed;

        public SmokeTrack(ParticleEmitter emitter)
        {
            Emitter = emitter;
            _seed = (uint)emitter.InstanceId * 2654435761u + 1u;
            OnEmitted = (e, n) => Add(e.Transform.Position, e.World.Time.TimeD, n);
        }

        public int Index(int i) => (Start + i) % MaxPuffsPerEmitter;

        public void Add(Vector3 at, double now, int count)
        {
            for (int k = 0; k < count; k++)
            {
                if (Count == MaxPuffsPerEmitter)
                {
                    Start = (Start + 1) % MaxPuffsPerEmitter;
                    Count--;
                }
                int i = (Start + Count) % MaxPuffsPerEmitter;
                Origins[i] = at;
                // Puffs rise and spread a little, each its own way, metres per second.
                Drifts[i] = new Vector3(Noise() * 0.5f, 0.6f + Noise() * 0.2f, Noise() * 0.5f);
                Born[i] = now;
                Count++;
            }
        }

        public void Expire(double now)
        {
            while (Count > 0 && now - Born[Start] > PuffLife)
            {
                Start = (Start + 1) % MaxPuffsPerEmitter;
                Count--;
            }
        }

        // -1..1, xorshift: no shared Random, the same puffs every run.
        private float Noise()
        {
            _seed ^= _seed << 13;
            _seed ^= _seed >> 17;
            _seed ^= _seed << 5;
            return (_seed & 0xFFFF) / 32767.5f - 1f;
        }
    }

    private readonly Dictionary<TrailRenderer, TrailTrack> _trails = new();
    private readonly Dictionary<ParticleEmitter, SmokeTrack> _smoke = new();
    private int _frames;

    /// <summary>The active trails of this frame with their tracks, in registry order.</summary>
    public readonly List<(TrailRenderer Trail, TrailTrack Track)> ActiveTrails = new();

    public readonly List<SmokeTrack> ActiveSmoke = new();

    public int TrackedTrails => _trails.Count;
    public int TrackedEmitters => _smoke.Count;

    /// <summary>Records this frame's trail points, expires old points and puffs, and lists what is active.</summary>
    public void Update(RenderRegistry reg, double now)
    {
        if (++_frames % PruneFrames == 0) Prune();
        ActiveTrails.Clear();
        foreach (TrailRenderer trail in reg.Trails)
        {
            if (!_trails.TryGetValue(trail, out TrailTrack? track))
            {
                track = new TrailTrack { ClearCount = trail.ClearCount };
                _trails[trail] = track;
            }
            Record(trail, track, now);
            if (track.Count >= 2) ActiveTrails.Add((trail, track));
        }
        ActiveSmoke.Clear();
        foreach (ParticleEmitter e in reg.Emitters)
        {
            SmokeTrack s = Track(e);
            s.Expire(now);
            if (s.Count > 0) ActiveSmoke.Add(s);
        }
    }

    /// <summary>The emitter's track, listening from now on: puffs are placed where the emitter stands when it emits.</summary>
    public SmokeTrack Track(ParticleEmitter e)
    {
        if (_smoke.TryGetValue(e, out SmokeTrack? s)) return s;
        s = new SmokeTrack(e);
        e.Emitted += s.OnEmitted;
        _smoke[e] = s;
        return s;
    }

    private static void Record(TrailRenderer trail, TrailTrack track, double now)
    {
        if (trail.ClearCount != track.ClearCount)
        {
            track.ClearCount = trail.ClearCount;
            track.Count = 0;
            track.Start = 0;
        }
        while (track.Count > 0 && now - track.Time(0) > trail.LifeTime) track.DropOldest();
        if (trail.Emitting)
        {
            Vector3 p = trail.Transform.Position;
            // Until it is a spacing away from the last fixed point, the newest point moves with the wheel.
            if (track.Count >= 2 && Vector3.DistanceSquared(p, track.Point(track.Count - 2)) < TrailSpacing * TrailSpacing)
            {
                track.Point(track.Count - 1) = p;
                track.Times[(track.Start + track.Count - 1) % MaxTrailPoints] = now;
            }
            else track.Push(p, now);
        }
        if (track.Count == 0) return;
        Vector3 min = track.Point(0), max = min;
        for (int i = 1; i < track.Count; i++)
        {
            Vector3 q = track.Point(i);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        track.Bounds = new Bounds(min, max);
    }

    private void Prune()
    {
        foreach (KeyValuePair<TrailRenderer, TrailTrack> kv in _trails)
            if (kv.Key == null) _trails.Remove(kv.Key!);
        foreach (KeyValuePair<ParticleEmitter, SmokeTrack> kv in _smoke)
            if (kv.Key == null)
            {
                kv.Key!.Emitted -= kv.Value.OnEmitted;
                _smoke.Remove(kv.Key!);
            }
    }
}
