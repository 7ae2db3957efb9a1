/*
 * Turns one recorded lap into a stacked chart image and reports it in one console line. Run checks
 * the arguments, loads the telemetry, picks a car, a lap and a reference lap, then hands them to
 * Render. Render builds one plot per row through Row and Line, and paints the rows one under
 * another onto a single surface. The samples of a lap are spaced evenly by distance, so an index
 * times the telemetry's step gives the position on every horizontal axis. Bad arguments throw a
 * usage exception, while unreadable data, a missing car or lap, or a failed write prints a line
 * and returns the failed code.
 */
using System.Globalization;
using Countersteer.Game.Telemetry;
using ScottPlot;
using SkiaSharp;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>telemetry FILE --png OUT.png [--car NAME] [--lap N]</c>: one car's lap of a race's telemetry
/// against its fastest other lap, drawn headless to a PNG: speed, throttle and brake, steering,
/// rpm and gear, slip and drift angles, and the time gained or lost along the lap and per sector,
/// all against the distance along the circuit.
/// </summary>
internal static class TelemetryCommand
{
    public const string Usage = "telemetry FILE --png OUT.png [--car NAME] [--lap N]";

    /// <summary>
    /// RowHeight is the height of one plot, not of the image; the image grows with the number of
    /// rows.
    /// </summary>
    public const int Width = 1400, RowHeight = 250;

    private static readonly Color LapColor = Color.FromHex("#1f77b4"), ReferenceColor = Color.FromHex("#9a9a9a"),
        ThrottleColor = Color.FromHex("#2ca02c"), BrakeColor = Color.FromHex("#d62728"), GearColor = Color.FromHex("#ff7f0e");

    public static int Run(CliContext c)
    {
        if (c.Arguments.Count != 1) throw new CliUsageException($"telemetry needs one FILE. Usage: {Usage}");
        string file = c.Arguments[0];
        string png = c.OutputOption("--png") ?? throw new CliUsageException($"telemetry needs --png OUT.png. Usage: {Usage}");
        // Null means the option was not given, which later selects a lap automatically; the
        // default of 1 passed here is therefore never used.
        int? lapNumber = c.Option("--lap") is null ? null : c.IntOption("--lap", 1, min: 1, max: 999);
        RaceTelemetry? t = RaceTelemetry.Load(file, out string? problem);
        if (t is null)
        {
            c.Err.WriteLine($"countersteer: telemetry '{file}' cannot be read: {problem}");
            return CommandLine.Failed;
        }
        string? carName = c.Option("--car");
        // With no name given, the player's car wins over the first one listed. A given name is
        // tried against every Name before any Car, so a Name match wins even when an earlier entry
        // matches by Car.
        CarTrace? car = carName is null
            ? t.Cars.FirstOrDefault(x => x.IsPlayer) ?? t.Cars.FirstOrDefault()
            : t.Cars.FirstOrDefault(x => string.Equals(x.Name, carName, StringComparison.OrdinalIgnoreCase))
              ?? t.Cars.FirstOrDefault(x => string.Equals(x.Car, carName, StringComparison.OrdinalIgnoreCase));
        if (car is null)
        {
            c.Err.WriteLine($"countersteer: no car '{carName}' in '{file}'; the cars are: {string.Join(", ", t.Cars.Select(x => $"{x.Name} ({x.Car})"))}");
            return CommandLine.Failed;
        }
        // A requested number must match exactly. Otherwise the last complete lap is taken, or
        // failing that the last lap holding any samples.
        LapTrace? lap = lapNumber is { } n ? car.Laps.FirstOrDefault(l => l.Lap == n) : car.LastComplete() ?? car.Laps.LastOrDefault(l => l.Count > 0);
        // Two samples are the least that make a line, and Render relies on this check.
        if (lap is null || lap.Count < 2)
        {
            c.Err.WriteLine($"countersteer: '{car.Name}' has no lap {(lapNumber?.ToString(CultureInfo.InvariantCulture) ?? "with samples")} in '{file}' (laps: {string.Join(", ", car.Laps.Where(l => l.Count > 1).Select(l => l.Lap))})");
            return CommandLine.Failed;
        }
        LapTrace? reference = car.Fastest(except: lap);
        // Render returns null on success, so this pattern matches only when there is a problem to
        // print.
        if (Render(t, car, lap, reference, png) is { } unwritten)
        {
            c.Err.WriteLine($"countersteer: '{png}' {unwritten}");
            return CommandLine.Failed;
        }
        c.Out.WriteLine($"{png}: {Caption(t, car, lap, reference)}");
        return CommandLine.Ok;
    }

    private static string Caption(RaceTelemetry t, CarTrace car, LapTrace lap, LapTrace? reference) =>
        $"{t.Track}: {car.Name} ({car.Car}), lap {lap.Lap.ToString(CultureInfo.InvariantCulture)} {Time(lap)}"
        + (reference is null ? "" : $" against lap {reference.Lap.ToString(CultureInfo.InvariantCulture)} {Time(reference)}");

    private static string Time(LapTrace l) => l.Complete ? Game.Tools.SimulateRace.TableTime(l.LapTime) : "(not complete)";

    /// <summary>Draws the lap into <paramref name="png"/>; null, or why the file could not be written.</summary>
    public static string? Render(RaceTelemetry t, CarTrace car, LapTrace lap, LapTrace? reference, string png)
    {
        var plots = new List<Plot>();
        string title = Caption(t, car, lap, reference);

        Plot speed = Row(plots, t, "speed (km/h)");
        speed.Title(title);
        // The reference goes in before the lap, so the lap's line is drawn over it.
        Line(speed, t, reference, Channel.Speed, ReferenceColor, reference is null ? "" : $"lap {reference.Lap}");
        Line(speed, t, lap, Channel.Speed, LapColor, $"lap {lap.Lap}");
        speed.ShowLegend(Alignment.LowerRight);

        Plot pedals = Row(plots, t, "pedals (0..1)");
        Line(pedals, t, lap, Channel.Throttle, ThrottleColor, "throttle");
        Line(pedals, t, lap, Channel.Brake, BrakeColor, "brake");
        pedals.Axes.SetLimitsY(-0.05, 1.05);
        pedals.ShowLegend(Alignment.LowerRight);

        Plot steer = Row(plots, t, "steer (deg)");
        Line(steer, t, reference, Channel.Steer, ReferenceColor, "");
        Line(steer, t, lap, Channel.Steer, LapColor, "");

        Plot engine = Row(plots, t, "rpm");
        Line(engine, t, lap, Channel.Rpm, LapColor, "rpm");
        // Line returns null only for a missing lap or one under two samples, so callers of Render
        // must pass a lap with at least two.
        ScottPlot.Plottables.Scatter gear = Line(engine, t, lap, Channel.Gear, GearColor, "gear")!;
        // Gear gets the right axis because on the rpm scale its few units would be a flat line.
        gear.Axes.YAxis = engine.Axes.Right;
        engine.Axes.Right.Label.Text = "gear";
        engine.Axes.SetLimitsY(-0.5, 6.5, engine.Axes.Right);
        engine.ShowLegend(Alignment.LowerRight);

        Plot angles = Row(plots, t, "angle (deg)");
        Line(angles, t, lap, Channel.Slip, BrakeColor, "front slip angle");
        Line(angles, t, lap, Channel.Drift, LapColor, "drift angle");
        angles.ShowLegend(Alignment.LowerRight);

        Plot delta = Row(plots, t, reference is null ? "lap time (s)" : $"time vs lap {reference.Lap} (s)");
        delta.XLabel("distance along the lap (m)");
        if (reference is null) Line(delta, t, lap, Channel.Time, LapColor, "");
        else
        {
            // The laps can differ in sample count, so the comparison stops where the shorter one
            // ends.
            int n = Math.Min(lap.Count, reference.Count);
            double[] xs = new double[n], ys = new double[n];
            ReadOnlySpan<float> a = lap[Channel.Time], b = reference[Channel.Time];
            for (int i = 0; i < n; i++)
            {
                xs[i] = i * t.Step;
                // Both values belong to the same distance, so negative means this lap got there
                // sooner: 12.3 s against 12.5 s gives -0.2.
                ys[i] = a[i] - b[i];
            }
            ScottPlot.Plottables.Scatter s = delta.Add.ScatterLine(xs, ys, LapColor);
            s.LineWidth = 2;
            delta.Add.HorizontalLine(0, 1, ReferenceColor);
            float[] sectors = t.SectorDeltas(lap, reference);
            for (int k = 0; k < sectors.Length; k++)
            {
                // The middle of sector k: on a 3000 m lap with three sectors the labels sit at
                // 500, 1500 and 2500 m.
                double mid = t.LapLength * (k + 0.5) / t.Sectors;
                // Only the plus sign is added by hand, since a negative number brings its own:
                // 0.25 in the first sector reads "S1 +0.25 s".
                string text = string.Create(CultureInfo.InvariantCulture, $"S{k + 1} {(sectors[k] >= 0 ? "+" : "")}{sectors[k]:0.00} s");
                ScottPlot.Plottables.Text label = delta.Add.Text(text, mid, 0);
                label.LabelFontSize = 16;
                label.LabelBold = true;
                label.LabelFontColor = sectors[k] > 0 ? BrakeColor : ThrottleColor;
                label.LabelAlignment = Alignment.UpperCenter;
            }
        }

        // Taken from the list, so an added row needs no change here; six rows give 1500 pixels.
        int height = RowHeight * plots.Count;
        using var surface = SKSurface.Create(new SKImageInfo(Width, height));
        surface.Canvas.Clear(SKColors.White);
        // Each row drawn on its own: a plot clears the whole canvas it is given.
        for (int i = 0; i < plots.Count; i++)
        {
            using SKBitmap row = SKBitmap.Decode(plots[i].GetImageBytes(Width, RowHeight, ImageFormat.Png));
            surface.Canvas.DrawBitmap(row, 0, RowHeight * i);
        }
        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The plots can go now, as their pixels are already on the surface.
        foreach (Plot p in plots) p.Dispose();
        return Engine.Platform.SafeFile.Write(png, data.SaveTo, out string? problem) ? null : problem;
    }

    private static Plot Row(List<Plot> plots, RaceTelemetry t, string yLabel)
    {
        var p = new Plot();
        p.YLabel(yLabel);
        // The same fixed range in every row keeps a given distance at the same place on each axis,
        // even for a lap that stops early.
        p.Axes.SetLimitsX(0, t.LapLength);
        // Starts at 1 so that only the inner sector borders are marked, not the start of the lap.
        for (int k = 1; k < t.Sectors; k++) p.Add.VerticalLine(t.LapLength * k / t.Sectors, 1, Colors.Black.WithAlpha(0.35), LinePattern.Dashed);
        plots.Add(p);
        return p;
    }

    private static ScottPlot.Plottables.Scatter? Line(Plot p, RaceTelemetry t, LapTrace? lap, Channel channel, Color color, string legend)
    {
        // Accepting a null lap lets callers pass the reference without testing it first; nothing
        // is drawn then.
        if (lap is null || lap.Count < 2) return null;
        ReadOnlySpan<float> v = lap[channel];
        double[] xs = new double[v.Length], ys = new double[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            xs[i] = i * t.Step;
            ys[i] = v[i];
        }
        ScottPlot.Plottables.Scatter s = p.Add.ScatterLine(xs, ys, color);
        s.LineWidth = 2;
        // An empty legend leaves the line without a legend text.
        if (legend.Length > 0) s.LegendText = legend;
        return s;
    }
}
