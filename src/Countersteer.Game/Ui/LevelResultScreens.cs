using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui;

/// <summary>
/// A result screen of the level game (level complete, level failed) as a window: switched on by the
/// screen manager, it shows itself (the card rises into place and the screen fades in, with its
/// sound); <see cref="Leave"/> plays the hide and then runs what the button asked for (the scene
/// reload), so the card sinks away before the next level loads. Real time throughout: the screens
/// move whatever the time scale (the finish's slow motion).
/// </summary>
public sealed class LevelResultWindow : WindowWithShowHideAnimators, IPadHints
{
    // No stack behind it: B has nowhere to go back to.
    public IReadOnlyList<PadHint> PadHints => PadPrompts.Select;

    private bool _leaving;

    /// <summary>The window is on its way out; its button does nothing more.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnEnable()
    {
        base.OnEnable();
        _leaving = false;
        // Switched on directly (the screen manager knows no windows): showing is this window's own business.
        Open();
    }

    /// <summary>Hides the window, then (once the hide has played) runs <paramref name="then"/>; later calls do nothing.</summary>
    public void Leave(Action then)
    {
        if (_leaving) return;
        _leaving = true;
        // Still over the view, still taking the pointer (no click may steer the car behind it), but no second press.
        if (GetComponent<CanvasGroup>() is { } group) group.Interactable = false;
        SoundControllerInUI.PlayAudioClip(HideClip);
        Animator?.SetTrigger(HideTrigger);
        StartRoutine(LeaveRoutine(then));
    }

    private IEnumerator LeaveRoutine(Action then)
    {
        yield return new WaitRealSeconds(DellayToDesableGO);
        then();
    }
}

/// <summary>
/// A number that counts up to its value when shown: "+0" to "+100" over <see cref="Seconds"/> of real
/// time after <see cref="Delay"/>, with a soft tick every <see cref="TickEvery"/> units and a pop of
/// the text as it lands.
/// </summary>
public sealed class RewardCountUp : Component
{
    public Text? text;
    public int target = 100;
    public string prefix = "+";
    public float Delay = 0.3f;
    public float Seconds = 0.8f;
    public int TickEvery = 20;

    private HudText? _out;
    private float _elapsed;
    private int _shown = -1;

    /// <summary>The value shown now.</summary>
    public int Shown => Math.Max(0, _shown);

    protected override void OnEnable()
    {
        _out ??= new HudText(text);
        _elapsed = 0f;
        _shown = -1;
        Show(0);
    }

    protected override void Update()
    {
        if (_shown >= target) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Seconds > 0f ? Math.Clamp((_elapsed - Delay) / Seconds, 0f, 1f) : 1f;
        // Eases out: quick at first, slowing onto the final figure.
        float eased = 1f - (1f - t) * (1f - t);
        int value = t >= 1f ? target : (int)(target * eased);
        if (value == _shown) return;
        int before = _shown;
        Show(value);
        if (value >= target)
        {
            if (text?.Rect is { } rect) Pop(rect);
            SoundControllerInUI.PlayAudioClip(UiClips.Click);
        }
        else if (TickEvery > 0 && value / TickEvery != Math.Max(0, before) / TickEvery) SoundControllerInUI.PlayAudioClip(UiClips.Click);
    }

    private void Show(int value)
    {
        _shown = value;
        Span<char> buf = stackalloc char[24];
        prefix.AsSpan().CopyTo(buf);
        value.TryFormat(buf[prefix.Length..], out int n, default, CultureInfo.InvariantCulture);
        _out!.Set(buf[..(prefix.Length + n)]);
    }

    private void Pop(UiRect rect) => Engine.Ui.Animation.UiAnimations.Pop(World.Tweens, rect, 0.25f, 0.3f);
}

/// <summary>
/// The money badge counts to a new amount instead of jumping. The screen manager's money label
/// (<see cref="source"/>) keeps the stored amount exactly and is not drawn; <see cref="text"/>, in its
/// place, shows it: a bigger amount is counted up to over <see cref="Seconds"/> of real time (the
/// reward), the first amount and a smaller one (progress erased) show at once.
/// </summary>
public sealed class MoneyCountUp : Component
{
    public Text? source;
    public Text? text;
    public float Seconds = 0.9f;

    private HudText? _out;
    private string? _read;
    private int _from, _to, _shown;
    private float _elapsed;
    private bool _known;

    /// <summary>The amount shown now.</summary>
    public int Shown => _shown;

    protected override void LateUpdate()
    {
        if (source is null || text is null) return;
        _out ??= new HudText(text);
        string value = source.Value;
        // Only a new string can hold a new amount: nothing is parsed while the label stays as it is.
        if (!ReferenceEquals(value, _read))
        {
            _read = value;
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
            {
                if (!_known || amount < _shown)
                {
                    _known = true;
                    _from = _to = amount;
                    Write(amount);
                    return;
                }
                _from = _shown;
                _to = amount;
                _elapsed = 0f;
            }
        }
        if (_shown == _to) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Seconds > 0f ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
        float eased = 1f - (1f - t) * (1f - t);
        Write(t >= 1f ? _to : _from + (int)((_to - _from) * eased));
        if (_shown == _to && text.Rect is { } rect) Engine.Ui.Animation.UiAnimations.Pop(World.Tweens, rect, 0.18f, 0.25f);
    }

    private void Write(int amount)
    {
        _shown = amount;
        _out!.SetNumber(amount, "0");
    }
}

/// <summary>
/// The level-complete screen's progress markers pop in when the screen shows: the "done" faces the
/// markers component switched on grow from nothing one after another (<see cref="Stagger"/> apart,
/// after <see cref="Delay"/>), and the last one, the level just completed, pops larger with a chime.
/// </summary>
public sealed class MarkerPopIn : Component
{
    public Level.LevelCompletePanel? markers;
    public float Delay = 0.35f;
    public float Stagger = 0.07f;
    public float Seconds = 0.22f;

    private readonly List<UiRect> _faces = new();
    private float _elapsed;
    private bool _collected;
    private bool _chimed;

    /// <summary>The faces popping in this time, in order (after the first frame shown).</summary>
    public IReadOnlyList<UiRect> Faces => _faces;

    protected override void OnEnable()
    {
        _faces.Clear();
        _elapsed = 0f;
        _collected = false;
        _chimed = false;
    }

    protected override void Update()
    {
        if (!_collected)
        {
            // The markers are switched on as the screen is enabled; gather them on its first frame.
            _collected = true;
            if (markers?.levelBtns is { } list)
                foreach (SceneObject m in list)
                    if (m.Transform.ChildCount > 0 && m.Transform.GetChild(0).SceneObject is { ActiveSelf: true } face && face.GetComponent<UiRect>() is { } r)
                        _faces.Add(r);
        }
        _elapsed += Time.UnscaledDeltaTime;
        for (int i = 0; i < _faces.Count; i++)
        {
            bool last = i == _faces.Count - 1;
            float t = Seconds > 0f ? Math.Clamp((_elapsed - Delay - i * Stagger) / Seconds, 0f, 1f) : 1f;
            _faces[i].Scale = new Vector2(Overshoot(t, last ? 0.45f : 0.2f));
            if (last && t > 0f && !_chimed)
            {
                _chimed = true;
                SoundControllerInUI.PlayAudioClip(UiClips.Notice);
            }
        }
    }

    /// <summary>0 to 1 through a peak of 1 + <paramref name="over"/> at two thirds of the way.</summary>
    public static float Overshoot(float t, float over)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float Peak = 2f / 3f;
        if (t < Peak)
        {
            float u = t / Peak;
            return (1f + over) * (1f - (1f - u) * (1f - u));
        }
        float v = (t - Peak) / (1f - Peak);
        return 1f + over * (1f - v * v * (3f - 2f * v));
    }
}

/// <summary>
/// The fail screen says how far the car got: "58 % OF THE WAY TO THE FLAG", from the player's progress
/// along the level's route when the screen shows.
/// </summary>
public sealed class FailProgressText : Component
{
    public Text? text;

    /// <summary>The share of the way shown, 0..99 (a car at the flag has not failed).</summary>
    public int Percent { get; private set; }

    protected override void OnEnable()
    {
        if (text is null) return;
        float finish = Level.GameManager.instance is { levels.Count: > 0 } gm ? gm.CurrentLevel.finishDistance : 0f;
        Vehicle.CarController? car = Race.GameController.PlayerCar;
        if (finish <= 0f || car == null)
        {
            text.Value = "";
            return;
        }
        Percent = Math.Clamp((int)(car.PositioningCar.ProgressDistance / finish * 100f), 0, 99);
        text.Value = Percent.ToString(CultureInfo.InvariantCulture) + " % OF THE WAY TO THE FLAG";
    }
}
