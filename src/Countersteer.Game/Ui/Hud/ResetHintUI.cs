using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// A line under the HUD's buttons about putting the player's car back on the track. A refused reset says for a moment
/// how long until one is taken ("RESET IN 3 s"); a car that stands while its player gives throttle (under
/// <see cref="StuckSpeed"/> for <see cref="StuckSeconds"/>, as the AI's own un-sticking rule counts) is offered the
/// reset with the player's key, or the pad's button while a pad is plugged in. Its texts are made when the keys change,
/// so a frame allocates nothing.
/// </summary>
[PresentationOnly]
public sealed class ResetHintUI : Component
{
    /// <summary>Seconds of real time a refusal stays up.</summary>
    public const float RefusedSeconds = 1.6f;

    /// <summary>m/s under which, with throttle, the player's car counts as stuck, and for how many seconds of game time.</summary>
    public const float StuckSpeed = 1f, StuckSeconds = 3f;

    public SceneObject? Holder;
    public Text? Label;

    private CarController? _car;
    private UserControl? _driver;
    private Action<float>? _onRefused;
    private Action? _onReset;
    private ControlBindings? _bindings;
    private readonly string[] _refused = new string[(int)MathF.Ceiling(CarController.ResetGuardSeconds) + 1];
    private string _stuckKeys = "", _stuckPad = "";
    private float _refusedUntil = float.NegativeInfinity, _realTime;
    private int _refusedSeconds;
    private bool _keysChanged = true;

    /// <summary>Seconds of game time the player's car has stood with throttle.</summary>
    public float StuckTime { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < _refused.Length; i++) _refused[i] = string.Create(CultureInfo.InvariantCulture, $"RESET IN {i} s");
        _bindings = ControlBindings.Of(World);
        _bindings.Changed += OnKeysChanged;
        Holder?.SetActive(false);
    }

    private void OnKeysChanged() => _keysChanged = true;

    protected override void OnDestroy()
    {
        if (_bindings is not null) _bindings.Changed -= OnKeysChanged;
        Unhook();
    }

    private void Unhook()
    {
        if (_car != null)
        {
            _car.ResetRefusedAction -= _onRefused;
            _car.ResetCarAction -= _onReset;
        }
        _car = null;
    }

    private void OnRefused(float secondsLeft)
    {
        _refusedSeconds = Math.Clamp((int)MathF.Ceiling(secondsLeft), 1, _refused.Length - 1);
        _refusedUntil = _realTime + RefusedSeconds;
    }

    protected override void Update()
    {
        _realTime += Time.UnscaledDeltaTime;
        CarController? player = GameController.PlayerCar;
        if (!ReferenceEquals(player, _car))
        {
            Unhook();
            if (player != null)
            {
                _car = player;
                _driver = player.GetComponent<UserControl>();
                _onRefused ??= OnRefused;
                _onReset ??= () => StuckTime = 0f;
                player.ResetRefusedAction += _onRefused;
                player.ResetCarAction += _onReset;
            }
        }
        if (_keysChanged && _bindings is not null)
        {
            _keysChanged = false;
            _stuckKeys = $"Stuck? Press {KeyNames.Of(_bindings.Get(ControlAction.Reset, 0))} to go back on the track";
            _stuckPad = $"Stuck? Press {_bindings.PadText(ControlAction.Reset)} to go back on the track";
        }

        bool racing = _car != null && GameController.RaceIsStarted && !GameController.RaceIsEnded && !_car.PositioningCar.IsFinished && !Pause.IsPaused(World);
        if (racing && _driver is { Enabled: true } d && _car!.CurrentSpeed < StuckSpeed && MathF.Abs(d.Vertical) > 0.1f) StuckTime += Time.DeltaTime;
        else if (!Pause.IsPaused(World)) StuckTime = 0f;

        string? line = _realTime < _refusedUntil ? _refused[_refusedSeconds]
            : racing && StuckTime >= StuckSeconds ? (World.Input.JoystickConnected ? _stuckPad : _stuckKeys)
            : null;
        bool show = line is not null;
        if (Holder != null && Holder.ActiveSelf != show) Holder.SetActive(show);
        if (show && Label != null && !ReferenceEquals(Label.Value, line)) Label.Value = line!;
    }

    /// <summary>The line under the HUD's root, centred under its buttons.</summary>
    public static ResetHintUI Build(Transform hud)
    {
        // The component sits on a node of its own: the band it shows and hides is its child.
        UiRect node = UiKit.Node(hud, "ResetHint");
        ResetHintUI ui = node.AddComponent<ResetHintUI>();
        Image band = UiKit.Panel(node.Transform, "ResetHintBand", UiColors.Panel, radius: 12f);
        band.RaycastTarget = false;
        band.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 46f), new Vector2(0f, 178f));
        ui.Holder = band.SceneObject;
        ui.Label = UiKit.Label(band.Transform, "ResetHintText", "", 22f, UiColors.Gold);
        return ui;
    }
}
