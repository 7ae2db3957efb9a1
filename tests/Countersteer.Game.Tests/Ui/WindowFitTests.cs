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
            Assert.True(card.X >= 0f && card.Y >= 0f && card.X + card.Width <= width + 0.5f && card.Y + card.Height <= height + 0.5f,
                $"{shown.SceneObject.Name} at {width}x{height}: card {card}");
            // The back button and the money pill stay clear of the card.
            foreach (string bar in new[] { "BackButton", "TotalMoney" })
            {
                UiRectF b = host.World.FindObjectsOfType<UiRect>().First(r => r.SceneObject.Name == bar).ScreenRect;
                Assert.False(Overlap(card, b), $"{shown.SceneObject.Name} at {width}x{height}: card {card} under {bar} {b}");
            }
            WindowsController.Instance.OnBack(true);
            ui.Wait(0.6f);
        }
    }

    private static bool Overlap(UiRectF a, UiRectF b) =>
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// The settings card holds its tab row and its tallest page as shown, with no band under it: the pause's page has
    /// no nickname row; a row shown again on the tallest page grows the card.
    /// </summary>
    [Fact]
    public void A_settings_card_is_as_tall_as_what_it_shows()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f, captureLog: false, rethrow: true);
        UiCanvas canvas = Game.Ui.UiKit.Canvas("Menu");
        SettingsUI settings = SettingsUI.Build(canvas.Transform, "PauseSettings");
        // Shown as a stack shows it: the page sets its rows up each time it comes on.
        settings.SceneObject.SetActive(false);
        settings.SceneObject.SetActive(true);
        host.RunFrames(3);
        UiRect card = WindowLook.Card(settings)!.SceneObject.GetComponent<UiRect>()!;
        Assert.False(settings.ChangeNickNameButton!.Transform.Parent!.SceneObject.ActiveSelf); // no nickname dialog in this scene
        float Tallest() => settings.Tabs!.Pages.Max(SettingsTabs.ContentHeight);
        Assert.Equal(SettingsTabs.PageTop + Tallest() + 36f, card.SizeDelta.Y, 1);
        // A row added under the tallest page grows the card to hold it.
        UiRect extra = Game.Ui.UiKit.Node(settings.Tabs!.Pages[1].Transform, "ExtraRow");
        extra.Place(new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(100f, 50f), new System.Numerics.Vector2(0f, Tallest() + 14f),
            new System.Numerics.Vector2(0f, 0f));
        host.RunFrames(2);
        Assert.Equal(SettingsTabs.PageTop + Tallest() + 36f, card.SizeDelta.Y, 1);
    }

    /// <summary>Every settings page, from the main menu and from the pause, shows each row whole inside its card and the card on the screen.</summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    public void Every_settings_page_fits_its_card_from_the_menu_and_the_pause(int width, int height, bool pause)
    {
        var store = new MemoryStoredSettings();
        store.SetString(C.NickName, "Bob");
        store.SetInt(C.NickNameAsked, 1);
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        Screen.Of(host.World).SetResolution(width, height, false);
        SettingsUI settings;
        if (pause)
        {
            UiCanvas menus = Game.Ui.UiKit.Canvas("Menus", sortOrder: Game.Ui.UiLayers.Menus);
            var o = new Engine.Core.SceneObject("InGameMenu");
            o.AddComponent<WindowsController>();
            InGameMenu menu = o.AddComponent<InGameMenu>();
            Game.Ui.Hud.RaceHud.BuildPauseWindows(menu, menus.Transform, "RESTART");
            settings = (SettingsUI)menu.InGameSettings!;
            settings.SceneObject.SetActive(true);
        }
        else
        {
            new CountersteerGame(host.World).StartScene(MainMenuScene.Name);
            var driver = new UiDriver(host);
            Assert.True(driver.WaitUntil(() => driver.IsVisible("SETTINGS")));
            driver.Click("SETTINGS");
            settings = (SettingsUI)WindowsController.Instance!.CurrentWindow!;
        }
        host.RunSeconds(1f);
        UiRectF card = WindowLook.Card(settings)!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(card.X >= 0f && card.Y >= 0f && card.Max.X <= width + 0.5f && card.Max.Y <= height + 0.5f, $"card {card} off {width}x{height}");
        for (int tab = 0; tab < settings.Tabs!.Pages.Count; tab++)
        {
            settings.Tabs.Show(tab);
            host.RunFrames(2);
            UiRect page = settings.Tabs.Pages[tab];
            Assert.Equal(card, WindowLook.Card(settings)!.SceneObject.GetComponent<UiRect>()!.ScreenRect); // one height for every tab
            foreach (UiRect part in page.SceneObject.GetComponentsInChildren<UiRect>().Where(r => r.SceneObject.ActiveInHierarchy))
            {
                UiRectF r = part.ScreenRect;
                Assert.True(r.X >= card.X - 0.5f && r.Y >= card.Y - 0.5f && r.Max.X <= card.Max.X + 0.5f && r.Max.Y <= card.Max.Y + 0.5f,
                    $"{page.SceneObject.Name}/{part.SceneObject.Name} {r} outside the card {card}");
            }
        }
    }
}

public class LevelToggleLayoutTests
{
    /// <summary>The level game's toggles column: the volume's caption clear of the button above, its knob on the screen at the top value.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_volume_caption_and_knob_keep_clear_of_the_buttons_and_the_screen_edge(int width, int height)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f, captureLog: false, rethrow: true);
        Screen.Of(host.World).SetResolution(width, height, false);
        var game = new CountersteerGame(host.World);
        game.StartScene(GameplayScene.Name);
        host.RunFrames(3);
        UiRectF Rect(string name) => host.World.FindObjectsOfType<UiRect>().First(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy).ScreenRect;
        UiRectF label = Rect("VolumeLabel"), button = Rect("HurdleButton"), track = Rect("Volume");
        Slider volume = host.World.FindObjectsOfType<Slider>().First(s => s.SceneObject.Name == "Volume");
        float unit = height / 720f;
        foreach (float value in new[] { 0f, 1f })
        {
            volume.Value = value;
            host.RunFrames(1);
            UiRectF knob = Rect("Handle");
            Assert.True(knob.X >= button.X - 0.5f && knob.Max.X <= button.Max.X + 0.5f, $"at {value} the knob {knob} leaves the column {button}");
            // Centred on the value's place along the track.
            Assert.Equal(track.X + value * track.Width, knob.X + knob.Width / 2f, 1);
        }
        Assert.True(label.Y - button.Max.Y >= 6f * unit * 0.9f, $"caption {label} under {button}");
        Assert.True(Rect("Handle").Max.X <= width - 8f * unit);
    }
}

public class ReminderToastLayoutTests
{
    /// <summary>The toast stays clear of what the first scenes show: the main menu's title and buttons, the level's banner and start button.</summary>
    [Theory]
    [InlineData(1280, 720, "MainMenuScene", "Title")]
    [InlineData(800, 600, "MainMenuScene", "Title")]
    [InlineData(1280, 720, "GameplayScene", "StartButton")]
    [InlineData(800, 600, "GameplayScene", "StartButton")]
    [InlineData(800, 600, "GameplayScene", "LevelInfo")]
    public void The_reminder_toast_covers_neither_title_nor_start_button(int width, int height, string scene, string part)
    {
        var store = new MemoryStoredSettings();
        store.SetString(C.NickName, "Bob");
        store.SetInt(C.NickNameAsked, 1);
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        Screen.Of(host.World).SetResolution(width, height, false);
        new CountersteerGame(host.World).StartScene(scene);
        Game.Ui.ReminderToast.Show(host.World, "Countersteer", "Your car is warming up. One more level?");
        host.RunSeconds(1.5f);
        UiRectF Rect(string name) => host.World.FindObjectsOfType<UiRect>().First(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy).ScreenRect;
        UiRectF toast = host.World.Find(Game.Ui.ReminderToast.CanvasName)!.Transform.Find("Card")!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        UiRectF other = Rect(part);
        Assert.True(toast.X >= 0f && toast.Max.X <= width && toast.Y >= 0f && toast.Max.Y <= height, $"toast {toast} off the screen");
        bool overlap = MathF.Min(toast.Max.X, other.Max.X) - MathF.Max(toast.X, other.X) > 0.5f && MathF.Min(toast.Max.Y, other.Max.Y) - MathF.Max(toast.Y, other.Y) > 0.5f;
        Assert.False(overlap, $"toast {toast} over {part} {other}");
    }
}
