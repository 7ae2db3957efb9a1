/*
 * Checks how the car figures panel moves its bars when another car is selected. The constructor
 * builds the panel by hand on a headless host, with three sliders from 0 to 1, and the test
 * selects cars while it is hidden and then while it shows.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;
using GameBalance;

namespace Countersteer.Game.Tests.Ui.Menus;

public sealed class CarParamsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new(Frame);
    private readonly CarParamsUI _panel;

    public CarParamsTests()
    {
        UiCanvas canvas = UiKit.Canvas("Test");
        var o = new SceneObject("Figures");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<UiRect>();
        _panel = o.AddComponent<CarParamsUI>();
        _panel.PowerSlider = UiKit.Slider(o.Transform, "Power", 0f, 1f, 0f);
        _panel.ControlSlider = UiKit.Slider(o.Transform, "Control", 0f, 1f, 0f);
        _panel.MassSlider = UiKit.Slider(o.Transform, "Mass", 0f, 1f, 0f);
        _panel.DescriptionText = UiKit.Label(o.Transform, "Description", "");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The strongest available car fills the power bar, so other cars show their share of this
    /// value.
    /// </summary>
    private static float MaxPower => WorldLoading.AvailableCars.Max(c => c.GetPower);

    [Fact]
    public void Bars_are_set_at_once_while_the_panel_is_hidden_and_slide_at_their_speed_while_it_shows()
    {
        List<CarPreset> cars = WorldLoading.AvailableCars;
        Assert.True(cars.Count >= 2);
        // The second car must be strictly weaker, or the bar would have no way to go.
        CarPreset strongest = cars.MaxBy(c => c.GetPower)!, other = cars.First(c => c.GetPower < strongest.GetPower);

        _panel.SceneObject.SetActive(false);
        _panel.SelectCar(other);
        Assert.Equal(other.GetPower / MaxPower, _panel.PowerSlider!.Value, 4);
        Assert.Equal(other.Description, _panel.DescriptionText!.Value);

        _panel.SceneObject.SetActive(true);
        float from = _panel.PowerSlider.Value;
        _panel.SelectCar(strongest);
        _host.RunFrame();
        float step = _panel.PowerSlider.Value - from;
        // One frame's travel may be between half and about twice the nominal step; at a speed of 1
        // that is roughly 0.008 to 0.034.
        Assert.InRange(step, 0.5f * Frame * _panel.ChangeParamsSpeed, 1.01f * Frame * _panel.ChangeParamsSpeed * 2f);
        _host.RunSeconds(2f);
        Assert.Equal(1f, _panel.PowerSlider.Value, 4);
        // A finished slide clears its routine.
        Assert.Null(_panel.SelectCarRoutine);
    }
}
