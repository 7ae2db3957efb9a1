using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The settings window, in four pages behind tabs. GAME: the opponents' difficulty, AI opponents, the ghost of the
/// best lap, the anti-lock brakes of the player's car and the nickname. CONTROLS: the on-screen control scheme (the
/// current one's button is the one that cannot be pressed; tilt only where a tilt sensor exists), the level game's
/// mouse steering and the button to the keys page (<see cref="ControlsPage"/>, made beside the window in its stack).
/// AUDIO: mute and the master, music, effects and interface volumes. DISPLAY: window mode, resolution (the
/// monitor's modes), frame cap, vertical sync and picture quality. Everything is stored and applied at once. Used by
/// the main menu and by the pause alike; each time it shows it reads what the other may have changed.
/// </summary>
public sealed class SettingsUI : WindowWithShowHideAnimators, IPadHints
{
    private static readonly PadHint[] Hints = [new("LB RB", "Pages"), new("A", "Select"), new("B", "Back")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    public const string GameTab = "GAME", ControlsTab = "CONTROLS", AudioTab = "AUDIO", DisplayTab = "DISPLAY";
    public const string KeysCaption = "Change keys";

    public AudioClip? ClickClip;
    public Dropdown? QualityDropDown;
    public Button? ArrowsControlButton, SteerWheelControlButton, AccelerometrControlButton;
    public Toggle? MuteSoundToogle, EnableAiToogle, GhostToggle, AbsToggle;
    public Button? ChangeNickNameButton;

    /// <summary>The opponents' difficulty and the level game's mouse steering.</summary>
    public ChoiceRow? DifficultyChoice, SteeringChoice;

    /// <summary>The button to the keys page, and that page.</summary>
    public Button? ControlsButton;
    public ControlsPage? ControlsPage;

    public SettingsTabs? Tabs;

    /// <summary>The volume sliders and their percentage texts, in <see cref="SoundVolumes.Channels"/> order.</summary>
    public readonly Slider?[] VolumeSliders = new Slider?[SoundVolumes.Channels.Length];
    public readonly Text?[] VolumeTexts = new Text?[SoundVolumes.Channels.Length];

    public OptionStepper? WindowModeStepper, ResolutionStepper, FrameCapStepper;
    public Toggle? VSyncToggle;

    private bool _wired;
    private readonly List<Resolution> _modes = new();
    private (WindowMode Mode, Resolution Size, int Cap, bool VSync) _shown;
    private double _lastPreview = double.NegativeInfinity;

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

    // F11, a window dragged to another size: the display page follows what the window does.
    protected override void Update()
    {
        IDisplay d = Display.Of(World);
        if ((d.Mode, d.Size, d.FrameCap, d.VSync) != _shown) RefreshDisplay();
        StepTabsByPad();
    }

    private bool _selectOnPage;

    // A pad's bumpers go to the tab before and after; the selection goes to the new page's first control, once
    // the page has been laid out.
    private void StepTabsByPad()
    {
        if (Tabs is not { } tabs || tabs.Pages.Count == 0 || WindowsController.Instance?.CurrentWindow != this || World.Ui.ModalOpen) return;
        if (_selectOnPage)
        {
            _selectOnPage = false;
            if (World.Ui.ShowSelection && FirstOnPage(tabs.Pages[tabs.Current]) is { } first) World.Ui.SetSelected(first);
        }
        int by = World.Input.GetPadButtonDown(Engine.Input.PadButton.LeftBumper) ? -1 : World.Input.GetPadButtonDown(Engine.Input.PadButton.RightBumper) ? 1 : 0;
        if (by == 0) return;
        int n = tabs.Pages.Count;
        tabs.Show(((tabs.Current + by) % n + n) % n);
        UiClips.PlayClick();
        _selectOnPage = true;
    }

    private static Selectable? FirstOnPage(UiRect page)
    {
        Selectable? best = null;
        foreach (Selectable s in page.GetComponentsInChildren<Selectable>())
        {
            if (s.Navigation == NavigationMode.None || !s.IsInteractable() || s.GetComponent<UiRect>() is not { } r) continue;
            UiRectF at = r.ScreenRect;
            if (best is null || at.Y < best.GetComponent<UiRect>()!.ScreenRect.Y - 0.5f) best = s;
        }
        return best;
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
        if (ControlsButton != null) ControlsButton.OnClick += () =>
        {
            if (ControlsPage != null) WindowsController.Instance?.OpenWindow(ControlsPage);
        };
        if (ChangeNickNameButton != null) ChangeNickNameButton.OnClick += () => ChangeNickName.Instance?.Show();
        for (int i = 0; i < VolumeSliders.Length; i++)
        {
            VolumeChannel channel = SoundVolumes.Channels[i];
            int index = i;
            if (VolumeSliders[i] is { } slider) slider.OnValueChanged = v => OnVolume(index, channel, v);
        }
        if (WindowModeStepper != null) WindowModeStepper.OnValueChanged = v =>
        {
            DisplaySettings.SetMode(World, (WindowMode)v);
            RefreshDisplay();
        };
        if (ResolutionStepper != null) ResolutionStepper.OnValueChanged = v =>
        {
            if (v >= 0 && v < _modes.Count) DisplaySettings.SetResolution(World, _modes[v]);
            RefreshDisplay();
        };
        if (FrameCapStepper != null) FrameCapStepper.OnValueChanged = v =>
        {
            DisplaySettings.SetFrameCap(World, DisplaySettings.FrameCaps[v]);
            RefreshDisplay();
        };
        if (VSyncToggle != null) VSyncToggle.OnValueChanged = v =>
        {
            DisplaySettings.SetVSync(World, v);
            SoundControllerInUI.PlayAudioClip(ClickClip);
        };
    }

    private void OnVolume(int index, VolumeChannel channel, float v)
    {
        SoundVolumes.Set(World, channel, v);
        if (VolumeTexts[index] is { } t) t.Value = Percent(v);
        // The interface's own level is heard as it is set (a click now and then while dragging).
        if (channel is VolumeChannel.Interface or VolumeChannel.Master && World.Time.UnscaledTime - _lastPreview > 0.15)
        {
            _lastPreview = World.Time.UnscaledTime;
            SoundControllerInUI.PlayAudioClip(ClickClip);
        }
    }

    private static string Percent(float v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");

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
        DifficultyChoice?.Refresh();
        SteeringChoice?.Refresh();
        if (ChangeNickNameButton != null)
        {
            // Its row goes with it: a scene without the nickname dialog (the race's pause) shows neither.
            bool nick = ChangeNickName.Instance != null;
            (ChangeNickNameButton.Transform.Parent ?? ChangeNickNameButton.Transform).SceneObject.SetActive(nick);
        }
        for (int i = 0; i < VolumeSliders.Length; i++)
        {
            float v = SoundVolumes.Get(World, SoundVolumes.Channels[i]);
            VolumeSliders[i]?.SetValueWithoutNotify(v);
            if (VolumeTexts[i] is { } t) t.Value = Percent(v);
        }
        LayOutSchemes();
        UpdateButtons();
        RefreshDisplay();
    }

    // Tilt is a phone's: offered only with a tilt sensor, and the other schemes share its room.
    private void LayOutSchemes()
    {
        if (AccelerometrControlButton == null) return;
        bool tilt = World.Input.AccelerometerSupported;
        AccelerometrControlButton.SceneObject.SetActive(tilt);
        Button?[] shown = tilt ? [ArrowsControlButton, SteerWheelControlButton, AccelerometrControlButton] : [ArrowsControlButton, SteerWheelControlButton];
        // Flush with the row's ends and 12 apart, as the choice rows under it.
        const float gap = 12f;
        int n = shown.Length;
        for (int i = 0; i < n; i++)
        {
            if (shown[i]?.GetComponent<UiRect>() is not { } r) continue;
            r.AnchorMin = new Vector2((float)i / n, 0f);
            r.AnchorMax = new Vector2((float)(i + 1) / n, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(i * gap / n, 0f);
            r.SizeDelta = new Vector2(-gap * (n - 1) / n, 0f);
        }
    }

    /// <summary>Shows the window mode, resolution, frame cap and vertical sync the display has now.</summary>
    public void RefreshDisplay()
    {
        IDisplay d = Display.Of(World);
        _shown = (d.Mode, d.Size, d.FrameCap, d.VSync);
        WindowModeStepper?.SetValueWithoutNotify((int)d.Mode);
        if (ResolutionStepper != null)
        {
            _modes.Clear();
            _modes.AddRange(d.Modes);
            ResolutionStepper.Options.Clear();
            foreach (Resolution r in _modes) ResolutionStepper.Options.Add(r.ToString());
            // Borderless covers the monitor at the desktop's size: there is nothing to choose.
            ResolutionStepper.Interactable = d.Mode != WindowMode.Borderless && _modes.Count > 0;
            int at = _modes.IndexOf(d.Size);
            if (at >= 0) ResolutionStepper.SetValueWithoutNotify(at);
            else ResolutionStepper.ShowOther(d.Size.ToString(), _modes.FindLastIndex(m => m.CompareTo(d.Size) < 0));
        }
        if (FrameCapStepper != null)
        {
            int at = Array.IndexOf(DisplaySettings.FrameCaps, d.FrameCap);
            // A rate from the command line shows as it is, between the offered ones.
            if (at >= 0) FrameCapStepper.SetValueWithoutNotify(at);
            else FrameCapStepper.ShowOther(DisplaySettings.FrameCapCaption(d.FrameCap), Array.FindLastIndex(DisplaySettings.FrameCaps, c => c != 0 && c < d.FrameCap));
        }
        VSyncToggle?.SetIsOnWithoutNotify(d.VSync);
    }

    /// <summary>Picks a quality level for the running game and stores it for the next start.</summary>
    public void SetQuality(int level)
    {
        World.Quality.Level = level;
        World.Store.SetInt(C.QualityPrefName, World.Quality.Level);
        WorldState.Current<ProfileEvents>().RaiseQualityChanged();
    }

    /// <summary>
    /// Sets all three buttons each time, which also frees the one locked before. With SteerWheel in
    /// use, Arrows and Accelerometr can be pressed and SteerWheel cannot.
    /// </summary>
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
        // Must come before UpdateButtons, which reads the scheme back from GameOptions.
        GameOptions.CurrentControl = t;
        UpdateButtons();
    }

    public void OnChangeMute(bool mute) => GameOptions.SoundIsMute = mute;

    public void OnChangeAI(bool enable) => GameOptions.EnableAI = enable;

    // ---- building ----

    public const float Width = 680f;

    /// <summary>
    /// A settings window under <paramref name="parent"/> (any canvas or node of a window stack), on its GAME page, and
    /// its keys page beside it. Without a nickname dialog in the scene its row hides itself.
    /// </summary>
    public static SettingsUI Build(Transform parent, string name = "SettingsWindow")
    {
        SettingsTabs tabs = null!;
        Dropdown quality = null!;
        Button arrows = null!, wheel = null!, tilt = null!, nick = null!;
        Toggle mute = null!, ai = null!, ghost = null!, abs = null!, vsync = null!;
        ChoiceRow difficulty = null!, steering = null!;
        Button keys = null!;
        OptionStepper windowMode = null!, resolution = null!, frameCap = null!;
        var sliders = new Slider[SoundVolumes.Channels.Length];
        var percents = new Text[SoundVolumes.Channels.Length];
        SettingsUI w = WindowLook.Create<SettingsUI>(parent, name, "Settings", new Vector2(Width, 560f), card =>
        {
            tabs = SettingsTabs.Create(card, Width);

            // The control part of a row, in canvas units: the page's width less the caption column.
            var choiceSize = new Vector2(Width - 2f * SettingsTabs.Margin - SettingsTabs.CaptionWidth, SettingsTabs.RowHeight);
            ChoiceRow Choice(UiRect row, ChoiceRow made)
            {
                SettingsTabs.ControlPart(made.GetComponent<UiRect>()!);
                return made;
            }
            Toggle Switch(UiRect row, string n, string label, float x)
            {
                Toggle t = UiKit.Toggle(row.Transform, n, label, true);
                t.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(300f, 44f), new Vector2(x, 0f), new Vector2(0f, 0.5f));
                return t;
            }

            Transform game = tabs.AddPage("GamePage", GameTab);
            float y = 0f;
            UiRect opponents = SettingsTabs.Row(game, "DifficultyRow", "Opponents", ref y);
            difficulty = Choice(opponents, ChoiceRow.Difficulty(opponents.Transform, choiceSize, Vector2.Zero));
            UiRect race = SettingsTabs.Row(game, "RaceRow", null, ref y);
            ai = Switch(race, "EnableAiToogle", "AI opponents", 0f);
            ghost = Switch(race, "GhostToggle", "Ghost of best lap", SettingsTabs.CaptionWidth + 90f);
            // Read when the car is put on the road: the next race or drive.
            abs = Switch(SettingsTabs.Row(game, "AbsRow", null, ref y), "AbsToggle", "Anti-lock brakes", 0f);
            UiRect nickRow = SettingsTabs.Row(game, "NickRow", "Nickname", ref y);
            nick = UiKit.Button(nickRow.Transform, "ChangeNickNameButton", "Change nickname", null, UiColors.ButtonNeutral, 22f);
            SettingsTabs.ControlPart(nick.GetComponent<UiRect>()!);

            Transform controls = tabs.AddPage("ControlsTabPage", ControlsTab);
            y = 0f;
            UiRect schemes = UiKit.Node(SettingsTabs.Row(controls, "ControlRow", "On-screen controls", ref y).Transform, "Schemes");
            SettingsTabs.ControlPart(schemes);
            Button Scheme(string n, string caption)
            {
                Button b = UiKit.Button(schemes.Transform, n, caption, null, UiColors.ButtonNeutral, 22f);
                // The scheme in use is the button that cannot be pressed: it shows lit, not greyed.
                b.TargetGraphic!.Color = Color.White;
                b.Colors = new ColorBlock(UiColors.ButtonNeutral, UiColors.PanelLight, new Color(0.15f, 0.17f, 0.22f),
                    UiColors.PanelLight, UiColors.AccentDark);
                return b;
            }
            arrows = Scheme("ArrowsControlButton", "Arrows");
            wheel = Scheme("SteerWheelControlButton", "Wheel");
            tilt = Scheme("AccelerometrControlButton", "Tilt");
            UiRect mouse = SettingsTabs.Row(controls, "LevelSteeringRow", "Mouse steering", ref y);
            steering = Choice(mouse, ChoiceRow.Build(mouse.Transform, "LevelSteeringChoice", ["Slide to nudge", "Follow the pointer"], choiceSize,
                Vector2.Zero, () => (int)GameOptions.LevelSteering, v => GameOptions.LevelSteering = (LevelSteering)v, 18f));
            UiRect keysRow = SettingsTabs.Row(controls, "KeysRow", "Keys and pad", ref y);
            keys = UiKit.Button(keysRow.Transform, "ControlsButton", KeysCaption, null, UiColors.ButtonNeutral, 22f);
            SettingsTabs.ControlPart(keys.GetComponent<UiRect>()!);

            Transform audio = tabs.AddPage("AudioPage", AudioTab);
            y = 0f;
            UiRect muteRow = SettingsTabs.Row(audio, "MuteRow", null, ref y);
            mute = UiKit.Toggle(muteRow.Transform, "MuteSoundToogle", "Mute sound", false);
            mute.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(300f, 44f), Vector2.Zero, new Vector2(0f, 0.5f));
            for (int i = 0; i < SoundVolumes.Channels.Length; i++)
            {
                VolumeChannel c = SoundVolumes.Channels[i];
                UiRect row = SettingsTabs.Row(audio, c + "Row", VolumeCaption(c), ref y);
                Slider s = UiKit.Slider(row.Transform, c + "Volume", 0f, 1f, 1f);
                s.KeyStep = 0.05f;
                // Inset by half a knob at each end, so the knob stays within the row at 0 and at 100%.
                UiRect sr = s.GetComponent<UiRect>()!;
                SettingsTabs.ControlPart(sr, 14f, 86f);
                sr.AnchoredPosition = new Vector2(SettingsTabs.CaptionWidth + 14f, 0f);
                sr.SizeDelta = new Vector2(-SettingsTabs.CaptionWidth - 86f - 14f, 14f);
                sliders[i] = s;
                Text pct = UiKit.Label(row.Transform, "Percent", "100%", 22f, UiColors.Text, TextAnchor.MiddleRight);
                pct.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(70f, SettingsTabs.RowHeight), Vector2.Zero, new Vector2(1f, 0.5f));
                percents[i] = pct;
            }

            Transform display = tabs.AddPage("DisplayPage", DisplayTab);
            y = 0f;
            OptionStepper Stepper(string rowName, string caption, string n, IEnumerable<string> options)
            {
                UiRect row = SettingsTabs.Row(display, rowName, caption, ref y);
                OptionStepper s = OptionStepper.Build(row.Transform, n, options, 0);
                SettingsTabs.ControlPart(s.GetComponent<UiRect>()!);
                return s;
            }
            windowMode = Stepper("WindowModeRow", "Window mode", "WindowModeStepper",
                [DisplaySettings.ModeCaption(WindowMode.Windowed), DisplaySettings.ModeCaption(WindowMode.FullScreen), DisplaySettings.ModeCaption(WindowMode.Borderless)]);
            resolution = Stepper("ResolutionRow", "Resolution", "ResolutionStepper", []);
            frameCap = Stepper("FrameCapRow", "Frame cap", "FrameCapStepper", DisplaySettings.FrameCaps.Select(DisplaySettings.FrameCapCaption));
            UiRect vsyncRow = SettingsTabs.Row(display, "VSyncRow", null, ref y);
            vsync = UiKit.Toggle(vsyncRow.Transform, "VSyncToggle", "Vertical sync", true);
            vsync.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(300f, 44f), Vector2.Zero, new Vector2(0f, 0.5f));
            UiRect qualityRow = SettingsTabs.Row(display, "QualityRow", "Picture quality", ref y);
            quality = UiKit.Dropdown(qualityRow.Transform, "QualityDropDown", [], 0);
            SettingsTabs.ControlPart(quality.GetComponent<UiRect>()!);
        });
        // The card holds the tab row and the tallest page as shown (the pause's GAME page has no nickname row).
        if (WindowLook.Card(w) is { } settingsCard) WindowLook.FitHeightToContent(settingsCard);
        w.Tabs = tabs;
        w.QualityDropDown = quality;
        w.ArrowsControlButton = arrows;
        w.SteerWheelControlButton = wheel;
        w.AccelerometrControlButton = tilt;
        w.MuteSoundToogle = mute;
        w.EnableAiToogle = ai;
        w.GhostToggle = ghost;
        w.AbsToggle = abs;
        w.DifficultyChoice = difficulty;
        w.SteeringChoice = steering;
        w.ControlsButton = keys;
        w.ControlsPage = ControlsPage.Build(w.Transform.Parent ?? w.Transform, backButton: true);
        w.ChangeNickNameButton = nick;
        for (int i = 0; i < sliders.Length; i++)
        {
            w.VolumeSliders[i] = sliders[i];
            w.VolumeTexts[i] = percents[i];
        }
        w.WindowModeStepper = windowMode;
        w.ResolutionStepper = resolution;
        w.FrameCapStepper = frameCap;
        w.VSyncToggle = vsync;
        w.ClickClip = UiClips.Click;
        return w;
    }

    public static string VolumeCaption(VolumeChannel c) => c switch
    {
        VolumeChannel.Music => "Music",
        VolumeChannel.Effects => "Effects",
        VolumeChannel.Interface => "Interface",
        _ => "Master",
    };
}
