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
    public WindowsController Stack { get; private set; } = null!;
    public WindowWithShowHideAnimators Main { get; private set; } = null!;
    public WindowWithShowHideAnimators A { get; private set; } = null!;
    public WindowWithShowHideAnimators B { get; private set; } = null!;
    public Button BackButton { get; private set; } = null!;

    private void Build(bool mainWindow, bool openAOnEscape, bool animators)
    {
        UiCanvas canvas = UiKit.Canvas("Menu");
        Main = Window(canvas, "MainWindow", animators);
        A = Window(canvas, "WindowA", animators);
        B = Window(canvas, "WindowB", animators);
        if (openAOnEscape) new SceneObject("Opener").AddComponent<OpenOnEscape>().Rig = this;
        var stackObject = new SceneObject("WindowsController");
        Stack = stackObject.AddComponent<WindowsController>();
        if (mainWindow) Stack.MainWindow = Main;
        BackButton = WindowLook.BackButton(canvas.Transform, Stack);
    }

    private static WindowWithShowHideAnimators Window(UiCanvas canvas, string name, bool animator)
    {
        WindowWithShowHideAnimators w = WindowLook.Create<WindowWithShowHideAnimators>(canvas.Transform, name, name, new Vector2(640, 400),
            card => UiKit.Label(card, "Body", "Body of " + name));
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
