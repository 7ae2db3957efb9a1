using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// Base of the on-screen driving panels. The panel whose <see cref="ShowControlType"/> is the stored
/// scheme is shown and becomes the player's on-screen input; changing the scheme switches at once. A
/// panel with <see cref="ShowOnlyOnMobile"/> hides on a desktop unless the player asked for touch
/// controls on screen (<see cref="GameOptions.TouchControlsOnScreen"/>; the tilt panel never shows
/// on a desktop).
/// </summary>
public abstract class ControlUI : Component, IUserControl
{
    public ControlType ShowControlType;
    public bool ShowOnlyOnMobile = true;

    private bool _subscribed;

    public CarController? ControlledCar => GameController.PlayerCar;

    public abstract float GetHorizontalAxis { get; }
    public abstract float GetVerticalAxis { get; }
    public abstract bool ControlInUse { get; }

    /// <summary>Whether this platform shows the panel at all.</summary>
    protected virtual bool PlatformShows =>
        !ShowOnlyOnMobile || World.App.IsMobilePlatform || (ShowControlType != ControlType.Accelerometr && GameOptions.TouchControlsOnScreen);

    protected override void Awake()
    {
        GameOptions.OnControlChanged += OnControlChanged;
        _subscribed = true;
        OnControlChanged(GameOptions.CurrentControl);
    }

    public void OnControlChanged(ControlType type)
    {
        bool mine = type == ShowControlType;
        bool show = mine && PlatformShows;
        if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
        if (mine) UserControl.CurrentUIControl = this;
    }

    protected override void OnEnable()
    {
        if (!PlatformShows) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameOptions.OnControlChanged -= OnControlChanged;
        if (ReferenceEquals(UserControl.CurrentUIControl, this)) UserControl.CurrentUIControl = null;
    }

    protected static float Pedals(CustomButton? accelerate, CustomButton? brake) =>
        accelerate != null && accelerate.ButtonIsPressed ? 1f : brake != null && brake.ButtonIsPressed ? -1f : 0f;

    protected static bool Held(CustomButton? b) => b != null && b.ButtonIsPressed;

    /// <summary>Forward at more than 20 km/h: the wheel and the tilt add the drift angle.</summary>
    protected bool Assist => ControlledCar is { } car && car.CarDirection >= 0 && car.SpeedInHour > 20f;
}
