/*
 * Checks the car window's paint panel on its own, with no menu scene loaded. The constructor hangs
 * a CarSetColorUI and its template swatch under a bare canvas in a headless world and runs a frame
 * before a test touches them. The tests then pass made-up cars to SelectCar and read back the
 * swatches, the log, the stored colour index and the last colour handed to the Painted model.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Ui.Menus;

public sealed class CarSetColorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CarSetColorUI _panel;
    private readonly Painted _model = new();

    public CarSetColorTests()
    {
        // Neither the canvas nor the SceneObject is handed a world, so the host must exist before
        // them; its field initializer runs ahead of this body.
        UiCanvas canvas = UiKit.Canvas("Test");
        var o = new SceneObject("Paints");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<UiRect>();
        _panel = o.AddComponent<CarSetColorUI>();
        _panel.ColorPresentRef = ColorPresentUI.Build(o.Transform, 40f);
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Painted : ISetColor
    {
        public CarColorPreset? Last;
        public void SetColor(CarColorPreset c) => Last = c;
    }

    /// <summary>
    /// The red channel is i / 10, so the colours of one car differ and a wrong index shows: index 2
    /// has red 0.2.
    /// </summary>
    private static CarPreset Car(int colours) =>
        new("Paintable", "Paintable", new CarBuildParams(),
            Enumerable.Range(0, colours).Select(i => new CarColorPreset(new Color(i / 10f, 0.5f, 0.5f), 0.5f)).ToList(), "", UnlockType.Unlocked, 0, null);

    /// <summary>
    /// Hidden swatches stay in Colors for reuse, so the active ones are counted and not the list.
    /// </summary>
    private int Shown => _panel.Colors.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void More_colours_than_the_maximum_show_the_first_seven_and_log_the_error_once_per_refresh()
    {
        CarPreset car = Car(9);
        _panel.SelectCar(car, _model);
        Assert.Equal(7, Shown);
        Assert.Equal(1, _host.LogCapture.Count("In carPreset(Paintable) Available colors are greater than the maximum count (Max count is 7)"));
        Assert.False(_panel.ColorPresentRef!.SceneObject.ActiveSelf);

        // A car with fewer colours reuses the swatches and hides the rest.
        _panel.SelectCar(Car(3), _model);
        Assert.Equal(3, Shown);
        Assert.Equal(7, _panel.Colors.Count);
    }

    [Fact]
    public void Clicking_a_swatch_stores_it_paints_the_model_and_is_selected_again_next_time()
    {
        CarPreset car = Car(4);
        _panel.SelectCar(car, _model);
        Assert.Equal(car.AvailibleColors[0].Color, _model.Last!.Value.Color);
        _panel.Colors[2].GetButton!.Press();
        Assert.Equal(2, PlayerProfile.GetCarColorIndex(car));
        Assert.Equal(car.AvailibleColors[2].Color, _model.Last!.Value.Color);

        // The car in between has the same name but one colour, so index 2 lies outside its list.
        // Going back to the first car must still find 2 stored and paint the model with it.
        _panel.SelectCar(Car(1), _model);
        _panel.SelectCar(car, _model);
        Assert.True(_panel.Colors[2].SelectedObject!.ActiveSelf);
        Assert.False(_panel.Colors[0].SelectedObject!.ActiveSelf);
        Assert.Equal(new Vector2(1.2f, 1.2f), _panel.Colors[2].GetComponent<UiRect>()!.Scale);
        Assert.Equal(car.AvailibleColors[2].Color, _model.Last!.Value.Color);
    }
}
