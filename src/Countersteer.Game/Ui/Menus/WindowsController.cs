using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The window stack of a scene. It opens a window over the current one, remembers the order and goes
/// back one step on Escape, a pad's B, the on-screen back button or a window's
/// own back action. <see cref="MainWindow"/> is shown at start and whenever the history runs empty;
/// it is never entered in <see cref="WindowsHistory"/> by the stack itself. Each scene carries its
/// own stack with its own main window and a fresh, empty history.
/// </summary>
public sealed class WindowsController : Singleton<WindowsController>
{
    /// <summary>Shown at start and returned to when the history is empty; may be null.</summary>
    public Window? MainWindow;

    /// <summary>The on-screen back button's object: shown exactly while there is history.</summary>
    public SceneObject? BackButton;

    /// <summary>Windows opened through the stack, oldest first.</summary>
    public List<Window> WindowsHistory = new();

    /// <summary>A window was opened during this frame: the key press that opened it must not also close it.</summary>
    public bool HasNewWindowInFrame;

    /// <summary>The window shown now, or null.</summary>
    public Window? CurrentWindow { get; set; }

    public bool HasWindowsHistory => WindowsHistory.Count > 0;

    protected override void AwakeSingleton()
    {
        // Windows start hidden whatever state the scene left them in; the stack shows them.
        foreach (Window w in World.FindObjectsOfType<Window>()) w.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (MainWindow == null) return;
        MainWindow.Open();
        CurrentWindow = MainWindow;
    }

    public void OpenWindow(Window window)
    {
        if (ReferenceEquals(window, CurrentWindow)) return;
        CloseCurrent();
        WindowsHistory.Add(window);
        CurrentWindow = window;
        window.Open();
        HasNewWindowInFrame = true;
    }

    /// <summary>
    /// Goes back one step: the current window's <see cref="Window.CustomBackAction"/> instead, unless
    /// <paramref name="ignoreCustomBackAction"/>; else the last window of the history, or the main window.
    /// </summary>
    public void OnBack(bool ignoreCustomBackAction)
    {
        Window? current = Live(CurrentWindow);
        if (!ignoreCustomBackAction && current is not null && current.CustomBackAction is { } custom)
        {
            custom();
            return;
        }
        if (WindowsHistory.Count > 0) WindowsHistory.RemoveAt(WindowsHistory.Count - 1);
        CloseCurrent();
        CurrentWindow = WindowsHistory.Count > 0 ? WindowsHistory[^1] : MainWindow;
        Live(CurrentWindow)?.Open();
    }

    /// <summary>Hides the current window and leaves none current; the history is unchanged.</summary>
    public void CloseCurrent()
    {
        Window? current = Live(CurrentWindow);
        if (current is null) return;
        current.Close();
        CurrentWindow = null;
    }

    protected override void Update()
    {
        if (HasNewWindowInFrame)
        {
            HasNewWindowInFrame = false;
        }
        // A message box or a dialog is modal: the Escape or B that answers it must not also step the stack back.
        else if ((World.Input.GetKeyDown(Key.Escape) || World.Input.GetPadButtonDown(PadButton.B))
                 && Live(CurrentWindow) is { } current && !ReferenceEquals(current, MainWindow)
                 && World.FindObjectOfType<MessageBox>() is null && !World.Ui.ModalOpen)
        {
            OnBack(false);
        }
        if (BackButton != null && BackButton.ActiveSelf != HasWindowsHistory) BackButton.SetActive(HasWindowsHistory);
    }

    /// <summary>The window unless it is missing or was destroyed with its scene.</summary>
    private static Window? Live(Window? w) => w == null ? null : w;
}
