using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The track window: steps through the game's tracks, shows each one's name, laps, mode and the
/// outline of its circuit, buys a locked one, and on select stores it for the race and opens the car
/// window. It reopens on the track last shown. Left and Right (the arrows, the steering keys, a pad's cross or
/// stick) step the tracks, Enter or A selects, a pad's bumpers set the opponents' difficulty.
/// </summary>
public sealed class SelectTrackUI : WindowWithShopLogic, IPadHints
{
    private static readonly PadHint[] Hints =
        [new("\u2190\u2192", "Track"), new("LB RB", "Opponents"), new("A", "Select"), new("B", "Back")];

    private static readonly PadHint[] HintsWithGhost =
        [new("\u2190\u2192", "Track"), new("LB RB", "Opponents"), new("X", "Race your ghost"), new("A", "Select"), new("B", "Back")];

    public IReadOnlyList<PadHint> PadHints => GhostButton is { } g && g.SceneObject.ActiveInHierarchy && g.IsInteractable() ? HintsWithGhost : Hints;

    /// <summary>RACE YOUR GHOST, where the track has a ghost to race (a pad's X presses it).</summary>
    private Button? GhostButton => GetComponent<GhostRaceButton>()?.Button;

    public const string LapCaption = "Lap", LapsCaption = "Laps";

    public Button? NextTrackButton, PrevTrackButton;
    public Polyline? TrackPath;
    public Window? SelectCarkWindow;
    public Image? TrackIcon, RegimeImage;
    public Text? TrackNameText, LapCountText, RegimeText;

    /// <summary>What first place pays: "First place pays $1000".</summary>
    public Text? RewardText;

    /// <summary>The regime badge's letter, drawn on <see cref="RegimeImage"/>.</summary>
    public Text? RegimeLetter;

    /// <summary>Line units of the outline's larger side.</summary>
    public float MaxRadius = 1.5f;

    /// <summary>Metres along the circuit between outline points.</summary>
    public float PathStep = 10f;

    /// <summary>One button per track (its name and outline), in the order of the game's track list.</summary>
    public List<Button> TrackButtons = new();

    /// <summary>The track's icon on each track's button (<see cref="TrackPreset.TrackIcon"/>, painted from its circuit and land).</summary>
    public List<Image> TrackIcons = new();

    /// <summary>The opponents' difficulty beside the title; a pad's bumpers step it (LB easier, RB harder).</summary>
    public ChoiceRow? DifficultyRow;

    public TrackPreset? CurrentTrackPreset;
    /// <summary>
    /// Position in Tracks that Step counts from. It outlives closing the window, and OnEnable
    /// clamps it, so a value past the end of the list shows the last track.
    /// </summary>
    public int CurrentTrackIndex;
    /// <summary>
    /// When set, OnSelect passes the track here and leaves the loading track and the car window
    /// alone. Open clears it, so a caller has to set it after each Open.
    /// </summary>
    public Action<TrackPreset>? OnSelectTrackAction;

    /// <summary>
    /// The circuit of a track, set by the menu scene's builder (it knows the track scenes); run
    /// through its set-up here. Null when the track has no circuit to draw.
    /// </summary>
    public Func<TrackPreset, WaypointCircuit?>? CircuitSource;

    private MenuAxis _horizontal = new(), _submit = new();
    private readonly Dictionary<string, List<Vector2>> _outlines = new(StringComparer.Ordinal);

    /// <summary>
    /// TrackButtons and TrackIcons are matched to this list by index alone, so its order must stay
    /// as it was when Build made the tabs.
    /// </summary>
    private static List<TrackPreset> Tracks => B.GameSettings.Tracks;

    /// <summary>
    /// Guards against a second wiring: the handlers are added with +=, so Next would then move two
    /// tracks per click, and the icons would get their points twice.
    /// </summary>
    private bool _wired;

    // Wired the first time the window shows (its builder sets the references after adding it).
    private void WireOnce()
    {
        if (_wired) return;
        _wired = true;
        if (NextTrackButton != null) NextTrackButton.OnClick += NextTrack;
        if (PrevTrackButton != null) PrevTrackButton.OnClick += PrevTrack;
        for (int i = 0; i < TrackIcons.Count && i < Tracks.Count; i++) ShowIcon(TrackIcons[i], Tracks[i]);
        for (int i = 0; i < TrackButtons.Count && i < Tracks.Count; i++)
        {
            int index = i;
            TrackButtons[i].OnClick += () =>
            {
                CurrentTrackIndex = index;
                SelectTrack(Tracks[index]);
            };
        }
    }

    protected override void OnEnable()
    {
        WireOnce();
        base.OnEnable();
        // The count is tested first because Math.Clamp throws when its upper bound, here -1 for an
        // empty list, lies below the lower one.
        if (Tracks.Count > 0) SelectTrack(Tracks[Math.Clamp(CurrentTrackIndex, 0, Tracks.Count - 1)]);
    }

    public override void Open()
    {
        // Marks submit as already held, so the key press that opened this window does not count as
        // a new press and select a track at once.
        _submit.IsPressed = true;
        OnSelectTrackAction = null;
        base.Open();
    }

    public void NextTrack() => Step(1);
    public void PrevTrack() => Step(-1);

    private void Step(int by)
    {
        int n = Tracks.Count;
        if (n == 0) return;
        // Wraps at both ends. C#'s % keeps the sign, hence the added n: with 5 tracks, stepping
        // back from 0 gives -1 % 5 = -1, then 4; stepping on from 4 gives 5 % 5 = 0.
        CurrentTrackIndex = ((CurrentTrackIndex + by) % n + n) % n;
        SelectTrack(Tracks[CurrentTrackIndex]);
    }

    /// <summary>
    /// Only exactly one lap takes the singular: 1 gives "1 Lap", while 0 and 3 give "0 Laps" and "3
    /// Laps".
    /// </summary>
    public static string LapText(int laps) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", laps, laps == 1 ? LapCaption : LapsCaption);

    public void SelectTrack(TrackPreset track)
    {
        CurrentTrackPreset = track;
        int index = Tracks.IndexOf(track);
        if (index >= 0) CurrentTrackIndex = index;
        RefreshButtonState(track);
        if (TrackIcon != null) ShowIcon(TrackIcon, track);
        if (TrackNameText != null) TrackNameText.Value = track.TrackName;
        if (LapCountText != null) LapCountText.Value = LapText(track.LapsCount);
        RegimeSettings? regime = track.RegimeSettings;
        if (RegimeText != null) RegimeText.Value = regime?.RegimeCaption ?? "";
        if (RewardText != null) RewardText.Value = string.Format(CultureInfo.InvariantCulture, "First place pays ${0}", (int)track.MoneyForFirstPlace);
        if (RegimeImage != null && RegimeLetter != null) MenuIcons.PaintRegimeBadge(RegimeImage, RegimeLetter, regime?.RegimeImage ?? "", regime?.RegimeCaption ?? "");
        for (int i = 0; i < TrackButtons.Count; i++)
            if (TrackButtons[i].TargetGraphic is { } g) g.Color = i == CurrentTrackIndex ? UiColors.AccentDark : UiColors.ButtonNeutral;
        if (TrackPath != null)
        {
            TrackPath.Points.Clear();
            // The line's points are fractions of its rectangle: the outline's square is the whole rectangle.
            foreach (Vector2 p in Outline(track)) TrackPath.Points.Add(p / MaxRadius);
        }
    }

    // A track without an icon, or one nobody paints, shows its tile's plain colour.
    private static void ShowIcon(Image image, TrackPreset track) => image.Sprite = track.TrackIcon.Length > 0 ? track.TrackIcon : null;

    /// <summary>
    /// The circuit's ground plane in line units: a point every <see cref="PathStep"/> metres, the
    /// whole outline scaled so its larger side is <see cref="MaxRadius"/>, centred in the square,
    /// north up (screen y runs down).
    /// </summary>
    public List<Vector2> Outline(TrackPreset track)
    {
        // The result is kept for the life of the window, even when empty, so later changes to
        // PathStep, MaxRadius or CircuitSource do not reach a track already outlined. The stored
        // list itself is returned; callers must only read it.
        if (_outlines.TryGetValue(track.Name, out List<Vector2>? cached)) return cached;
        var points = new List<Vector2>();
        WaypointCircuit? circuit = CircuitSource?.Invoke(track);
        if (circuit is not null)
        {
            // A circuit that is still invalid after its set-up yields no points, and the line is
            // simply left empty.
            if (!circuit.IsValid) circuit.Initialize();
            if (circuit.IsValid && PathStep > 0f)
            {
                // Rounds down, so the last point lies before the end of the lap. A 1234 m circuit
                // with a 10 m step gives 123 points at 0 to 1220 m; the closed Polyline draws the
                // remaining 14 m back to the start.
                int count = (int)(circuit.Length / PathStep);
                for (int i = 0; i < count && i * PathStep < circuit.Length; i++)
                {
                    Vector3 p = circuit.GetRoutePoint(i * PathStep).position;
                    points.Add(new Vector2(p.X, p.Z));
                }
            }
        }
        if (points.Count > 1)
        {
            Vector2 min = points[0], max = points[0];
            foreach (Vector2 p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Vector2 size = max - min;
            // The floor avoids dividing by zero when all points coincide. For a circuit 300 m by
            // 200 m and MaxRadius 1.5, the scale is 0.005, the outline measures 1.5 by 1, and the
            // margin is 0 across and 0.25 down.
            float scale = MaxRadius / MathF.Max(1e-3f, MathF.Max(size.X, size.Y));
            Vector2 margin = (new Vector2(MaxRadius) - size * scale) * 0.5f;
            // Subtracting from max.Y flips the picture: in the 300 by 200 example the northernmost
            // point lands at y 0.25 and the southernmost at 1.25. Overwriting in place works
            // because min and max are already fixed.
            for (int i = 0; i < points.Count; i++)
                points[i] = new Vector2((points[i].X - min.X) * scale + margin.X, (max.Y - points[i].Y) * scale + margin.Y);
        }
        _outlines[track.Name] = points;
        return points;
    }

    public override void OnSelect()
    {
        if (CurrentTrackPreset is null) return;
        if (OnSelectTrackAction is { } action)
        {
            action(CurrentTrackPreset);
            return;
        }
        // A single race (RACE YOUR GHOST sets its own race before it opens the car window).
        WorldLoading.SingleRace();
        WorldLoading.LoadingTrack = CurrentTrackPreset;
        if (SelectCarkWindow != null) WindowsController.Instance?.OpenWindow(SelectCarkWindow);
    }

    protected override void Update()
    {
        if (WindowsController.Instance is not { } stack || !ReferenceEquals(stack.CurrentWindow, this)) return;
        float h = _horizontal.RisingHorizontal(World.Input);
        if (h > 0f) NextTrack();
        else if (h < 0f) PrevTrack();
        if (_submit.Rising(World.Input, "Submit") != 0f && SelectButton != null && SelectButton.IsInteractable()) SelectButton.Press();
        if (World.Input.GetPadButtonDown(PadButton.X) && GhostButton is { } ghost && ghost.SceneObject.ActiveInHierarchy && ghost.IsInteractable()) ghost.Press();
        if (World.Input.GetPadButtonDown(PadButton.LeftBumper)) DifficultyRow?.Step(-1);
        if (World.Input.GetPadButtonDown(PadButton.RightBumper)) DifficultyRow?.Step(1);
    }

    /// <summary>The track window under <paramref name="parent"/>, with one button per track of the game.</summary>
    public static SelectTrackUI Build(Transform parent)
    {
        var parts = new Parts();
        SelectTrackUI w = WindowLook.Create<SelectTrackUI>(parent, "SelectTrackWindow", "Choose a track", new Vector2(820f, 580f), card => parts.Build(card));
        parts.Wire(w);
        LeaveKeysToWindow(w);
        return w;
    }

    private sealed class Parts
    {
        private Polyline _path = null!;
        private Text _name = null!, _laps = null!, _regime = null!, _letter = null!, _reward = null!;
        private Image _badge = null!, _icon = null!;
        private Button _prev = null!, _next = null!;
        private Transform _card = null!;
        private ChoiceRow _difficulty = null!;
        private readonly List<Button> _tabs = new();
        private readonly List<Image> _icons = new();

        public void Build(Transform card)
        {
            _card = card;
            Image box = UiKit.Panel(card, "TrackPathBox", new Color(0.03f, 0.04f, 0.06f, 0.9f), radius: 16f);
            box.Rect!.Place(new Vector2(0f, 0f), new Vector2(340f, 340f), new Vector2(36f, 110f), new Vector2(0f, 0f));
            // The track's icon fills the box as its map; the outline runs over it as the racing line.
            _icon = UiKit.Panel(box.Transform, "TrackIcon", Color.White, radius: 16f);
            _icon.RaycastTarget = false;
            _icon.Rect!.Stretch();
            UiRect pathRect = UiKit.Node(box.Transform, "TrackPath");
            pathRect.Place(new Vector2(0f, 0f), new Vector2(300f, 300f), new Vector2(20f, 20f), new Vector2(0f, 0f));
            _path = pathRect.AddComponent<Polyline>();
            _path.Closed = true;
            _path.Thickness = 3f;
            _path.Color = UiColors.Accent;

            _name = UiKit.Label(card, "TrackNameText", "", 38f, UiColors.Text, TextAnchor.MiddleLeft);
            _name.Rect!.Place(new Vector2(0f, 0f), new Vector2(400f, 50f), new Vector2(404f, 110f), new Vector2(0f, 0f));
            _laps = UiKit.Label(card, "LapCountText", "", 26f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            _laps.Rect!.Place(new Vector2(0f, 0f), new Vector2(380f, 36f), new Vector2(404f, 166f), new Vector2(0f, 0f));
            _badge = UiKit.Panel(card, "RegimeImage", UiColors.ButtonNeutral, radius: 10f);
            _badge.RaycastTarget = false;
            _badge.Rect!.Place(new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(404f, 214f), new Vector2(0f, 0f));
            _letter = UiKit.Label(_badge.Transform, "Letter", "", 24f, UiColors.Text);
            _regime = UiKit.Label(card, "RegimeText", "", 26f, UiColors.Text, TextAnchor.MiddleLeft);
            _regime.Rect!.Place(new Vector2(0f, 0f), new Vector2(330f, 40f), new Vector2(456f, 214f), new Vector2(0f, 0f));

            _reward = UiKit.Label(card, "RewardText", "", 22f, UiColors.Gold, TextAnchor.MiddleLeft);
            _reward.Rect!.Place(new Vector2(0f, 0f), new Vector2(380f, 32f), new Vector2(404f, 264f), new Vector2(0f, 0f));

            // The opponents' pace, beside the title: the settings' own choice, stored.
            Text opponents = UiKit.Label(card, "DifficultyCaption", "OPPONENTS", 14f, UiColors.TextMuted);
            opponents.Rect!.Place(new Vector2(0f, 0f), new Vector2(330f, 20f), new Vector2(820f - 36f - 330f, 26f), new Vector2(0f, 0f));
            _difficulty = ChoiceRow.Difficulty(card, new Vector2(330f, 44f), new Vector2(820f - 36f - 330f, 50f), 20f);

            _prev = UiKit.Button(card, "PrevTrackButton", "<", null, UiColors.ButtonNeutral, 30f);
            _prev.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(64f, 56f), new Vector2(404f, 394f), new Vector2(0f, 0f));
            _next = UiKit.Button(card, "NextTrackButton", ">", null, UiColors.ButtonNeutral, 30f);
            _next.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(64f, 56f), new Vector2(480f, 394f), new Vector2(0f, 0f));

            List<TrackPreset> tracks = B.GameSettings.Tracks;
            float tabWidth = (820f - 72f - 12f * (tracks.Count - 1)) / Math.Max(1, tracks.Count);
            for (int i = 0; i < tracks.Count; i++)
            {
                Button tab = UiKit.Button(card, "Track_" + tracks[i].Name, tracks[i].TrackName, null, UiColors.ButtonNeutral, 20f);
                tab.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(tabWidth, 58f), new Vector2(36f + i * (tabWidth + 12f), 480f), new Vector2(0f, 0f));
                // The caption moves over to make room for the icon on the left.
                UiRect caption = UiKit.Caption(tab)!.Rect!;
                caption.SizeDelta = new Vector2(-52f, 0f);
                caption.AnchoredPosition = new Vector2(22f, 0f);
                Image icon = UiKit.Panel(tab.Transform, "TrackIcon", Color.White, radius: 6f);
                icon.RaycastTarget = false;
                icon.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(40f, 40f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
                _tabs.Add(tab);
                _icons.Add(icon);
            }
        }

        public void Wire(SelectTrackUI w)
        {
            w.TrackPath = _path;
            w.DifficultyRow = _difficulty;
            w.TrackIcon = _icon;
            w.TrackNameText = _name;
            w.LapCountText = _laps;
            w.RegimeText = _regime;
            w.RewardText = _reward;
            w.RegimeImage = _badge;
            w.RegimeLetter = _letter;
            w.PrevTrackButton = _prev;
            w.NextTrackButton = _next;
            w.TrackButtons.AddRange(_tabs);
            w.TrackIcons.AddRange(_icons);
            (Button select, UiRect holders) = BuildShopParts(w, _card);
            select.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(228f, 56f), new Vector2(556f, 394f), new Vector2(0f, 0f));
            holders.Place(new Vector2(0f, 0f), new Vector2(380f, 56f), new Vector2(404f, 314f), new Vector2(0f, 0f));
        }
    }
}
