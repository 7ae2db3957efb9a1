using System.Globalization;
using System.Numerics;
using System.Text;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine;
using Raylib_cs;

namespace Countersteer.Desktop.Window;

/// <summary>
/// With F3, the frame and physics timings and what the renderer drew, in the bottom-left corner
/// (the car readout holds the top-left one). A debug aid drawn straight with raylib, outside the UI.
/// </summary>
internal sealed class DebugOverlay : IDisposable
{
    private const int FontSize = 18;

    private readonly Font _font;
    private readonly bool _ownFont;
    // Each line's text as zero-terminated UTF-8, re-encoded only when it changes: drawing allocates nothing.
    private readonly List<(string Text, byte[] Utf8)> _lines = new();

    public DebugOverlay() => (_font, _ownFont, FontSource) = Fonts.Load(Fonts.Mono, FontSize * 2);

    public FontSource FontSource { get; }

    public bool ShowTimings { get; set; }

    private int _height;

    public void Draw(GameWorld world, RaylibRenderer renderer, FrameStats stats, int width, int height)
    {
        var ci = CultureInfo.InvariantCulture;
        int lines = 0;
        _height = height;
        if (ShowTimings)
        {
            Line(string.Format(ci, "frame {0:F1} ms  simulation {1:F2} ms  physics step {2:F2} ms x{3}", stats.LastFrameMs, stats.LastUpdateMs,
                stats.LastPhysicsMs, world.StepsLastFrame), ref lines);
            Line(string.Format(ci, "draws {0}  triangles {1}  static batches {2}{3}{4}", renderer.DrawCalls, renderer.TrianglesDrawn,
                renderer.StaticBatchCount, renderer.ShadowsDrawn ? "  shadows" : "", renderer.BlurDrawn ? "  blur" : ""), ref lines);
            Line(string.Format(ci, "{0}x{1}  quality {2}", width, height, world.Quality.Current.Name), ref lines);
        }
    }

    private unsafe void Line(string text, ref int index)
    {
        if (index >= _lines.Count) _lines.Add((string.Empty, [0]));
        if (!ReferenceEquals(_lines[index].Text, text))
        {
            byte[] utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, utf8);
            _lines[index] = (text, utf8);
        }
        var pos = new Vector2(12, _height - 10 - (3 - index) * (FontSize + 4));
        fixed (byte* p = _lines[index].Utf8)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(1, 1), FontSize, 0, new Raylib_cs.Color(0, 0, 0, 160));
            Raylib.DrawTextEx(_font, (sbyte*)p, pos, FontSize, 0, Raylib_cs.Color.White);
        }
        index++;
    }

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
