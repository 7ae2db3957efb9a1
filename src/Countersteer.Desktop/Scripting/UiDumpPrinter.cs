using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Desktop.Scripting;

/// <summary>
/// <c>--ui-dump</c>: the visible UI as <see cref="UiDriver.Dump"/> lists it (path | kind | "label" |
/// interactable | screen rectangle), once per second of real time and at exit, each dump under a "ui-dump at T s" (or "ui-dump at exit") line. A diagnostic: it allocates
/// its lines, once a second.
/// </summary>
internal sealed class UiDumpPrinter(GameWorld world, TextWriter output)
{
    private readonly UiDriver _driver = new(world, new ScriptedInput());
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
        output.Write(_driver.Dump());
        output.Flush();
    }
}
