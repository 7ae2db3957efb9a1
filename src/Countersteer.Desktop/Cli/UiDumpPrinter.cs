using System.Globalization;
using Countersteer.Engine;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>--ui-dump</c>: the visible UI, one line per element, once per second of real time and at
/// exit, each dump under a "ui-dump at T s" (or "ui-dump at exit") line. A diagnostic: it allocates
/// its lines, once a second.
/// </summary>
internal sealed class UiDumpPrinter(GameWorld world, TextWriter output)
{
    private readonly UiLookup _lookup = new(world);
    private float _sinceLast;
    private double _total;

    public void AfterFrame()
    {
        float dt = world.Time.UnscaledDeltaTime;
        _sinceLast += dt;
        _total += dt;
        if (_sinceLast + 1e-4f < 1f) return;
        _sinceLast -= 1f;
        Print(string.Format(CultureInfo.InvariantCulture, "at {0:F1} s", _total));
    }

    public void AtExit() => Print("at exit");

    private void Print(string when)
    {
        output.WriteLine($"ui-dump {when}");
        output.Write(_lookup.Dump());
        output.Flush();
    }
}
