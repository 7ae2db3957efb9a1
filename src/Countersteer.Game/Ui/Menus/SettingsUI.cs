using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The settings window: picture quality (the renderer's levels, stored and applied at once), the
/// control scheme (the current one's button is the one that cannot be pressed), mute, AI opponents,
/// the ghost of the best lap, the anti-lock brakes of the player's car and the nickname. Used by the main menu and by the race's pause menu alike.
/// </summary>
public sealed class SettingsUI : WindowWithShowHideAnimators
{
    public AudioClip? ClickClip;
    public Dropdown? QualityDropDown;
    public Button? ArrowsControlButton, SteerWheelControlButton, AccelerometrControlButton;
    public Toggle? MuteSoundToogle, EnableAiToogle, GhostToggle, AbsToggle;
    public Button? ChangeNickNameButton;

    private bool _wired;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_wired)
        {
            _wired = true;
            Wire();
        }
        // The pause's page and the menu's window may both have changed things since.
        Refresh();
    }

    private void Wire()
    {
        if (ArrowsControlButton != null) ArrowsControlButton.OnClick += OnArrowsControl;
        if (SteerWheelControlButton != null) SteerWheelControlButton.OnClick += OnSteerWheelControl;
        if (AccelerometrControlButton != null) AccelerometrControlButton.OnClick += OnAccelerometrControl;
        if (QualityDropDown != null)
        {
            QualityDropDown.ClearOptions();
            foreach (var level in World.Quality.Levels) QualityDropDown.Options.Add(level.Name);
            QualityDropDown.OnValueChanged = v =>
            {
                SetQuality(v);
                SoundControllerInUI.PlayAudioClip(ClickClip);
            };
        }
        if (MuteSoundToogle != null) MuteSoundToogle.OnValueChanged = v =>
        {
            OnChangeMute(v);
            SoundControllerInUI.PlayAudioClip(ClickClip);
        };
        if (EnableAiToogle != null) EnableAiToogle.OnValueChanged = OnChangeAI;
        if (GhostToggle != null) GhostToggle.OnValueChanged = v => GameOptions.GhostEnabled = v;
        if (AbsToggle != null) AbsToggle.OnValueChanged = v => GameOptions.AntiLockBrakes = v;
        if (ChangeNickNameButton != null) ChangeNickNameButton.OnClick += () => ChangeNickName.Instance?.Show();
    }

    private void Refresh()
    {
        if (QualityDropDown != null)
        {
            QualityDropDown.SetValueWithoutNotify(World.Quality.Level);
            QualityDropDown.RefreshShownValue();
        }
        MuteSoundToogle?.SetIsOnWithoutNotify(GameOptions.SoundIsMute);
        EnableAiToogle?.SetIsOnWithoutNotify(GameOptions.EnableAI);
        GhostToggle?.SetIsOnWithoutNotify(GameOptions.GhostEnabled);
        AbsToggle?.SetIsOnWithoutNotify(GameOptions.AntiLockBrakes);
        if (ChangeNickNameButton != null)
        {
            // Its caption goes with it: a scene without the nickname dialog (the race's pause) shows neither.
            bool nick = ChangeNickName.Instance != null;
            ChangeNickNameButton.SceneObject.SetActive(nick);
            ChangeNickNameButton.Transform.Parent?.Find("NickCaption")?.SceneObject.SetActive(nick);
        }
        UpdateButtons();
    }

    /// <summary>Picks a quality level for the running game and stores it for the next start.</summary>
    public void SetQuality(int level)
    {
        World.Quality.Level = level;
        World.Store.SetInt(C.QualityPrefName, World.Quality.Level);
        WorldState.Current<ProfileEvents>().QualityChanged.SafeInvoke();
    }

    public void UpdateButtons()
    {
        ControlType current = GameOptions.CurrentControl;
        if (ArrowsControlButton != null) ArrowsControlButton.Interactable = current != ControlType.Arrows;
        if (SteerWheelControlButton != null) SteerWheelControlButton.Interactable = current != ControlType.SteerWheel;
        if (AccelerometrControlButton != null) AccelerometrControlButton.Interactable = current != ControlType.Accelerometr;
    }

    public void OnArrowsControl() => SetControl(ControlType.Arrows);
    public void OnSteerWheelControl() => SetControl(ControlType.SteerWheel);
    public void OnAccelerometrControl() => SetControl(ControlType.Accelerometr);

    private void SetControl(ControlType t)
    {
        GameOptions.CurrentControl = t;
        UpdateButtons();
    }

    public void OnChangeMute(bool mute) => GameOptions.SoundIsMute = mute;

    public void OnChangeAI(bool enable) => GameOptions.EnableAI = enable;

    /// <summary>
    /// A settings window under <paramref name="parent"/> (any canvas or node of a window stack).
    /// Without a nickname dialog in the scene its button hides itself.
    /// </summary>
    public static SettingsUI Build(Transform parent, string name = "SettingsWindow")
    {
        Dropdown quality = null!;
        Button arrows = null!, wheel = null!, tilt = null!, nick = null!;
        Toggle mute = null!, ai = null!, ghost = null!, abs = null!;
        SettingsUI w = WindowLook.Create<SettingsUI>(parent, name, "Settings", new Vector2(640f, 596f), card =>
        {
            Text Caption(string n, string text, float y)
            {
                Text t = UiKit.Label(card, n, text, 22f, UiColors.TextMuted, TextAnchor.MiddleLeft);
                t.Rect!.Place(new Vector2(0f, 0f), new Vector2(560f, 30f), new Vector2(40f, y), new Vector2(0f, 0f));
                return t;
            }
            Caption("QualityCaption", "Picture quality", 110f);
            quality = UiKit.Dropdown(card, "QualityDropDown", [], 0);
            quality.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(560f, 52f), new Vector2(40f, 144f), new Vector2(0f, 0f));
            Caption("ControlCaption", "Driving controls", 214f);
            Button Scheme(int i, string n, string caption)
            {
                Button b = UiKit.Button(card, n, caption, null, UiColors.ButtonNeutral, 22f);
                b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(176f, 52f), new Vector2(40f + i * 192f, 248f), new Vector2(0f, 0f));
                // The scheme in use is the button that cannot be pressed: it shows lit, not greyed.
                b.TargetGraphic!.Color = Color.White;
                b.Colors = new ColorBlock(UiColors.ButtonNeutral, UiColors.PanelLight, new Color(0.15f, 0.17f, 0.22f),
                    UiColors.PanelLight, UiColors.AccentDark);
                return b;
            }
            arrows = Scheme(0, "ArrowsControlButton", "Arrows");
            wheel = Scheme(1, "SteerWheelControlButton", "Wheel");
            tilt = Scheme(2, "AccelerometrControlButton", "Tilt");
            mute = UiKit.Toggle(card, "MuteSoundToogle", "Mute sound", false);
            mute.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(270f, 44f), new Vector2(40f, 330f), new Vector2(0f, 0f));
            ai = UiKit.Toggle(card, "EnableAiToogle", "AI opponents", true);
            ai.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(270f, 44f), new Vector2(330f, 330f), new Vector2(0f, 0f));
            ghost = UiKit.Toggle(card, "GhostToggle", "Ghost of best lap", true);
            ghost.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(270f, 44f), new Vector2(40f, 386f), new Vector2(0f, 0f));
            // Read when the car is put on the road: the next race or drive.
            abs = UiKit.Toggle(card, "AbsToggle", "Anti-lock brakes", true);
            abs.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(270f, 44f), new Vector2(330f, 386f), new Vector2(0f, 0f));
            Caption("NickCaption", "Your name in races", 454f);
            nick = UiKit.Button(card, "ChangeNickNameButton", "Change nickname", null, UiColors.ButtonNeutral, 22f);
            nick.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(560f, 52f), new Vector2(40f, 488f), new Vector2(0f, 0f));
        });
        // Without the nickname row (the pause's settings page) the card ends under the toggles.
        if (WindowLook.Card(w) is { } settingsCard) WindowLook.FitHeightToContent(settingsCard);
        w.QualityDropDown = quality;
        w.ArrowsControlButton = arrows;
        w.SteerWheelControlButton = wheel;
        w.AccelerometrControlButton = tilt;
        w.MuteSoundToogle = mute;
        w.EnableAiToogle = ai;
        w.GhostToggle = ghost;
        w.AbsToggle = abs;
        w.ChangeNickNameButton = nick;
        w.ClickClip = UiClips.Click;
        SettingsExtras.AddTo(w);
        return w;
    }
}
