/*
 * Starts the main menu scene headlessly at four resolutions, opens four of its windows one after
 * another by clicking their buttons, and checks that each window's card lies inside the screen.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui;

public class WindowFitTests
{
    /// <summary>Every window of the main menu shows its whole card, in the usual window and in narrow or short ones.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 900)]
    [InlineData(800, 600)]
    [InlineData(1920, 480)]
    public void Each_main_menu_window_fits_its_card_on_the_screen(int width, int height)
    {
        var store = new MemoryStoredSettings();
        store.SetString(C.NickName, "Bob");
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        // The resolution is set before the scene starts, so the menu is built for the size under
        // test.
        Screen.Of(host.World).SetResolution(width, height, false);
        var game = new CountersteerGame(host.World);
        game.StartScene(MainMenuScene.Name);
        var ui = new UiDriver(host);
        Assert.True(ui.WaitUntil(() => ui.IsVisible("REPLAYS")));
        foreach (string button in new[] { "PLAY", "SETTINGS", "BEST RESULTS", "REPLAYS" })
        {
            ui.Click(button);
            ui.Wait(1f);
            Window shown = WindowsController.Instance!.CurrentWindow!;
            UiRectF card = WindowLook.Card(shown)!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            // The left and top edges must not be negative, while the far edges get half a pixel
            // for rounding: at width 600 a card may end at 600.5.
            Assert.True(card.X >= 0f && card.Y >= 0f && card.X + card.Width <= width + 0.5f && card.Y + card.Height <= height + 0.5f,
                $"{shown.SceneObject.Name} at {width}x{height}: card {card}");
            // Passing true skips any custom back action, so the window really closes before the
            // next button is clicked.
            WindowsController.Instance.OnBack(true);
            ui.Wait(0.6f);
        }
    }
}
