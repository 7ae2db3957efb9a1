using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// Selects the showing screen's button (start, next level or retry), so Submit (Enter, or the pad's
/// A) presses it through the UI like a click would; a click anywhere else is the steering's, never a
/// button press. A button is selected in the frame it appears (this runs after the frame's routines,
/// which show the screens), and again whenever nothing is selected (a click on the view lets go of
/// the selection), unless something drawn over it (a message box, the loading screen) takes the
/// pointer at its centre: Enter then belongs to what covers it.
/// </summary>
public sealed class LevelDesktopControls : Component
{
    public Button? startButton;
    public Button? nextLevelButton;
    public Button? retryButton;

    private Button? _lastShowing;

    protected override void LateUpdate()
    {
        Button? showing = Showing(nextLevelButton) ?? Showing(retryButton) ?? Showing(startButton);
        bool appeared = !ReferenceEquals(showing, _lastShowing);
        _lastShowing = showing;
        if (showing is null) return;
        UiSystem ui = World.Ui;
        if (ReferenceEquals(ui.Selected, showing) || (ui.Selected is not null && !appeared)) return;
        // Just switched on, it has not been laid out yet.
        if (appeared) ui.Layout();
        if (!Covered(ui, showing)) showing.Select();
    }

    private static Button? Showing(Button? b) => b is { IsActiveAndEnabled: true } && b.IsInteractable() ? b : null;

    private static bool Covered(UiSystem ui, Button b)
    {
        if (b.GetComponent<UiRect>() is not { } rect) return true;
        Graphic? hit = ui.Raycast(rect.ScreenRect.Center);
        return hit is null || !hit.Transform.IsChildOf(b.Transform);
    }
}
