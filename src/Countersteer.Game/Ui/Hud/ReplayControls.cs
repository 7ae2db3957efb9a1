using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Replay;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The playback bar of a replay in the window: pause, 0.25x to 4x, a jump to the start of any lap the
/// player's car reached (the session is set up again and runs the steps before it at once: the same
/// steps give the same race), and at the end whether the race came out as recorded. Keys: Space pause,
/// Left and Right the speed, 1 to 9 a lap, Home from the start. A pad: A pause, the cross's left and right the
/// speed, LB and RB the lap before and after, Start the pause menu. Main thread; a frame allocates nothing.
/// </summary>
public sealed class ReplayControls : Component, INavigationScope, IPadHints
{
    private static readonly PadHint[] Hints =
        [new("A", "Pause"), new("\u2190\u2192", "Speed"), new("LB RB", "Lap"), new("Start", "Menu")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    // The bar is a navigation scope for its prompts; its own buttons are the mouse's (the pad has its buttons).
    bool INavigationScope.Modal => false;
    Selectable? INavigationScope.DefaultSelection => null;
    Selectable? INavigationScope.LastSelection { get; set; }

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>Steps a frame may run while jumping (the window's usual cap is 8).</summary>
    public const int SeekStepsPerFrame = 400;

    public ReplayPlayer? Player;
    public Text? Status;
    public Button? PauseButton;
    public SceneObject? EndPanel;
    public Text? EndText;

    private int _speed = 2;
    private bool _paused;
    private bool _seeking;
    private int _normalStepsPerFrame = 8;
    private bool _endShown;
    private HudText? _status;
    private bool _resetHidden;
    private Text? _pauseCaption;

    public float Speed => Speeds[_speed];
    public bool Paused => _paused;
    public bool Seeking => _seeking;

    /// <summary>Builds the bar over the race HUD for <paramref name="player"/>'s session.</summary>
    public static ReplayControls Create(ReplayPlayer player)
    {
        UiCanvas canvas = UiKit.Canvas("ReplayControls", sortOrder: 15);
        Transform root = canvas.Transform;
        ReplayControls c = canvas.AddComponent<ReplayControls>();
        c.Player = player;

        Image bar = UiKit.Panel(root, "Bar", UiColors.Panel, radius: 14f);
        ReplayData data = player.Data;
        int laps = Math.Min(9, data.LapStartSteps.Count);
        // Wide enough for the status line however few laps there are.
        float width = MathF.Max(520f, 100f + 56f * 2 + 76f * laps + 80f + 24f);
        // Top left under the lap panel: clear of the ranking, the buttons at the top and the instruments,
        // in a narrow window too.
        bar.Rect!.Place(new Vector2(0f, 0f), new Vector2(width, 112), new Vector2(20, 204), new Vector2(0f, 0f));
        c.Status = UiKit.Label(bar.Transform, "Status", "REPLAY", 22f, UiColors.Gold, TextAnchor.MiddleCenter);
        c.Status.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(width - 24, 36), new Vector2(0, 8), new Vector2(0.5f, 0f));
        float x = 12f;
        Button Add(string name, string caption, Action click, float w)
        {
            Button b = UiKit.Button(bar.Transform, name, caption, click, UiColors.ButtonNeutral, 18f);
            b.Navigation = NavigationMode.None;
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(w - 8, 52), new Vector2(x, -12), new Vector2(0f, 1f));
            x += w;
            return b;
        }
        c.PauseButton = Add("ReplayPause", "PAUSE", c.TogglePause, 100f);
        c._pauseCaption = UiKit.Caption(c.PauseButton);
        Add("ReplaySlower", "-", () => c.ChangeSpeed(-1), 56f);
        Add("ReplayFaster", "+", () => c.ChangeSpeed(1), 56f);
        for (int i = 0; i < laps; i++)
        {
            int lap = i + 1;
            Add("ReplayLap" + lap, "LAP " + lap, () => c.JumpToLap(lap), 76f);
        }
        Add("ReplayMenu", "MENU", c.ExitToMenu, 80f);

        Image end = UiKit.Panel(root, "ReplayEnd", UiColors.Panel, radius: 20f);
        // Below the bar, above the instruments.
        end.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 200), new Vector2(0, 70));
        c.EndText = UiKit.Label(end.Transform, "Verdict", "", 26f, UiColors.Text, TextAnchor.MiddleCenter);
        c.EndText.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(600, 104), new Vector2(0, 12), new Vector2(0.5f, 0f));
        Button again = UiKit.Button(end.Transform, "ReplayAgain", "WATCH AGAIN", () => c.JumpToLap(0), UiColors.ButtonNeutral, 22f);
        again.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(240, 56), new Vector2(-130, -20));
        Button menu = UiKit.Button(end.Transform, "ReplayEndMenu", "MAIN MENU", c.ExitToMenu, UiColors.Accent, 22f);
        menu.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(240, 56), new Vector2(130, -20));
        // The verdict's two buttons: the keys and the pad move between them, starting on MAIN MENU.
        end.AddComponent<NavigationScope>().DefaultSelection = menu;
        end.AddComponent<FixedPadHints>().Hints = PadPrompts.Select;
        c.EndPanel = end.SceneObject;
        end.SceneObject.SetActive(false);
        c._status = new HudText(c.Status);
        return c;
    }

    protected override void Start()
    {
        _normalStepsPerFrame = World.MaxStepsPerFrame;
        if (Player is { SeekTo: > 0 }) BeginSeek();
        else Time.TimeScale = Speed;
    }

    public void TogglePause()
    {
        // Past the point where it left the recorded race, a replay would only show a race that never was.
        if (_seeking || Player is { Ended: true, Matched: false }) return;
        _paused = !_paused;
        Time.TimeScale = _paused ? 0f : Speed;
    }

    public void ChangeSpeed(int by)
    {
        _speed = Math.Clamp(_speed + by, 0, Speeds.Length - 1);
        if (!_paused && !_seeking && Player is not { Ended: true, Matched: false }) Time.TimeScale = Speed;
    }

    /// <summary>Plays the recording again from the start of <paramref name="lap"/> (0: from the very start).</summary>
    public void JumpToLap(int lap)
    {
        if (Player is null) return;
        List<int> starts = Player.Data.LapStartSteps;
        int step = lap >= 1 && lap <= starts.Count ? starts[lap - 1] : 0;
        RestoreStepping();
        if (Replays.Of(World).Start(Player.Data, step) is { } why) World.Log.Warning($"Replay: {why}");
    }

    public void ExitToMenu()
    {
        RestoreStepping();
        Time.TimeScale = 1f;
        LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadSceneMode.Single);
    }

    private void BeginSeek()
    {
        _seeking = true;
        // The follow camera moves by the frame's time, unclamped: frames of seconds would fling it away.
        if (Util.Singleton<Cameras.CameraController>.Instance is { } camera) camera.Enabled = false;
        World.MaxStepsPerFrame = SeekStepsPerFrame;
        // Enough time each frame for the cap; the frame's delta is cut to a quarter second.
        Time.TimeScale = SeekStepsPerFrame * Time.FixedDeltaTime * 4f;
    }

    private void RestoreStepping()
    {
        World.MaxStepsPerFrame = _normalStepsPerFrame;
        if (!_seeking) return;
        _seeking = false;
        // Back behind the car, as when a race starts.
        if (Util.Singleton<Cameras.CameraController>.Instance is { } camera && camera.TargetCar is { } car)
        {
            camera.Transform.Position = camera.TargetPoint;
            if (camera.ActivePreset?.CameraHolder is { } holder) holder.Rotation = car.Transform.Rotation;
            camera.Enabled = true;
        }
    }

    protected override void Update()
    {
        ReplayPlayer? p = Player;
        if (p == null) return;
        if (_seeking && (p.Step >= p.SeekTo || p.Ended))
        {
            RestoreStepping();
            Time.TimeScale = _paused ? 0f : Speed;
        }
        // The pause menu sets its own time scale and puts 1 back: the chosen speed comes back after it.
        else if (!_seeking && !_paused && Time.TimeScale > 0f && Time.TimeScale != Speed) Time.TimeScale = Speed;
        // The pause menu puts 1 back after a diverged replay was stopped: it stays stopped.
        if (_paused && Time.TimeScale > 0f && p is { Ended: true, Matched: false }) Time.TimeScale = 0f;

        InputState input = World.Input;
        bool ended = EndPanel != null && EndPanel.ActiveSelf;
        if (input.GetKeyDown(Key.Space) || (!ended && input.GetPadButtonDown(PadButton.A))) TogglePause();
        if (input.GetKeyDown(Key.LeftArrow) || input.GetPadButtonDown(PadButton.DpadLeft)) ChangeSpeed(-1);
        if (input.GetKeyDown(Key.RightArrow) || input.GetPadButtonDown(PadButton.DpadRight)) ChangeSpeed(1);
        if (input.GetPadButtonDown(PadButton.LeftBumper)) JumpToLap(Math.Max(0, p.LapAt(p.Step) - 1));
        if (input.GetPadButtonDown(PadButton.RightBumper) && p.LapAt(p.Step) < p.Data.LapStartSteps.Count) JumpToLap(p.LapAt(p.Step) + 1);
        for (int i = 1; i <= 9; i++)
            if (input.GetKeyDown(Key.Alpha0 + i) && i <= p.Data.LapStartSteps.Count) JumpToLap(i);

        if (!_resetHidden) HideResetButton();
        WriteStatus(p);
        if (_pauseCaption is not null) _pauseCaption.Value = _paused ? "PLAY" : "PAUSE";
        if (p.Ended && !_endShown) ShowEnd(p);
    }

    // A reset from the HUD would drive a recorded car off its recording. The HUD comes with the mode's
    // scene, which may load after the session's.
    private void HideResetButton()
    {
        foreach (InGameMenu m in World.FindObjectsOfType<InGameMenu>())
        {
            m.RestartCarButton?.SceneObject.SetActive(false);
            _resetHidden = true;
        }
    }

    // "REPLAY  1x  LAP 2/3  1:02.40 / 3:38.94", written in place.
    private void WriteStatus(ReplayPlayer p)
    {
        Span<char> buf = stackalloc char[64];
        int n = 0;
        void Put(ReadOnlySpan<char> s, Span<char> b) { s.CopyTo(b[n..]); n += s.Length; }
        Put(_seeking ? "JUMPING  " : _paused ? "PAUSED  " : "REPLAY  ", buf);
        Speed.TryFormat(buf[n..], out int w, "0.##", CultureInfo.InvariantCulture);
        n += w;
        Put("x  LAP ", buf);
        p.LapAt(p.Step).TryFormat(buf[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        buf[n++] = '/';
        p.Data.Laps.TryFormat(buf[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        Put("  ", buf);
        // Race time, as the lap panel counts it.
        int start = Math.Max(0, p.Data.RaceStartStep);
        n += Clock(Math.Max(0, p.Step - start) * p.Data.FixedDeltaTime, buf[n..]);
        Put(" / ", buf);
        n += Clock((p.Data.StepCount - start) * p.Data.FixedDeltaTime, buf[n..]);
        _status?.Set(buf[..n]);
    }

    private static int Clock(float seconds, Span<char> buf)
    {
        int hundredths = (int)(seconds * 100f);
        int minutes = hundredths / 6000, secs = hundredths / 100 % 60, hs = hundredths % 100;
        minutes.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        buf[n++] = ':';
        buf[n++] = (char)('0' + secs / 10);
        buf[n++] = (char)('0' + secs % 10);
        buf[n++] = '.';
        buf[n++] = (char)('0' + hs / 10);
        buf[n++] = (char)('0' + hs % 10);
        return n;
    }

    private void ShowEnd(ReplayPlayer p)
    {
        _endShown = true;
        if (EndText is not null)
        {
            if (p.Problem is not null)
            {
                EndText.Value = "THIS REPLAY CANNOT BE SHOWN\n" + p.Problem;
                EndText.Color = UiColors.Bad;
                _paused = true;
                Time.TimeScale = 0f;
            }
            else if (p.Matched)
            {
                EndText.Value = "REPLAY END\nthe same race, to the bit";
                EndText.Color = UiColors.Good;
            }
            else
            {
                EndText.Value = p.Data.GameVersion != Replays.GameVersion
                    ? "THE REPLAY DIVERGED\nrecorded by another version of the game: this is no longer the race"
                    : p.Data.DataFingerprint != Replays.DataFingerprint()
                        ? "THE REPLAY DIVERGED\nrecorded with other game data: this is no longer the race"
                        : "THE REPLAY DIVERGED\nthis is no longer the race";
                EndText.Color = UiColors.Bad;
                // What follows would not be the race: it stops here.
                _paused = true;
                Time.TimeScale = 0f;
            }
        }
        EndPanel?.SetActive(true);
    }

    protected override void OnDestroy() => RestoreStepping();
}
