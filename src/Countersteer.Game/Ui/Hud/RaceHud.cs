/*
 * Assembles a race scene's HUD, results screen and pause windows in code, creating the nodes and
 * storing references to them in the UI components that drive them later. Build is the entry: it
 * makes two canvases, runs one builder per area and returns the main components in a Parts. The
 * builders share a pattern: create a node, add its component, then fill that component's public
 * fields with the texts, images and buttons made under it. Order matters in places, because the
 * mode's panel takes the warning and results built before it, and the covers list takes the
 * backdrop made with the menu. BuildPauseWindows can also be called on its own with another menu.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// Builds a race scene's HUD (canvas units at 1280×720, origin top-left): the mode's panel top-left,
/// the live ranking top-right, the pause, camera and reset buttons top-centre, the wrong-way warning
/// in the middle, the instruments bottom-right; and on a second canvas above it the results screen
/// and the pause window with their backdrop. Only buttons take the pointer. The HUD's buttons never
/// take the keyboard focus (the arrows keep steering).
/// </summary>
public static class RaceHud
{
    public const string HudName = "RaceHud", MenuName = "RaceMenus";
    public const string WrongWayCaption = "WRONG WAY";

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, x to the right and y down, so (1, 0) is the
    /// top right corner. Offsets paired with a right or bottom anchor are therefore negative to
    /// move inwards, such as (-20, 20) for the ranking list.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f), TopRight = new(1f, 0f), Top = new(0.5f, 0f),
        Centre = new(0.5f, 0.5f), BottomRight = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>
    /// What Build hands back. One of RacePanel and DriftPanel is set and the other stays null,
    /// according to the mode; the fields declared with null! are all assigned before Build returns,
    /// so they hold null only while it runs.
    /// </summary>
    public sealed class Parts
    {
        public RacePanelUI? RacePanel;
        public DriftPanelUI? DriftPanel;
        public CarStateUI Instruments = null!;
        public InGameMenu Menu = null!;
        public EndGameStatisticsUI Results = null!;
        /// <summary>
        /// In the order BuildControls returns them: arrows, steering wheel, tilt.
        /// </summary>
        public ControlUI[] Controls = [];
        public KeysCardUI KeysCard = null!;
        public ResetHintUI ResetHint = null!;
    }

    /// <summary>
    /// Builds both canvases and what stands on them for one mode. The drift flag picks the results
    /// screen, the panel and the ranking together; the ghost gap, instruments, keys card, reset
    /// hint, controls and menu are built in either mode.
    /// </summary>
    public static Parts Build(bool drift)
    {
        var parts = new Parts();
        UiCanvas hud = UiKit.Canvas(HudName, sortOrder: UiLayers.Hud);
        Transform root = hud.Transform;
        UiCanvas menus = UiKit.Canvas(MenuName, sortOrder: UiLayers.Menus);

        // Made before the mode's panel because whichever panel is built receives it as
        // WrongDirectionObject. It starts hidden.
        SceneObject wrongWay = BuildWrongWay(root);
        EndGameStatisticsUI results = drift ? BuildDriftResults(menus.Transform) : BuildRaceResults(menus.Transform);
        parts.Results = results;
        // Over the results: a cup race's standings and, after the last, the podium.
        results.Standings = CupStandingsUI.Build(menus.Transform);
        // The same flag chose the results builder above, which is what makes the casts in both
        // branches hold. If the two choices ever differ, the cast throws InvalidCastException
        // while the scene is being built.
        if (drift)
        {
            DriftPanelUI p = BuildDriftPanel(root);
            p.WrongDirectionObject = wrongWay;
            p.EndGameStatistics = (DriftEndGameStatisticsUI)results;
            parts.DriftPanel = p;
            BuildDriftRanking(root);
        }
        else
        {
            RacePanelUI p = BuildRacePanel(root);
            p.WrongDirectionObject = wrongWay;
            p.EndGameStatistics = (RaceEndGameStatisticsUI)results;
            parts.RacePanel = p;
            BuildRaceRanking(root);
        }
        BuildGhostGap(root);
        parts.Instruments = BuildInstruments(root);
        parts.KeysCard = KeysCardUI.Build(root);
        parts.ResetHint = ResetHintUI.Build(root);
        parts.Controls = BuildControls(root);
        parts.Menu = BuildMenu(root, menus.Transform);
        // Under the pause and the results the driving HUD goes: its gauges and lists showed through the cards.
        HiddenUnderWindows hide = hud.AddComponent<HiddenUnderWindows>();
        // Has to come after BuildMenu, since BlockerImage is assigned inside BuildPauseWindows.
        // Run earlier, the pattern would not match and the pause backdrop would be left out of the
        // covers without any error.
        if (parts.Menu.BlockerImage is { } blocker) hide.Covers.Add(blocker);
        hide.Covers.Add(results.SceneObject);
        return parts;
    }

    // ---- small builders ----

    private static Text Caption(Transform parent, string text, Vector2 at, float width = 120f) =>
        Place(UiKit.Label(parent, text, text, 15f, UiColors.TextMuted, TextAnchor.MiddleLeft), TopLeft, new Vector2(width, 20), at);

    /// <summary>
    /// A text placed from the parent's top left, with a box a quarter taller than its font: size 40
    /// gives a height of 50, size 20 gives 25. A text that needs a second line must have its
    /// SizeDelta enlarged afterwards, as the results do for the previous values. A null color means
    /// UiColors.Text, which cannot be the default itself because a default argument must be a
    /// compile-time constant.
    /// </summary>
    private static Text Value(Transform parent, string name, string text, Vector2 at, float size, float width = 150f, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        Place(UiKit.Label(parent, name, text, size, color ?? UiColors.Text, align), TopLeft, new Vector2(width, size * 1.25f), at);

    /// <summary>
    /// Returns the graphic it placed, in its own type, so a label or panel can be created, placed
    /// and stored in a component's field in one expression. The graphic must already have its Rect.
    /// </summary>
    private static T Place<T>(T g, Vector2 anchor, Vector2 size, Vector2 at, Vector2? pivot = null) where T : Graphic
    {
        g.Rect!.Place(anchor, size, at, pivot);
        return g;
    }

    /// <summary>
    /// The background shared by the top panels, the live drift area and the ghost gap. With
    /// RaycastTarget off, the card does not catch the pointer over the part of the screen it
    /// covers.
    /// </summary>
    private static Image Card(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 at)
    {
        Image card = UiKit.Panel(parent, name, UiColors.Panel, radius: 14f);
        card.RaycastTarget = false;
        return Place(card, anchor, size, at);
    }

    /// <summary>
    /// The null passed to UiKit.Button means no click handler is attached here; the button is
    /// returned so that BuildMenu can store it in the InGameMenu. The offset is measured from the
    /// top centre of the canvas.
    /// </summary>
    private static Button HudButton(Transform parent, string name, string caption, Vector2 at, float width)
    {
        Button b = UiKit.Button(parent, name, caption, null, UiColors.ButtonNeutral, 20f);
        b.GetComponent<UiRect>()!.Place(Top, new Vector2(width, 44), at);
        b.Navigation = NavigationMode.None;
        return b;
    }

    // ---- the in-race panels ----

    private static RacePanelUI BuildRacePanel(Transform root)
    {
        // Runs from y 20 to 188, and the ghost gap card starts at 198. The drift panel has the
        // same place and size, so that card fits under either; a taller panel means moving it too.
        Image card = Card(root, "RacePanel", TopLeft, new Vector2(300, 168), new Vector2(20, 20));
        Transform t = card.Transform;
        RacePanelUI panel = card.AddComponent<RacePanelUI>();
        panel.InGameStatistics = card.SceneObject;
        Caption(t, "POS", new Vector2(18, 12));
        panel.PositionText = Value(t, "Position", "1/1", new Vector2(18, 30), 40f, 130f);
        Caption(t, "LAP", new Vector2(160, 12));
        panel.LapText = Value(t, "Lap", "0/0", new Vector2(160, 30), 40f, 130f);
        Caption(t, "TIME", new Vector2(18, 86), 80f);
        panel.TotalRaceTimeText = Value(t, "TotalTime", "00:00:00", new Vector2(120, 82), 24f, 160f, TextAnchor.MiddleRight);
        Caption(t, "LAP TIME", new Vector2(18, 114), 100f);
        panel.CurrentLapTimeText = Value(t, "LapTime", "00:00:00", new Vector2(120, 112), 20f, 160f, TextAnchor.MiddleRight, UiColors.TextMuted);
        Caption(t, "BEST LAP", new Vector2(18, 140), 100f);
        panel.BestLapTimeText = Value(t, "BestLap", "00:00:00", new Vector2(120, 138), 20f, 160f, TextAnchor.MiddleRight, UiColors.Gold);
        return panel;
    }

    private static DriftPanelUI BuildDriftPanel(Transform root)
    {
        // Same rectangle as the race panel, because the ghost gap card below is placed by fixed
        // numbers and not by the panel's real height.
        Image card = Card(root, "DriftPanel", TopLeft, new Vector2(300, 168), new Vector2(20, 20));
        Transform t = card.Transform;
        DriftPanelUI panel = card.AddComponent<DriftPanelUI>();
        panel.InGameStatistics = card.SceneObject;
        Caption(t, "SCORE", new Vector2(18, 12));
        panel.TotalScoreText = Value(t, "TotalScore", "0", new Vector2(18, 30), 40f, 170f);
        Caption(t, "LAP", new Vector2(200, 12), 80f);
        panel.LapText = Value(t, "Lap", "0/0", new Vector2(200, 30), 40f, 90f);
        Caption(t, "BEST", new Vector2(18, 86), 80f);
        panel.BestScoreText = Value(t, "BestScore", "0", new Vector2(120, 82), 24f, 160f, TextAnchor.MiddleRight, UiColors.Gold);
        Caption(t, "TIME", new Vector2(18, 114), 80f);
        panel.TotalRaceTimeText = Value(t, "TotalTime", "00:00:00", new Vector2(120, 112), 20f, 160f, TextAnchor.MiddleRight);

        // The drift in progress, under the buttons in the middle of the top.
        Image live = Card(root, "DriftLive", Top, new Vector2(300, 92), new Vector2(0, 78));
        // Fully transparent, so the card serves only as a container: hiding LiveDrift takes the
        // score, the multiplier and both bars with it. At y 78 it clears the top buttons, which
        // end at 20 + 44 = 64.
        live.Color = new Color(0f, 0f, 0f, 0f);
        panel.LiveDrift = live.SceneObject;
        // Shifted 30 left of the middle to leave room for the multiplier: the score's box spans
        // -140 to 80 around the centre and the multiplier's 70 to 150, the card's right edge. The
        // score is centred in its box, so a longer number grows both ways.
        panel.CurrentScoreText = Place(UiKit.Label(live.Transform, "CurrentScore", "0", 44f, UiColors.Text, TextAnchor.MiddleCenter, shadow: true),
            Top, new Vector2(220, 54), new Vector2(-30, 0));
        panel.MultiplierScoreText = Place(UiKit.Label(live.Transform, "Multiplier", "x1", 32f, UiColors.Gold, TextAnchor.MiddleLeft, shadow: true),
            Top, new Vector2(80, 54), new Vector2(110, 0));
        // The bars are 10 high at y 60 and 76, leaving 6 between them and ending at 86 inside the
        // card's 92.
        panel.DriftTimeImage = Bar(live.Transform, "DriftTime", new Vector2(0, 60), UiColors.Accent);
        panel.MultiplierTimeImage = Bar(live.Transform, "MultiplierTime", new Vector2(0, 76), UiColors.Gold);
        return panel;
    }

    // Under the panel: the gap to the ghost at the end of a sector.
    private static void BuildGhostGap(Transform root)
    {
        UiRect o = UiKit.Node(root, "GhostGap");
        o.Place(TopLeft, Vector2.Zero, Vector2.Zero);
        // The component sits on an empty node of its own and not on the card, so hiding Holder
        // does not deactivate the object the component lives on.
        GhostGapUI ui = o.AddComponent<GhostGapUI>();
        Image card = Card(root, "GhostGapCard", TopLeft, new Vector2(170, 46), new Vector2(20, 198));
        ui.Holder = card.SceneObject;
        ui.SectorText = Value(card.Transform, "GhostSector", "S1", new Vector2(14, 9), 20f, 40f, color: UiColors.TextMuted);
        ui.GapText = Value(card.Transform, "GhostGapValue", "+0.00", new Vector2(56, 6), 26f, 100f, TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Two panels, a dark track and the coloured fill inside it. The fill is what is returned, so
    /// the caller drives its FillAmount, from 0 for empty to 1 for full; hiding the returned image
    /// would leave the track visible. It starts empty.
    /// </summary>
    private static Image Bar(Transform parent, string name, Vector2 at, Color color)
    {
        Image back = Place(UiKit.Panel(parent, name + "Back", UiColors.Panel, radius: 4f), Top, new Vector2(240, 10), at);
        back.RaycastTarget = false;
        Image fill = UiKit.Panel(back.Transform, name, color, radius: 4f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    private static SceneObject BuildWrongWay(Transform root)
    {
        Image band = Place(UiKit.Panel(root, "WrongDirection", UiColors.Bad, radius: 12f), new Vector2(0.5f, 0.36f), new Vector2(360, 70), Vector2.Zero);
        band.RaycastTarget = false;
        UiKit.Label(band.Transform, "Text", WrongWayCaption, 40f, UiColors.Text);
        // Hidden until a panel turns it on through the returned object. The label is a child of
        // the band, so both show and hide together.
        band.SceneObject.SetActive(false);
        return band.SceneObject;
    }

    // ---- live rankings ----

    private const float RowHeight = 34f, RowGap = 4f;

    private static (UiRect list, Image row) RankingShell(Transform root, string name)
    {
        UiRect list = UiKit.Node(root, name);
        // The list is sized for six places: 6 * (34 + 4) = 228 high. The one row made below sits
        // at the list's top left and becomes the PlayerUIRef of the ranking component.
        list.Place(TopRight, new Vector2(250, 6 * (RowHeight + RowGap)), new Vector2(-20, 20));
        Image row = UiKit.Panel(list.Transform, "Row", UiColors.Panel, radius: 8f);
        row.RaycastTarget = false;
        row.Rect!.Place(TopLeft, new Vector2(250, RowHeight), Vector2.Zero);
        return (list, row);
    }

    private static void BuildRaceRanking(Transform root)
    {
        (UiRect list, Image row) = RankingShell(root, "RaceRating");
        // The single row is wired completely before the list's component receives it as
        // PlayerUIRef. The step to the next place is the row plus its gap, 34 + 4 = 38, so
        // changing RowHeight or RowGap moves the spacing and the list's height together.
        RaceRatingPlayerUI r = row.AddComponent<RaceRatingPlayerUI>();
        r.Rect = row.Rect;
        Image badge = Place(UiKit.Panel(row.Transform, "Badge", UiColors.Accent, radius: 6f), Left, new Vector2(30, 26), new Vector2(4, 0));
        badge.RaycastTarget = false;
        r.PositionText = UiKit.Label(badge.Transform, "Position", "1", 18f);
        r.PlayerNameText = Place(UiKit.Label(row.Transform, "Name", "", 18f, UiColors.Text, TextAnchor.MiddleLeft), Left, new Vector2(200, RowHeight), new Vector2(44, 0));
        RaceRatingOfPlayersUI ui = list.AddComponent<RaceRatingOfPlayersUI>();
        ui.PlayerUIRef = r;
        ui.OffsetToNextPosition = new Vector2(0, RowHeight + RowGap);
    }

    private static void BuildDriftRanking(Transform root)
    {
        (UiRect list, Image row) = RankingShell(root, "DriftRating");
        DriftRatingPlayerUI r = row.AddComponent<DriftRatingPlayerUI>();
        r.Rect = row.Rect;
        // The name starts at 10 and the score ends at 240 in a row 250 wide. Their boxes overlap
        // by 10 in the middle, but the texts are aligned to opposite ends, so they meet only when
        // both are nearly full.
        r.PlayerNameText = Place(UiKit.Label(row.Transform, "Name", "", 18f, UiColors.Text, TextAnchor.MiddleLeft), Left, new Vector2(150, RowHeight), new Vector2(10, 0));
        r.ScoreText = Place(UiKit.Label(row.Transform, "Score", "0", 18f, UiColors.Gold, TextAnchor.MiddleRight), Right, new Vector2(90, RowHeight), new Vector2(-10, 0));
        DriftRatingOfPlayersUI ui = list.AddComponent<DriftRatingOfPlayersUI>();
        ui.PlayerUIRef = r;
        ui.OffsetToNextPosition = new Vector2(0, RowHeight + RowGap);
    }

    // ---- instruments ----

    private static CarStateUI BuildInstruments(Transform root)
    {
        // Bottom centre: the on-screen controls take the two lower corners.
        Image dial = Place(UiKit.Panel(root, "CarState", UiColors.Panel, radius: 80f), new Vector2(0.5f, 1f), new Vector2(160, 160), new Vector2(0, -14));
        dial.RaycastTarget = false;
        CarStateUI state = dial.AddComponent<CarStateUI>();
        // 0 rpm at the lower left; the needle sweeps clockwise through 315 degrees.
        UiRect pivot = UiKit.Node(dial.Transform, "NeedleBase");
        pivot.Place(Centre, Vector2.Zero, Vector2.Zero);
        // Clockwise from straight up, 180 is down and 202.5 a little to the left of it. Adding the
        // sweep of 315 gives 517.5, or 157.5 after a full turn, a little to the right of down. The
        // 45 degrees left free at the bottom are where the gear box sits.
        pivot.Rotation = 202.5f;
        // A second node inside the turned one, so that its own rotation counts from zero at 0 rpm.
        // CarStateUI gets this node as TahometerArrow, and the fixed start angle stays in the
        // parent.
        UiRect turn = UiKit.Node(pivot.Transform, "Tahometer");
        turn.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The pivot at the middle of the needle's lower end makes it turn about the dial's centre
        // instead of about its own middle.
        Image needle = Place(UiKit.Panel(turn.Transform, "Needle", UiColors.Accent, radius: 2f), Vector2.Zero, new Vector2(5, 68), Vector2.Zero, new Vector2(0.5f, 1f));
        needle.RaycastTarget = false;
        state.TahometerArrow = turn;
        // Made after the needle so that it lies over it. With a radius of 44 it covers the inner
        // part of the 68 long needle, leaving 24 to be seen, and 12 free before the dial's edge at
        // 80.
        Image hub = Place(UiKit.Panel(dial.Transform, "Hub", UiColors.PanelLight, radius: 44f), Centre, new Vector2(88, 88), Vector2.Zero);
        hub.RaycastTarget = false;
        state.SpeedText = Place(UiKit.Label(hub.Transform, "Speed", "000", 34f), Centre, new Vector2(88, 40), new Vector2(0, -6));
        Place(UiKit.Label(hub.Transform, "Unit", "km/h", 13f, UiColors.TextMuted), Centre, new Vector2(88, 16), new Vector2(0, 22));
        Image gearBox = Place(UiKit.Panel(dial.Transform, "GearBox", UiColors.Accent, radius: 6f), new Vector2(0.5f, 1f), new Vector2(34, 26), new Vector2(0, -14));
        gearBox.RaycastTarget = false;
        state.CurrentGearText = UiKit.Label(gearBox.Transform, "Gear", "0", 18f);
        return state;
    }

    // ---- on-screen controls ----

    private static readonly Vector2 BottomLeft = new(0f, 1f);

    /// <summary>
    /// Builds all three steering schemes, each under its own root with its own pedals and marked
    /// with the ShowControlType it serves. No choice between them is made here; the components are
    /// returned so the race can be wired to them.
    /// </summary>
    private static ControlUI[] BuildControls(Transform root)
    {
        UiRect arrowsRoot = UiKit.Node(root, "ArrowsControl");
        ArrowsControlUI arrows = arrowsRoot.AddComponent<ArrowsControlUI>();
        arrows.ShowControlType = Profile.ControlType.Arrows;
        // The pads are 110 wide, so the second starts at 30 + 110 + 20 = 160. Pedals mirrors the
        // same spacing from the right edge.
        arrows.TurnLeftButton = Pad(arrowsRoot.Transform, "TurnLeftButton", "<", BottomLeft, new Vector2(30, -30));
        arrows.TurnRigthButton = Pad(arrowsRoot.Transform, "TurnRigthButton", ">", BottomLeft, new Vector2(160, -30));
        (arrows.AccelerationButton, arrows.DecelerationButton) = Pedals(arrowsRoot.Transform);

        UiRect wheelRoot = UiKit.Node(root, "SteerWheelControl");
        SteerWheelControlUI wheel = wheelRoot.AddComponent<SteerWheelControlUI>();
        wheel.ShowControlType = Profile.ControlType.SteerWheel;
        // A 220 square with radius 110 is a full circle. The empty caption makes Pad skip the
        // label, and the images laid over it below ignore the pointer, so a press on the rim or
        // the hub still reaches the button.
        wheel.SteerWheelButton = Pad(wheelRoot.Transform, "SteerWheelButton", "", BottomLeft, new Vector2(30, -30), new Vector2(220, 220), 110f);
        Image rimShade = UiKit.Panel(wheel.SteerWheelButton.Transform, "RimShade", PadRing, radius: 113f);
        rimShade.Rect!.Stretch(-3f);
        // The rim is 16 wide and its shade is grown by 3 on each side, hence radius 113 and width
        // 16 + 3 + 3 = 22. The shade covers radii 91 to 113 and the rim 94 to 110, which leaves a
        // dark line of 3 inside and outside. Change the rim's width and this one has to follow.
        rimShade.OutlineWidth = 22f;
        rimShade.RaycastTarget = false;
        Image rim = UiKit.Panel(wheel.SteerWheelButton.Transform, "Rim", new Color(1f, 1f, 1f, 0.8f), radius: 110f);
        rim.Rect!.Stretch();
        rim.OutlineWidth = 16f;
        rim.RaycastTarget = false;
        Image hub = UiKit.Panel(wheel.SteerWheelButton.Transform, "Hub", new Color(1f, 1f, 1f, 0.8f), radius: 22f);
        hub.Rect!.Place(Centre, new Vector2(44, 44), Vector2.Zero);
        hub.RaycastTarget = false;
        Image spoke = UiKit.Panel(wheel.SteerWheelButton.Transform, "Spoke", new Color(1f, 1f, 1f, 0.8f), radius: 4f);
        spoke.Rect!.Place(Centre, new Vector2(200, 10), Vector2.Zero);
        spoke.RaycastTarget = false;
        // The hub and the spoke look the same after half a turn; this mark at the top is what
        // tells the wheel's position.
        Image mark = UiKit.Panel(wheel.SteerWheelButton.Transform, "Mark", UiColors.Accent, radius: 4f);
        mark.Rect!.Place(Top, new Vector2(14, 18), Vector2.Zero);
        mark.RaycastTarget = false;
        (wheel.AccelerationButton, wheel.DecelerationButton) = Pedals(wheelRoot.Transform);

        UiRect tiltRoot = UiKit.Node(root, "AccelerometerControl");
        AccelerometerControlUI tilt = tiltRoot.AddComponent<AccelerometerControlUI>();
        tilt.ShowControlType = Profile.ControlType.Accelerometr;
        (tilt.AccelerationButton, tilt.DecelerationButton) = Pedals(tiltRoot.Transform);
        // Stands in the lower left corner, where the other two schemes have their steering, since
        // tilting needs no pad there.
        Text notice = Place(UiKit.Label(tiltRoot.Transform, "AccelerometerNotSupport", "This device cannot steer by tilting", 22f, UiColors.Text, shadow: true),
            BottomLeft, new Vector2(420, 40), new Vector2(30, -30));
        tilt.AccelerometerNotSupportObject = notice.SceneObject;
        return [arrows, wheel, tilt];
    }

    /// <summary>
    /// Makes a new pair on each call, because the buttons belong to the scheme whose root is passed
    /// and appear or vanish with it. The brake is lower than the gas pedal, 110 against 150, and
    /// both stand 30 above the bottom edge.
    /// </summary>
    private static (CustomButton accelerate, CustomButton brake) Pedals(Transform parent) =>
        (Pad(parent, "AccelerationButton", "GAS", BottomRight, new Vector2(-30, -30), new Vector2(110, 150)),
         Pad(parent, "DecelerationButton", "BRAKE", BottomRight, new Vector2(-160, -30), new Vector2(110, 110)));

    /// <summary>The on-screen pads' fill and the dark ring round their white edge.</summary>
    public static readonly Color PadFill = new(0.04f, 0.05f, 0.07f, 0.38f), PadRing = new(0f, 0f, 0f, 0.55f);

    private static CustomButton Pad(Transform parent, string name, string caption, Vector2 anchor, Vector2 at, Vector2? size = null, float radius = 18f)
    {
        // Dark glass with a white edge ringed in black: white alone vanished over the road's white lines and kerbs,
        // dark alone over the asphalt; the pair reads over both, and over a bright sky.
        Image bg = UiKit.Panel(parent, name, PadFill, radius);
        // Without a size the pad is a 110 square. This background is the part that takes the
        // pointer and becomes the button's TargetGraphic; the two outlines over it are taken out
        // of hit testing.
        bg.Rect!.Place(anchor, size ?? new Vector2(110, 110), at);
        // Grown by 3 with its radius raised by the same 3, so the corners stay concentric and the
        // dark ring lies just outside the white edge. A pad of radius 18 gets a ring of radius 21.
        Image ring = UiKit.Panel(bg.Transform, "Outline", PadRing, radius + 3f);
        ring.Rect!.Stretch(-3f);
        ring.OutlineWidth = 3f;
        ring.RaycastTarget = false;
        Image edge = UiKit.Panel(bg.Transform, "Edge", new Color(1f, 1f, 1f, 0.7f), radius);
        edge.Rect!.Stretch();
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        CustomButton b = bg.AddComponent<CustomButton>();
        b.TargetGraphic = bg;
        // Captions of one or two characters are treated as symbols and drawn at 44, like "<";
        // longer words such as "BRAKE" get 22 to fit the pad. An empty caption adds no label.
        if (caption.Length > 0) UiKit.Label(bg.Transform, "Text", caption, caption.Length > 2 ? 22f : 44f, shadow: true);
        return b;
    }

    // ---- pause ----

    private static InGameMenu BuildMenu(Transform hud, Transform menus)
    {
        var o = new SceneObject("InGameMenu");
        // Must be on the menu's object before BuildPauseWindows runs, which looks it up there for
        // the settings page's back button. Without it the build still succeeds, and the button
        // throws a null reference when pressed.
        o.AddComponent<WindowsController>();
        InGameMenu menu = o.AddComponent<InGameMenu>();
        // The x offsets are of each button's middle. With widths 56, 76 and 92 the row covers -118
        // to -62, -54 to 22 and 30 to 122, a gap of 8 between neighbours, so widening one means
        // moving the others.
        menu.PauseButton = HudButton(hud, "PauseButton", "II", new Vector2(-90, 20), 56);
        menu.SetNextCameraButton = HudButton(hud, "NextCameraButton", "CAM", new Vector2(-16, 20), 76);
        menu.RestartCarButton = HudButton(hud, "RestartCarButton", "RESET", new Vector2(76, 20), 92);

        BuildPauseWindows(menu, menus, "RESTART");
        return menu;
    }

    /// <summary>
    /// The pause's windows for <paramref name="menu"/> on the <paramref name="menus"/> canvas, on the window stack
    /// of the menu's own object: the backdrop, the pause window (CONTINUE, the restart named
    /// <paramref name="restartCaption"/>, MAIN MENU, SETTINGS) and its settings page. The race and the level game
    /// share them.
    /// </summary>
    public static void BuildPauseWindows(InGameMenu menu, Transform menus, string restartCaption)
    {
        // Made before the windows so that it lies beneath them. The menu passed in must already
        // have a WindowsController on its own object.
        Image blocker = UiKit.Panel(menus, "Blocker", UiColors.Backdrop, radius: 0f);
        menu.BlockerImage = blocker.SceneObject;
        // The settings page: the main menu's settings window, opened on the pause's own stack (Escape or
        // its back button return to the pause window).
        SettingsUI settings = SettingsUI.Build(menus, "InGameSettings");
        // The card is found by its name. If the settings window has none by that name, the back
        // button is left out and the page is still usable as a window of the stack.
        if (settings.Transform.Find(WindowLook.CardName) is { } settingsCard)
        {
            WindowsController stack = menu.GetComponent<WindowsController>()!;
            Button back = UiKit.Button(settingsCard, "SettingsBackButton", "< Back", () => stack.OnBack(false), UiColors.ButtonNeutral, 22f);
            back.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(130, 46), new Vector2(-24, 24));
        }
        // Both windows are left inactive after being built, so neither shows when the race scene
        // starts.
        settings.SceneObject.SetActive(false);
        menu.InGameSettings = settings;
        bool settingsPage = menu.InGameSettings != null;
        // Null when the settings have no keys page; the pause window then gets no CONTROLS button
        // and its card is 76 shorter.
        ControlsPage? controls = settings.ControlsPage;
        // The buttons are 60 high and 76 apart, starting at 110. With CONTROLS the last one is at
        // 414 and ends at 474, in a card of 430 + 76 = 506; without it the last ends at 398 in
        // 430. Either way 32 stays free below, so another button must add 76 here as well.
        WindowWithShowHideAnimators pause = WindowLook.Create<WindowWithShowHideAnimators>(menus, "InGameMainMenu", "PAUSED",
            new Vector2(420, (settingsPage ? 430 : 354) + (controls is not null ? 76 : 0)), card =>
        {
            menu.ContinueButton = MenuButton(card, "ContinueButton", "CONTINUE", 110, UiColors.Accent);
            menu.RestartButton = MenuButton(card, "RestartButton", restartCaption, 186, UiColors.ButtonNeutral);
            menu.ExitButton = MenuButton(card, "ExitButton", "MAIN MENU", 262, UiColors.ButtonNeutral);
            menu.SettingsButton = MenuButton(card, "SettingsButton", "SETTINGS", 338, UiColors.ButtonNeutral);
            // The keys, from the pause: the settings' own keys page, on the pause's stack.
            if (controls is not null)
                MenuButton(card, "PauseControlsButton", "CONTROLS", settingsPage ? 414 : 338, UiColors.ButtonNeutral).OnClick += () => menu.Windows?.OpenWindow(controls);
        });
        if (WindowLook.Card(pause) is { } pauseCard)
        {
            // Just above the card, across its width: why the race paused by itself.
            Image notice = UiKit.Panel(pauseCard, "PadNotice", InGameMenu.PadLostColor, radius: 12f);
            notice.RaycastTarget = false;
            // The pivot at its bottom edge, with the offset of -12, puts the pill wholly above the
            // card: from 56 to 12 units over the top edge. It is 560 wide against the card's 420,
            // so it reaches 70 past it on both sides. As a child of the card it is shown only
            // along with the pause window.
            notice.Rect!.Place(Top, new Vector2(560, 44), new Vector2(0, -12), pivot: new Vector2(0.5f, 1f));
            Text text = UiKit.Label(notice.Transform, "Text", InGameMenu.PadLostText, 18f, UiColors.Text);
            // One line, smaller rather than spilling out of the pill.
            text.Wrap = false;
            text.BestFit = true;
            // Stretch comes first, because the size set next is then relative to the pill: 24
            // narrower and 6 lower, which gives the text a margin of 12 at the sides and 3 above
            // and below.
            text.Rect!.Stretch();
            text.Rect!.SizeDelta = new Vector2(-24f, -6f);
            menu.PadNotice = notice.SceneObject;
            menu.PadNoticeText = text;
            notice.SceneObject.SetActive(false);
        }
        pause.SceneObject.SetActive(false);
        menu.InGameMainMenu = pause;
    }

    /// <summary>
    /// Fixed size, with y measured from the card's top. No click handler is attached; the caller
    /// keeps the button in a field of the menu or subscribes to OnClick itself.
    /// </summary>
    private static Button MenuButton(Transform card, string name, string caption, float y, Color color)
    {
        Button b = UiKit.Button(card, name, caption, null, color, 24f);
        b.GetComponent<UiRect>()!.Place(Top, new Vector2(340, 60), new Vector2(0, y));
        return b;
    }

    // ---- results ----

    private const int ResultRows = 8;

    private static (UiRect root, Transform card) ResultsShell(Transform menus, string name, string title)
    {
        // The screen node holds the dimming backdrop and, beside it, the Holder that is animated
        // with the card inside. The results component is added to the screen node by the caller,
        // outside the animated part.
        UiRect screen = UiKit.Node(menus, name);
        Image dim = UiKit.Panel(screen.Transform, "Backdrop", UiColors.Backdrop, radius: 0f);
        dim.Rect!.Stretch();
        // The name is relied on: BuildRaceResults and BuildDriftResults find this node by "Holder"
        // to get its Animator, and a rename here alone would make them fail on a null.
        UiRect holder = UiKit.Node(screen.Transform, "Holder");
        UiAnimations.AddShowHideAnimator(holder.SceneObject, WindowLook.ShowHideController);
        Image card = UiKit.Panel(holder.Transform, WindowLook.CardName, UiColors.Card, radius: 20f);
        card.Rect!.Place(Centre, new Vector2(760, 600), Vector2.Zero);
        Place(UiKit.Label(card.Transform, "Title", title, 36f, UiColors.Text, TextAnchor.MiddleLeft), TopLeft, new Vector2(500, 50), new Vector2(36, 24));
        // The keys and the pad stay on the card's buttons.
        screen.AddComponent<NavigationScope>();
        return (screen, card.Transform);
    }

    /// <summary>
    /// Shared by both kinds of results. The ui must be on the screen node made by ResultsShell,
    /// since the NavigationScope is looked up on the ui's own object; on another object the default
    /// selection would silently not be set.
    /// </summary>
    private static void ResultButtons(EndGameStatisticsUI ui, Transform card)
    {
        ui.RestartGameButton = UiKit.Button(card, "RestartGameButton", "RESTART", null, UiColors.ButtonNeutral, 24f);
        ui.RestartGameButton.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(220, 58), new Vector2(-125, -28));
        ui.ExitToMainMenuButton = UiKit.Button(card, "ExitToMainMenuButton", "MAIN MENU", null, UiColors.Accent, 24f);
        ui.ExitToMainMenuButton.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(220, 58), new Vector2(125, -28));
        if (ui.GetComponent<NavigationScope>() is { } scope) scope.DefaultSelection = ui.ExitToMainMenuButton;
        // In a cup, in the place of both: the standings (a cup race is not driven again).
        ui.StandingsButton = UiKit.Button(card, "StandingsButton", "STANDINGS", null, UiColors.Accent, 24f);
        // Spans -130 to 130 around the middle and so overlaps both buttons beside it, which cover
        // -235 to -15 and 15 to 235. It must not be shown together with them.
        ui.StandingsButton.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(260, 58), new Vector2(0, -28));
        ui.MoneyCaptionText = Place(UiKit.Label(card, "Money", "+$0", 36f, UiColors.Gold, TextAnchor.MiddleRight), TopRight, new Vector2(220, 50), new Vector2(-36, 24));
        ui.PaymentsText = Place(UiKit.Label(card, "Payments", "", 15f, UiColors.Gold, TextAnchor.UpperRight), TopRight, new Vector2(300, 40), new Vector2(-36, 70));
        ui.WatchReplayButton = UiKit.Button(card, "WatchReplayButton", "WATCH REPLAY", null, UiColors.ButtonNeutral, 20f);
        // Under the table's column, clear of the lap comparison in the right one.
        ui.WatchReplayButton.GetComponent<UiRect>()!.Place(BottomLeft, new Vector2(195, 44), new Vector2(36, -94));
        // Starts 10 after the first replay button, 36 + 195 + 10 = 241, and ends at 436, level
        // with the right edge of the race table's rows.
        ui.KeepReplayButton = UiKit.Button(card, "KeepReplayButton", "KEEP REPLAY", null, UiColors.ButtonNeutral, 20f);
        ui.KeepReplayButton.GetComponent<UiRect>()!.Place(BottomLeft, new Vector2(195, 44), new Vector2(241, -94));
    }

    private static RaceEndGameStatisticsUI BuildRaceResults(Transform menus)
    {
        (UiRect screen, Transform card) = ResultsShell(menus, "RaceEndGameStatistics", "RACE RESULTS");
        RaceEndGameStatisticsUI ui = screen.AddComponent<RaceEndGameStatisticsUI>();
        ui.EndGameStatisticHolder = screen.Transform.Find("Holder")!.SceneObject.GetComponent<Animator>();
        // The eighth row starts at 92 + 7 * 46 = 414 and ends at 454, and the replay buttons begin
        // at 600 - 94 - 44 = 462. A ninth row would run into them, so raising ResultRows needs a
        // new layout.
        for (int i = 0; i < ResultRows; i++)
        {
            Image row = Place(UiKit.Panel(card, "Row" + (i + 1), UiColors.PanelLight, radius: 8f), TopLeft, new Vector2(400, 40), new Vector2(36, 92 + i * 46));
            row.RaycastTarget = false;
            RaceRatingPlayerUI r = row.AddComponent<RaceRatingPlayerUI>();
            r.Rect = row.Rect;
            r.PositionText = Place(UiKit.Label(row.Transform, "Position", "", 20f, UiColors.Accent), Left, new Vector2(36, 40), new Vector2(4, 0));
            r.PlayerNameText = Place(UiKit.Label(row.Transform, "Name", "", 20f, UiColors.Text, TextAnchor.MiddleLeft), Left, new Vector2(220, 40), new Vector2(46, 0));
            r.TimeText = Place(UiKit.Label(row.Transform, "Time", "", 20f, UiColors.TextMuted, TextAnchor.MiddleRight), Right, new Vector2(130, 40), new Vector2(-12, 0));
            // Rows start hidden, so places without a driver stay empty. They are added from the
            // top down, which makes the index in Players the place in the table.
            row.SceneObject.SetActive(false);
            ui.Players.Add(r);
        }
        Caption(card, "RACE TIME", new Vector2(470, 96), 200f);
        ui.RaceRecordBadge = RecordBadge(card, "RaceRecord", new Vector2(590, 94));
        ui.RaceTimeText = Value(card, "RaceTime", "00:00:00", new Vector2(470, 118), 32f, 250f);
        ui.PrevRaceTimeText = Value(card, "PrevRaceTime", "", new Vector2(470, 162), 20f, 250f, color: UiColors.TextMuted);
        // Replaces the 25 high box that Value gives a text of size 20 with one tall enough for two
        // lines. It ends at 218, before the next caption at 250; the one under the best lap ends
        // at 372, just above the lap comparison at 378.
        ui.PrevRaceTimeText.Rect!.SizeDelta = new Vector2(250, 56);
        Caption(card, "BEST LAP", new Vector2(470, 250), 200f);
        ui.LapRecordBadge = RecordBadge(card, "LapRecord", new Vector2(590, 248));
        ui.BestLapText = Value(card, "BestLap", "00:00:00", new Vector2(470, 272), 32f, 250f);
        ui.PrevBestLapText = Value(card, "PrevBestLap", "", new Vector2(470, 316), 20f, 250f, color: UiColors.TextMuted);
        ui.PrevBestLapText.Rect!.SizeDelta = new Vector2(250, 56);
        BuildLapComparison(screen, card);
        ResultButtons(ui, card);
        return ui;
    }

    // Under the lap times: the last lap's speed against the best other lap's, and the sectors' gains and losses.
    private static void BuildLapComparison(UiRect screen, Transform card)
    {
        // On the screen node and not on the box, because LapComparisonUI hides its Holder at the
        // start and then waits in Update for the telemetry. Hiding the box this way leaves the
        // component's own object active.
        LapComparisonUI ui = screen.AddComponent<LapComparisonUI>();
        Image box = Place(UiKit.Panel(card, "LapComparison", UiColors.PanelLight, radius: 8f), TopLeft, new Vector2(254, 128), new Vector2(466, 378));
        box.RaycastTarget = false;
        ui.Holder = box.SceneObject;
        Transform t = box.Transform;
        ui.CaptionText = Value(t, "LapComparisonCaption", "", new Vector2(8, 4), 14f, 240f, color: UiColors.TextMuted);
        UiRect plot = UiKit.Node(t, "SpeedTraces");
        plot.Place(TopLeft, new Vector2(238, 66), new Vector2(8, 26));
        // Both lines fill the same plot, and LapComparisonUI scales the two laps by one common
        // speed range, so their heights can be compared directly. The best lap is made first so
        // that the last lap's thicker line lies over it.
        UiRect bestRect = UiKit.Node(plot.Transform, "BestLapSpeed");
        bestRect.Stretch();
        ui.BestLapLine = bestRect.AddComponent<Polyline>();
        ui.BestLapLine.Thickness = 2f;
        ui.BestLapLine.Color = UiColors.TextMuted;
        UiRect lastRect = UiKit.Node(plot.Transform, "LastLapSpeed");
        lastRect.Stretch();
        ui.LastLapLine = lastRect.AddComponent<Polyline>();
        ui.LastLapLine.Thickness = 2.5f;
        ui.LastLapLine.Color = UiColors.Accent;
        // Three texts 80 apart, the last ending at 8 + 2 * 80 + 80 = 248 in a box of 254.
        // LapComparisonUI fills as many as there are here: a text without a sector is blanked, and
        // a sector past the third is not shown.
        for (int k = 0; k < 3; k++)
            ui.SectorTexts.Add(Value(t, "SectorDelta" + (k + 1), "", new Vector2(8 + k * 80, 98), 16f, 80f));
    }

    private static DriftEndGameStatisticsUI BuildDriftResults(Transform menus)
    {
        (UiRect screen, Transform card) = ResultsShell(menus, "DriftEndGameStatistics", "DRIFT RESULTS");
        DriftEndGameStatisticsUI ui = screen.AddComponent<DriftEndGameStatisticsUI>();
        ui.EndGameStatisticHolder = screen.Transform.Find("Holder")!.SceneObject.GetComponent<Animator>();
        for (int i = 0; i < ResultRows; i++)
        {
            // Narrower than the race table's rows: these end at 396 to leave room for two columns
            // of figures starting at 420.
            Image row = Place(UiKit.Panel(card, "Row" + (i + 1), UiColors.PanelLight, radius: 8f), TopLeft, new Vector2(360, 40), new Vector2(36, 92 + i * 46));
            row.RaycastTarget = false;
            DriftRatingPlayerUI r = row.AddComponent<DriftRatingPlayerUI>();
            r.Rect = row.Rect;
            r.PlayerNameText = Place(UiKit.Label(row.Transform, "Name", "", 20f, UiColors.Text, TextAnchor.MiddleLeft), Left, new Vector2(230, 40), new Vector2(12, 0));
            r.ScoreText = Place(UiKit.Label(row.Transform, "Score", "", 20f, UiColors.Gold, TextAnchor.MiddleRight), Right, new Vector2(110, 40), new Vector2(-12, 0));
            row.SceneObject.SetActive(false);
            ui.Players.Add(r);
        }
        // Left edge of the first column and the width of one. The second starts at 420 + 150 + 10
        // = 580. Stat has the 150 written in its own boxes, so changing w moves the second column
        // without resizing the texts.
        float x = 420f, w = 150f;
        (ui.EndTotalScoreText, ui.PrevTotalScoreText) = Stat(card, "SCORE", "TotalScore", new Vector2(x, 92));
        (ui.EndBestScoreText, ui.PrevBestScoreText) = Stat(card, "BEST DRIFT", "BestScore", new Vector2(x + w + 10, 92));
        (ui.EndTotalTimeText, ui.PrevRaceTimeText) = Stat(card, "TIME", "TotalTime", new Vector2(x, 250));
        // Under the figures: the track's best total and the best single drift, when the race beat them.
        ui.ScoreRecordBadge = RecordBadge(card, "ScoreRecord", new Vector2(x, 220));
        // A figure placed at 92 ends at 92 + 62 + 60 = 214 and the next row begins at 250, so the
        // 22 high pills at 220 fit between the two.
        ui.BestRecordBadge = RecordBadge(card, "BestRecord", new Vector2(x + w + 10, 220));
        (ui.TotalDistanceText, ui.PrevTotalDistanceText) = Stat(card, "DISTANCE", "Distance", new Vector2(x + w + 10, 250));
        ResultButtons(ui, card);
        return ui;
    }

    /// <summary>"NEW RECORD" on a gold pill, hidden until the results show a record set.</summary>
    private static Text RecordBadge(Transform card, string name, Vector2 at)
    {
        Image pill = Place(UiKit.Panel(card, name, UiColors.Gold, radius: 10f), TopLeft, new Vector2(118, 22), at);
        pill.RaycastTarget = false;
        // The panel colour serves as ink here, with its alpha forced to 1 so that the gold does
        // not show through the letters.
        Text t = UiKit.Label(pill.Transform, "Text", "NEW RECORD", 14f, UiColors.Panel with { A = 1f });
        // It is the pill that is hidden, while the text inside it is what is returned. Showing the
        // badge therefore means activating the text's parent; activating the text alone changes
        // nothing on screen.
        pill.SceneObject.SetActive(false);
        return t;
    }

    // A result with the profile's previous value and the change under it.
    private static (Text value, Text previous) Stat(Transform card, string caption, string name, Vector2 at)
    {
        Caption(card, caption, at, 150f);
        // Placed 22 below the caption, with the previous value 62 below it. The nodes are named in
        // pairs, such as "TotalScore" and "PrevTotalScore".
        Text value = Value(card, name, "0", at + new Vector2(0, 22), 28f, 150f);
        Text prev = Value(card, "Prev" + name, "", at + new Vector2(0, 62), 18f, 150f, color: UiColors.TextMuted);
        // Value made this box 18 * 1.25 = 22.5 high, too low for the previous value and the change
        // on separate lines.
        prev.Rect!.SizeDelta = new Vector2(150, 60);
        return (value, prev);
    }
}
