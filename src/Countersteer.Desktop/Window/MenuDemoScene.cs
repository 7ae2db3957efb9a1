/*
 * Registers three scenes that share one builder and differ only in the number handed to it: 0
 * opens no message box, 1 a plain notice, 2 a question with two answers. Build takes the 3D view
 * from UiDemoScene, then lays its own canvas, window stack and windows over it. The buttons act on
 * the stack through captured variables, and a small component opens the variant's box later.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The window stack and the message box over a blurred 3D view, for looking at them: a main window
/// with three buttons, two windows it opens, the back button, and (in the variants) a message box
/// that opens by itself half a second in.
/// </summary>
internal static class MenuDemoScene
{
    public const string Name = "MenuDemo";
    public const string MessageName = "MenuDemoMessage";
    public const string NoticeName = "MenuDemoNotice";

    public static void Register(Engine.GameWorld world)
    {
        // A name that is already registered is skipped, so calling this twice does no harm. Each
        // pass has its own box variable, so each builder keeps its own number.
        foreach ((string name, int box) in new[] { (Name, 0), (MessageName, 2), (NoticeName, 1) })
            if (!world.Scenes.IsRegistered(name)) world.Scenes.Register(name, s => Build(s, box));
    }

    private static void Build(Scene scene, int messageButtons)
    {
        UiDemoScene.Build(scene, blur: true, ui: false);
        UiCanvas canvas = UiKit.Canvas("Menu");
        var stack = new SceneObject("WindowsController").AddComponent<WindowsController>();

        // Both side windows are made before the main one, because its button handlers capture
        // them.
        WindowWithShowHideAnimators tracks = WindowLook.Create<WindowWithShowHideAnimators>(canvas.Transform, "Tracks", "Tracks", new Vector2(720, 420),
            card => Body(card, "Three circuits and a drift course. Pick one, then a car."));
        WindowWithShowHideAnimators settings = WindowLook.Create<WindowWithShowHideAnimators>(canvas.Transform, "Settings", "Settings", new Vector2(620, 380),
            card => Body(card, "Sound, controls, camera and opponents."));
        WindowWithShowHideAnimators main = WindowLook.Create<WindowWithShowHideAnimators>(canvas.Transform, "MainWindow", "Countersteer", new Vector2(520, 440),
            card =>
            {
                Row(card, 0, "RACE", () => stack.OpenWindow(tracks), UiColors.Accent);
                Row(card, 1, "SETTINGS", () => stack.OpenWindow(settings), UiColors.ButtonNeutral);
                Row(card, 2, "MESSAGE", () => MessageBox.Show("You have no money for this car yet. Win a race first."), UiColors.ButtonNeutral);
            });
        stack.MainWindow = main;
        WindowLook.BackButton(canvas.Transform, stack);

        // Buttons is set right after the component is added and first read by Show half a second
        // later, so the value is in place by then.
        if (messageButtons > 0) new SceneObject("Director").AddComponent<Director>().Buttons = messageButtons;
    }

    private static void Body(Transform card, string text)
    {
        Text t = UiKit.Label(card, "Body", text, 26f, UiColors.TextMuted);
        t.Rect!.Stretch(48f);
        t.Rect!.AnchoredPosition = new Vector2(0f, 40f);
    }

    private static void Row(Transform card, int index, string caption, Action onClick, Engine.Rendering.Color color)
    {
        Button b = UiKit.Button(card, caption, caption, onClick, color, 28f);
        // Rows are 64 high and 86 apart, leaving gaps of 22: indexes 0, 1 and 2 start at 130, 216
        // and 302, the last ending at 366 in the 440-high card.
        b.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(360f, 64f), new Vector2(0f, 130f + index * 86f), new Vector2(0.5f, 0f));
    }

    /// <summary>Opens the variant's message box half a second in.</summary>
    private sealed class Director : Component
    {
        public int Buttons;

        protected override void Start() => Invoke(Show, 0.5f);

        private void Show()
        {
            // Both answers have empty callbacks: choosing BUY or NOT NOW changes nothing in the
            // demo.
            if (Buttons == 1) MessageBox.Show("Not enough money. This car costs 2,500.");
            else MessageBox.Show("Buy the Vortex GT for 2,500? You have 4,120.", () => { }, () => { }, "BUY", "NOT NOW");
        }
    }
}
