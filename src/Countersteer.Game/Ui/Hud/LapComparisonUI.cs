using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Telemetry;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// On the race results: the player's last lap against the race's best other lap, as two speed
/// traces along the circuit and the time gained or lost in each sector. Filled once, when the
/// race's telemetry has the player's last lap; hidden when there is no lap to show.
/// </summary>
[PresentationOnly]
public sealed class LapComparisonUI : Component
{
    /// <summary>The most points a trace is drawn with.</summary>
    public const int MaxPoints = 120;

    public Polyline? LastLapLine, BestLapLine;
    public Text? CaptionText;
    public List<Text> SectorTexts = new();
    public SceneObject? Holder;

    public bool Filled { get; private set; }

    protected override void Start()
    {
        if (!Filled) Holder?.SetActive(false);
    }

    protected override void Update()
    {
        if (Filled) return;
        TelemetryRecorder? recorder = TelemetryRecorder.Current;
        if (recorder is null || !recorder.Done || recorder.Telemetry is not { } t) return;
        Filled = true;
        Fill(t);
    }

    public void Fill(RaceTelemetry t)
    {
        CarTrace? player = t.Cars.Find(c => c.IsPlayer);
        LapTrace? last = player?.LastComplete();
        if (player is null || last is null || last.Count < 2)
        {
            Holder?.SetActive(false);
            return;
        }
        LapTrace? best = player.Fastest(except: last);
        Holder?.SetActive(true);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (LapTrace? l in new[] { last, best })
        {
            if (l is null) continue;
            foreach (float v in l[Channel.Speed])
            {
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        }
        float range = MathF.Max(1f, hi - lo);
        int samples = RaceTelemetry.SamplesPerLap(t.LapLength, t.Step);
        Trace(LastLapLine, last, samples, lo, range);
        Trace(BestLapLine, best, samples, lo, range);
        if (CaptionText != null)
            CaptionText.Value = best is null
                ? $"LAP {last.Lap.ToString(CultureInfo.InvariantCulture)} {last.LapTime.ToStringTime()}"
                : $"LAP {last.Lap.ToString(CultureInfo.InvariantCulture)} {last.LapTime.ToStringTime()} vs LAP {best.Lap.ToString(CultureInfo.InvariantCulture)} {best.LapTime.ToStringTime()}";
        float[]? deltas = best is null ? null : t.SectorDeltas(last, best);
        Span<char> buf = stackalloc char[16];
        for (int k = 0; k < SectorTexts.Count; k++)
        {
            Text text = SectorTexts[k];
            if (deltas is null || k >= deltas.Length)
            {
                text.Value = "";
                continue;
            }
            int n = Ghost.Sectors.FormatGap(deltas[k], buf);
            text.Value = $"S{(k + 1).ToString(CultureInfo.InvariantCulture)} {buf[..n]}";
            text.Color = buf[0] == '-' ? UiColors.Good : deltas[k] > 0.005f ? UiColors.Bad : UiColors.TextMuted;
        }
    }

    // Points in the line's rectangle, 0..1 across (distance along the lap) and down (slower lower).
    private static void Trace(Polyline? line, LapTrace? lap, int samples, float lo, float range)
    {
        if (line == null) return;
        line.Points.Clear();
        if (lap is null) return;
        ReadOnlySpan<float> speed = lap[Channel.Speed];
        int every = Math.Max(1, (speed.Length + MaxPoints - 1) / MaxPoints);
        for (int i = 0; i < speed.Length; i += every)
            line.Points.Add(new Vector2(i / (float)Math.Max(1, samples - 1), 1f - (speed[i] - lo) / range));
        int endAt = speed.Length - 1;
        if (endAt % every != 0) line.Points.Add(new Vector2(endAt / (float)Math.Max(1, samples - 1), 1f - (speed[endAt] - lo) / range));
    }
}
