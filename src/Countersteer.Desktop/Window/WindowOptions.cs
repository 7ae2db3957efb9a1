using System.Globalization;

namespace Countersteer.Desktop.Window;

/// <summary>How the window mode runs: which scene, how many frames, what to record.</summary>
public sealed class WindowOptions
{
    public const string DefaultScene = "FreeDrive";

    public string Scene { get; set; } = DefaultScene;
    public bool Stats { get; set; }

    /// <summary>Frames to run before closing by itself; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    public string? Screenshot { get; set; }

    /// <summary>Hold full throttle through the input seam, as a player pressing Up would.</summary>
    public bool Drive { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Frames per second the loop paces to; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Quality level index (0 fast, no shadows); null keeps the default.</summary>
    public int? Quality { get; set; }

    public static string Usage =>
        "usage: countersteer [--scene NAME] [--stats] [--frames N] [--screenshot FILE] [--drive]\n" +
        "                    [--width W] [--height H] [--fps N] [--quality N]";

    /// <summary>Reads the window options; unknown or malformed arguments come back as <paramref name="error"/>.</summary>
    public static WindowOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new WindowOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            bool Int(out int v, int min)
            {
                string? s = Value();
                if (s is not null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min) return true;
                v = 0;
                return false;
            }
            switch (a)
            {
                case "--scene":
                    string? scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    o.Scene = scene;
                    break;
                case "--stats": o.Stats = true; break;
                case "--drive": o.Drive = true; break;
                case "--frames":
                    if (!Int(out int f, 1)) { error = "--frames needs a positive number"; return null; }
                    o.Frames = f;
                    break;
                case "--screenshot":
                    string? file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = file;
                    break;
                case "--width":
                    if (!Int(out int w, 160)) { error = "--width needs a number of at least 160"; return null; }
                    o.Width = w;
                    break;
                case "--height":
                    if (!Int(out int h, 120)) { error = "--height needs a number of at least 120"; return null; }
                    o.Height = h;
                    break;
                case "--fps":
                    if (!Int(out int fps, 0)) { error = "--fps needs a number (0 for unpaced)"; return null; }
                    o.TargetFps = fps;
                    break;
                case "--quality":
                    if (!Int(out int q, 0)) { error = "--quality needs a level number"; return null; }
                    o.Quality = q;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Screenshot is not null && o.Frames == 0) o.Frames = 1;
        return o;
    }
}
