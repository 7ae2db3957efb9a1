namespace Countersteer.Engine.Audio;

/// <summary>
/// The master mix's look-ahead peak limiter: the summed voices pass through a short delay while the
/// gain is lowered smoothly ahead of a peak and recovers slowly after it, so the output never goes
/// past <see cref="Ceiling"/> and a mix that stays below it passes unchanged (only delayed by
/// <see cref="LookAheadFrames"/>). Interleaved float frames, processed in place; runs on the sound
/// device's thread and allocates nothing once made. Not thread-safe: one mix, one caller.
/// </summary>
public sealed class PeakLimiter
{
    private readonly int _channels;
    private readonly float[] _delay;       // LookAheadFrames frames, interleaved
    private readonly float[] _need;        // the gain each delayed frame needs, same ring
    private readonly long[] _minIndex;      // monotonic queue over the ring: frame numbers
    private readonly float[] _minValue;    // ... and their needs, rising from head to tail
    private readonly double _attack, _release;
    private int _head, _qHead, _qCount;
    private long _frame;
    // Double: near 1 a float gain stops moving (the release step falls below its precision) and stays a hair under it.
    private double _gain = 1.0;

    /// <param name="channels">Samples per frame (2 for the stereo device).</param>
    /// <param name="sampleRate">Frames per second of the mix.</param>
    /// <param name="ceiling">The largest magnitude a sample leaves with, below full scale.</param>
    /// <param name="lookAheadSeconds">How early the gain starts to come down before a peak.</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery after a peak.</param>
    public PeakLimiter(int channels, int sampleRate, float ceiling = 0.95f, float lookAheadSeconds = 0.002f, float releaseSeconds = 0.12f)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling));
        _channels = channels;
        Ceiling = ceiling;
        LookAheadFrames = Math.Max(1, (int)MathF.Round(lookAheadSeconds * sampleRate));
        _delay = new float[LookAheadFrames * channels];
        _need = new float[LookAheadFrames];
        Array.Fill(_need, 1f);
        _minIndex = new long[LookAheadFrames + 1];
        _minValue = new float[LookAheadFrames + 1];
        // The attack all but arrives within the look-ahead (e^-5 of the way left); what is left is
        // taken by the hard bound on each frame, a step too small to hear.
        _attack = 1.0 - Math.Exp(-5.0 / LookAheadFrames);
        _release = 1.0 - Math.Exp(-1.0 / Math.Max(1.0, releaseSeconds * sampleRate));
    }

    public float Ceiling { get; }

    /// <summary>The delay the limiter adds, frames.</summary>
    public int LookAheadFrames { get; }

    /// <summary>The gain applied to the last frame out, 1 when nothing is being limited.</summary>
    public float Gain => (float)_gain;

    /// <summary>Limits <paramref name="interleaved"/> (whole frames) in place.</summary>
    public void Process(Span<float> interleaved)
    {
        int c = _channels;
        int frames = interleaved.Length / c;
        for (int f = 0; f < frames; f++)
        {
            Span<float> frame = interleaved.Slice(f * c, c);
            float peak = 0f;
            for (int k = 0; k < c; k++) peak = MathF.Max(peak, MathF.Abs(frame[k]));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            if (float.IsNaN(need)) need = 0f;

            // The smallest need among the frames still in the delay and this one.
            Push(_frame, need);
            while (_minIndex[_qHead] <= _frame - LookAheadFrames - 1) Pop();
            float target = _minValue[_qHead];

            _gain += (target - _gain) * (target < _gain ? _attack : _release);
            if (_gain > 0.999999 && target >= 1f) _gain = 1.0;

            // Out goes the frame that entered LookAheadFrames ago, in comes this one.
            int slot = _head * c;
            float outNeed = _need[_head];
            float g = MathF.Min((float)_gain, outNeed);
            for (int k = 0; k < c; k++)
            {
                float delayed = _delay[slot + k];
                _delay[slot + k] = frame[k];
                frame[k] = g == 1f ? delayed : delayed * g;
            }
            _need[_head] = need;
            _head = (_head + 1) % LookAheadFrames;
            _frame++;
        }
    }

    private void Push(long index, float value)
    {
        int cap = _minIndex.Length;
        while (_qCount > 0 && _minValue[(_qHead + _qCount - 1) % cap] >= value) _qCount--;
        int tail = (_qHead + _qCount) % cap;
        _minIndex[tail] = index;
        _minValue[tail] = value;
        _qCount++;
    }

    private void Pop()
    {
        _qHead = (_qHead + 1) % _minIndex.Length;
        _qCount--;
    }
}
