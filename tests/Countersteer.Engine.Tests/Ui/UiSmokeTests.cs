/*
 * Builds one button, clicks it through the driver by a lower-case spelling of its name, and checks
 * the click count and the button's line in the dump.
 */
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiSmokeTests
{
    [Fact]
    public void A_driven_click_presses_a_button()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button b = UiFixture.Button("Play", "Play", c, 100, 100);
        int clicks = 0;
        b.OnClick = () => clicks++;
        f.Frames(1);
        f.Driver.Click("play");
        Assert.Equal(1, clicks);
        string dump = f.Driver.Dump();
        Assert.Contains("Canvas/Play | Button | \"Play\" | interactable", dump);
    }
}
