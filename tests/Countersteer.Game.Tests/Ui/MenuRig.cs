using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui;

/// <summary>
/// A menu scene as the game builds one: a canvas with a main window and two more (A, B) in the game's
/// look, the window stack and its back button. An optional object updated before the stack opens
/// window A when Escape goes down, to act in the very frame of the key press.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string SceneName = "MenuRig";
    public const float Frame = 1f / 60f;

    public MenuRig(bool mainWindow = true, bool openAOnEscape = false, bool animators = true)
    {
        Host = new HeadlessHost(Frame);
        UiResources.Register();
        Host.World.Scenes.Register(SceneName, _ => Build(mainWindow, openAOnEscape, animators));
        Host.World.Scenes.LoadScene(SceneName);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    /// <summary>Clicks and keys as a player gives them, through the world's own input.</summary>
    public UiDriver Driver => _driver ??= new UiDriver(Host);
    private UiDriver? _driver;
    public WindowsController Stack { get; private set; } = null!;
    public WindowWithShowHideAnimators Main { get; private set; } = null!;
    public WindowWithShowHideAnimators A { get; private set; } = null!;
    public WindowWithShowHideAnimators B { get; private set; } = null!;
    public Button BackButton { get; private set; } = null!;

    private void Build(bool mainWindow, bool openAOnEscape, bool animators)
    {
        UiCanvas canvas = UiKit.Canvas("Menu");
        // Each window's button sits where the next window's does: a click that reaches the wrong one shows.
        Main = Window(canvas, "MainWindow", animators, "Open A", () => Stack.OpenWindow(A));
        A = Window(canvas, "WindowA", animators, "Open B", () => Stack.OpenWindow(B));
        B = Window(canvas, "WindowB", animators, null, null);
        if (openAOnEscape) new SceneObject("Opener").AddComponent<OpenOnEscape>().Rig = this;
        var stackObject = new SceneObject("WindowsController");
        Stack = stackObject.AddComponent<WindowsController>();
        if (mainWindow) Stack.MainWindow = Main;
        BackButton = WindowLook.BackButton(canvas.Transform, Stack);
    }

    private static WindowWithShowHideAnimators Window(UiCanvas canvas, string name, bool animator, string? button, Action? onClick)
    {
        WindowWithShowHideAnimators w = WindowLook.Create<WindowWithShowHideAnimators>(canvas.Transform, name, name, new Vector2(640, 400),
            card =>
            {
                UiKit.Label(card, "Body", "Body of " + name).Rect!.Place(new Vector2(0.5f, 0f), new Vector2(560, 40), new Vector2(0, 110), new Vector2(0.5f, 0f));
                if (button is not null)
                    UiKit.Button(card, button, button, onClick).GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 64), new Vector2(0, 60));
            });
        if (!animator) Component.DestroyImmediate(w.GetComponent<Engine.Ui.Animation.Animator>());
        return w;
    }

    public void Press(Key key)
    {
        Host.Input.Tap(key);
        Host.RunFrame();
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public int SoundSources => SoundControllerInUI.Instance?.SourcePool.Count ?? 0;

    public void Dispose() => Host.Dispose();

    /// <summary>Opens window A in its own update, before the stack's, on the frame Escape goes down.</summary>
    public sealed class OpenOnEscape : Component
    {
        public MenuRig? Rig;

        protected internal override void Update()
        {
            if (World.Input.GetKeyDown(Key.Escape)) Rig!.Stack.OpenWindow(Rig.A);
        }
    }
}
