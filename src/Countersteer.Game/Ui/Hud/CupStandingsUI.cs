/*
 * Shows the standings after a cup race and leads on to the next race, the podium or the main menu.
 * Build makes both cards hidden and wires their buttons; Show then stores the race's result and
 * fills the standings, and Next reads that stored result to load the following track or open the
 * podium. Drivers are known by index throughout, and index 0 is the player. What the next scene
 * needs travels through the race setup and the static loading state, so both are written before a
 * scene load starts.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Ui.Menus;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// A cup's card over a race's results: the standings after the race (each driver's place, the race's
/// points and the total), then NEXT RACE or, after the last race, the podium with the player's final
/// place and prize. LEAVE CUP asks first, then gives the cup up: its standings are dropped, the
/// races' own records stay.
/// </summary>
public sealed class CupStandingsUI : Component
{
    public const string NextRaceCaption = "NEXT RACE", PodiumCaption = "PODIUM", LeaveCaption = "LEAVE CUP", MainMenuCaption = "MAIN MENU";
    public const string LeaveQuestion = "Leave the cup? Its points so far are lost.";

    /// <summary>
    /// These are the holders that carry the show animators, not the visible panels; the standings
    /// panel inside its holder is StandingsRect.
    /// </summary>
    public SceneObject? StandingsCard, PodiumCard;

    /// <summary>The standings' card, as tall as its rows.</summary>
    public UiRect? StandingsRect;
    public Text? Title, Subtitle, PodiumTitle, PodiumLine, PrizeText;
    /// <summary>
    /// A fixed pool made by Build and reused by each Show; drivers placed beyond its length are not
    /// listed.
    /// </summary>
    public List<Row> Rows = new();

    /// <summary>The podium's three steps, the winner's first: each driver's name.</summary>
    public Text?[] StepNames = new Text?[3];
    public Button? NextButton, LeaveButton, MenuButton;

    /// <summary>One row of the standings.</summary>
    public sealed class Row
    {
        /// <summary>
        /// Show uses these without null checks, unlike the screen's other widgets, so a row must be
        /// filled in completely before it joins Rows.
        /// </summary>
        public SceneObject Root = null!;
        public Image Back = null!;
        public Text Place = null!, Name = null!, Scored = null!, Total = null!;
    }

    /// <summary>
    /// Written only by Show. Next does nothing while it is null, so the button has no effect before
    /// a result has been shown.
    /// </summary>
    private CupRoundResult? _shown;

    /// <summary>The standings on show, or null while hidden.</summary>
    public CupRoundResult? Shown => _shown;

    /// <summary>Shows the standings after <paramref name="cup"/>'s race.</summary>
    public void Show(CupRoundResult cup)
    {
        _shown = cup;
        // Build leaves the whole screen switched off, so it has to come on before a card can
        // appear; the podium is closed so that the standings come first.
        SceneObject.SetActive(true);
        PodiumCard?.SetActive(false);
        Reveal(StandingsCard);
        int races = cup.Cup.Tracks.Count;
        SetText(Title, cup.Cup.CupName.ToUpperInvariant());
        // Round counts from zero: Round 1 of a four-track cup reads "AFTER RACE 2 OF 4".
        SetText(Subtitle, cup.Final ? "FINAL STANDINGS" : string.Format(CultureInfo.InvariantCulture, "AFTER RACE {0} OF {1}", cup.Round + 1, races));
        // Maps place to driver: order[0] is the leader's driver index.
        int[] order = cup.Standings.Order();
        // Only the height changes. Six drivers give 148 + 6 * 43 + 110 = 516 units; the count is
        // capped at the row pool so the card never grows for rows it does not have.
        if (StandingsRect != null) StandingsRect.SizeDelta = new Vector2(StandingsRect.SizeDelta.X, CardHeight(Math.Min(order.Length, Rows.Count)));
        for (int i = 0; i < Rows.Count; i++)
        {
            Row row = Rows[i];
            bool used = i < order.Length;
            // Set both ways, because a row hidden for a small field may be needed by a later,
            // larger one.
            row.Root.SetActive(used);
            if (!used) continue;
            // From here i stands for the place and d for the driver. Names, race points and totals
            // are looked up by d; using i would credit them to the wrong driver.
            int d = order[i];
            bool player = d == 0;
            row.Place.Value = BestResultsUI.Place(i + 1);
            // Each colour is set for the player and for the others alike, since a reused row may
            // still carry the player's highlight from an earlier race.
            row.Place.Color = player ? UiColors.Text : UiColors.Accent;
            row.Name.Value = NameOf(cup.Run, d);
            row.Name.Color = player ? UiColors.Gold : UiColors.Text;
            row.Scored.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", cup.Scored[d]);
            row.Total.Value = string.Format(CultureInfo.InvariantCulture, "{0} pts", cup.Standings.Points(d));
            row.Back.Color = player ? UiColors.AccentDark with { A = 0.9f } : UiColors.PanelLight;
        }
        if (NextButton != null)
        {
            // One button serves both steps, so its caption must follow the same Final flag that
            // Next branches on.
            if (UiKit.Caption(NextButton) is { } caption) caption.Value = cup.Final ? PodiumCaption : NextRaceCaption;
            World.Ui.SetSelected(NextButton);
        }
        // After the last race there is no cup left to give up, and the way on is through the
        // podium.
        LeaveButton?.SceneObject.SetActive(!cup.Final);
    }

    // Switched on, a card rises into place as the windows do.
    private static void Reveal(SceneObject? card)
    {
        // A card without an animator is still switched on, only without the rising movement.
        if (card is null) return;
        card.SetActive(true);
        card.GetComponent<Engine.Ui.Animation.Animator>()?.SetTrigger(WindowWithShowHideAnimators.ShowTrigger);
    }

    /// <summary>
    /// The player's name comes from the loading state, not from the run's driver list. An index
    /// past the end of that list gives "?" instead of throwing.
    /// </summary>
    private static string NameOf(CupRun run, int driver) =>
        driver == 0 ? WorldLoading.PlayerName : driver < run.Drivers.Count ? run.Drivers[driver].Name : "?";

    /// <summary>NEXT RACE: the cup's next track with the same drivers; after the last race, the podium.</summary>
    public void Next()
    {
        if (_shown is not { } cup) return;
        if (cup.Final)
        {
            // The final round must return here: the code below picks a further track to race.
            ShowPodium(cup);
            return;
        }
        // The number of races run doubles as the zero-based index of the next track: with 2 run,
        // Tracks[2] is the third. The run must therefore already count the race on show.
        TrackPreset track = cup.Cup.Tracks[cup.Run.RacesRun];
        RaceSetup setup = RaceSetup.Of(World);
        // The same run object is handed on, so the next race continues this cup with its drivers
        // and points.
        setup.Event = RaceEvent.CupRound;
        setup.Cup = cup.Run;
        WorldLoading.LoadingTrack = track;
        WorldLoading.FromMenus = true;
        LoadingScreenUI.LoadScene(track.SceneName, track.RegimeSettings.RegimeSceneName);
    }

    private void ShowPodium(CupRoundResult cup)
    {
        StandingsCard?.SetActive(false);
        Reveal(PodiumCard);
        int[] order = cup.Standings.Order();
        for (int i = 0; i < StepNames.Length; i++)
        {
            // With fewer than three drivers the spare steps get an empty name: two drivers leave
            // the third step blank.
            SetText(StepNames[i], i < order.Length ? NameOf(cup.Run, order[i]) : "");
            if (StepNames[i] is { } step) step.Color = i < order.Length && order[i] == 0 ? UiColors.Gold : UiColors.Text;
        }
        // Counted from 1, unlike the indices in order.
        int place = cup.PlayerPlace;
        SetText(PodiumTitle, cup.Cup.CupName.ToUpperInvariant());
        SetText(PodiumLine, place == 1
            ? "YOU WON THE CUP!"
            : string.Format(CultureInfo.InvariantCulture, "YOU FINISHED {0}", BestResultsUI.Place(place).ToUpperInvariant()));
        SetText(PrizeText, string.Format(CultureInfo.InvariantCulture, "+${0}", cup.Prize));
        // The selection moves here because the button that opened the podium has just been hidden
        // with the standings.
        if (MenuButton != null) World.Ui.SetSelected(MenuButton);
        // The cup is over: the menus go back to single races.
        WorldLoading.SingleRace();
    }

    /// <summary>
    /// LeaveCup is passed as a callback, so nothing is dropped until the player answers.
    /// </summary>
    public void AskToLeave() => MessageBox.Show(LeaveQuestion, LeaveCup, null, "LEAVE", "STAY");

    /// <summary>Gives the running cup up (nothing of it is kept) and goes to the main menu.</summary>
    public void LeaveCup()
    {
        // The cup is dropped before the load begins, so the main menu does not start with it still
        // running.
        GiveUp();
        ToMainMenu();
    }

    /// <summary>Drops the running cup: its stored standings go, the menus go back to single races.</summary>
    public static void GiveUp()
    {
        CupRun.Clear();
        WorldLoading.SingleRace();
    }

    /// <summary>
    /// Leaves the cup's state alone: LeaveCup has cleared it beforehand, and the podium has already
    /// returned the menus to single races.
    /// </summary>
    public void ToMainMenu() => LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadSceneMode.Single);

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    // ---- the cards ----

    private static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1f);

    /// <summary>
    /// Rows are 38 units tall, so a pitch of 43 leaves a gap of 5. Build places the rows and
    /// CardHeight sizes the card from these same values, which keeps the two in step.
    /// </summary>
    private const float RowsTop = 148f, RowPitch = 43f;

    /// <summary>The standings card's height for <paramref name="rows"/> drivers: the rows, then room for the buttons.</summary>
    public static float CardHeight(int rows) => RowsTop + rows * RowPitch + 110f;

    /// <summary>The standings and the podium cards on <paramref name="menus"/>, hidden until a cup race's results show them.</summary>
    public static CupStandingsUI Build(Transform menus)
    {
        UiRect screen = UiKit.Node(menus, "CupStandings");
        screen.Stretch();
        Image dim = UiKit.Panel(screen.Transform, "Backdrop", UiColors.Backdrop, radius: 0f);
        dim.Rect!.Stretch();
        var parts = new List<Row>();

        // Standings.
        UiRect holder = UiKit.Node(screen.Transform, "StandingsHolder");
        UiAnimations.AddShowHideAnimator(holder.SceneObject, WindowLook.ShowHideController);
        Image card = UiKit.Panel(holder.Transform, WindowLook.CardName, UiColors.Card, radius: 20f);
        // Sized for the full pool of eight at first; Show fits it to the actual field.
        card.Rect!.Place(Centre, new Vector2(620, CardHeight(8)), Vector2.Zero);
        holder.AddComponent<WindowLook.CardFit>().Card = card.Rect;
        Image stripe = UiKit.Panel(card.Transform, "Stripe", UiColors.Gold, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(TopLeft, new Vector2(72, 6), new Vector2(36, 30));
        Text title = UiKit.Label(card.Transform, "Title", "", 36f, UiColors.Text, TextAnchor.MiddleLeft);
        title.Rect!.Place(TopLeft, new Vector2(548, 46), new Vector2(36, 42));
        title.BestFit = true;
        Text subtitle = UiKit.Label(card.Transform, "Subtitle", "", 20f, UiColors.Gold, TextAnchor.MiddleLeft);
        subtitle.Rect!.Place(TopLeft, new Vector2(548, 28), new Vector2(36, 88));
        Text head = UiKit.Label(card.Transform, "RaceCaption", "RACE", 15f, UiColors.TextMuted, TextAnchor.MiddleRight);
        // Captions are placed on the card but the figures on rows that start 36 units in, so their
        // right edges are matched by hand: 384 + 80 = 464 here, and 36 + 348 + 80 = 464 for the
        // race points. Move one and the other must follow.
        head.Rect!.Place(TopLeft, new Vector2(80, 20), new Vector2(384, 124));
        Text headTotal = UiKit.Label(card.Transform, "TotalCaption", "POINTS", 15f, UiColors.TextMuted, TextAnchor.MiddleRight);
        headTotal.Rect!.Place(TopLeft, new Vector2(100, 20), new Vector2(476, 124));
        // The pool size, which also sets the most drivers the standings can list; the card's first
        // height above uses the same 8.
        for (int i = 0; i < 8; i++)
        {
            Image back = UiKit.Panel(card.Transform, "Row" + (i + 1), UiColors.PanelLight, radius: 8f);
            back.RaycastTarget = false;
            // The first row starts at 148 and the eighth at 148 + 7 * 43 = 449.
            back.Rect!.Place(TopLeft, new Vector2(548, 38), new Vector2(36, RowsTop + i * RowPitch));
            Text place = UiKit.Label(back.Transform, "Place", "", 20f, UiColors.Accent, TextAnchor.MiddleLeft);
            place.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(56, 38), new Vector2(12, 0), new Vector2(0f, 0.5f));
            Text name = UiKit.Label(back.Transform, "Name", "", 20f, UiColors.Text, TextAnchor.MiddleLeft);
            name.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(260, 38), new Vector2(72, 0), new Vector2(0f, 0.5f));
            name.BestFit = true;
            Text scored = UiKit.Label(back.Transform, "Scored", "", 20f, UiColors.Gold, TextAnchor.MiddleRight);
            scored.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(80, 38), new Vector2(348, 0), new Vector2(0f, 0.5f));
            Text total = UiKit.Label(back.Transform, "Total", "", 20f, UiColors.Text, TextAnchor.MiddleRight);
            total.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(100, 38), new Vector2(440, 0), new Vector2(0f, 0.5f));
            back.SceneObject.SetActive(false);
            parts.Add(new Row { Root = back.SceneObject, Back = back, Place = place, Name = name, Scored = scored, Total = total });
        }
        Button next = UiKit.Button(card.Transform, "NextRaceButton", NextRaceCaption, null, UiColors.Accent, 24f);
        next.GetComponent<UiRect>()!.Place(Bottom, new Vector2(240, 58), new Vector2(130, -28));
        Button leave = UiKit.Button(card.Transform, "LeaveCupButton", LeaveCaption, null, UiColors.ButtonNeutral, 22f);
        leave.GetComponent<UiRect>()!.Place(Bottom, new Vector2(220, 58), new Vector2(-130, -28));

        // Podium.
        UiRect podiumHolder = UiKit.Node(screen.Transform, "PodiumHolder");
        UiAnimations.AddShowHideAnimator(podiumHolder.SceneObject, WindowLook.ShowHideController);
        Image podium = UiKit.Panel(podiumHolder.Transform, WindowLook.CardName, UiColors.Card, radius: 20f);
        podium.Rect!.Place(Centre, new Vector2(620, 520), Vector2.Zero);
        podiumHolder.AddComponent<WindowLook.CardFit>().Card = podium.Rect;
        Text podiumTitle = UiKit.Label(podium.Transform, "Title", "", 36f, UiColors.Text);
        podiumTitle.Rect!.Place(Top, new Vector2(548, 46), new Vector2(0, 30));
        podiumTitle.BestFit = true;
        var stepNames = new Text?[3];
        // Second on the left, the winner in the middle and highest, third on the right.
        (int place, float x, float height, Color color)[] steps =
            [(1, 0f, 170f, MedalColors.Gold), (2, -180f, 120f, MedalColors.Silver), (3, 180f, 84f, MedalColors.Bronze)];
        foreach ((int place, float x, float height, Color color) in steps)
        {
            Image step = UiKit.Panel(podium.Transform, "Step" + place, color, radius: 10f);
            step.RaycastTarget = false;
            // The steps share one base line, 190 units above the card's bottom edge, and differ
            // only in height; the space below holds the result line, the prize and the button.
            step.Rect!.Place(Bottom, new Vector2(164, height), new Vector2(x, -190), pivot: Bottom);
            Text number = UiKit.Label(step.Transform, "Number", place.ToString(CultureInfo.InvariantCulture), 48f, UiColors.Panel with { A = 1f });
            number.Rect!.Place(Top, new Vector2(164, 60), new Vector2(0, 8));
            Text name = UiKit.Label(podium.Transform, "StepName" + place, "", 20f, UiColors.Text);
            // Sits 6 units above its step's top: the winner's step reaches 190 + 170 = 360, so the
            // name starts at 366.
            name.Rect!.Place(Bottom, new Vector2(170, 30), new Vector2(x, -196 - height), pivot: Bottom);
            name.BestFit = true;
            // Stored by place, not by position from left to right, because ShowPodium fills the
            // names in finishing order.
            stepNames[place - 1] = name;
        }
        Text line = UiKit.Label(podium.Transform, "PodiumLine", "", 26f, UiColors.Gold);
        line.Rect!.Place(Bottom, new Vector2(548, 36), new Vector2(0, -140), pivot: Bottom);
        line.BestFit = true;
        Text prize = UiKit.Label(podium.Transform, "Prize", "", 32f, UiColors.Gold);
        prize.Rect!.Place(Bottom, new Vector2(300, 40), new Vector2(0, -100), pivot: Bottom);
        Button menu = UiKit.Button(podium.Transform, "CupMainMenuButton", MainMenuCaption, null, UiColors.Accent, 24f);
        menu.GetComponent<UiRect>()!.Place(Bottom, new Vector2(260, 58), new Vector2(0, -28));

        CupStandingsUI ui = screen.AddComponent<CupStandingsUI>();
        ui.StandingsCard = holder.SceneObject;
        ui.StandingsRect = card.Rect;
        ui.PodiumCard = podiumHolder.SceneObject;
        ui.Title = title;
        ui.Subtitle = subtitle;
        ui.Rows = parts;
        ui.NextButton = next;
        ui.LeaveButton = leave;
        ui.MenuButton = menu;
        ui.PodiumTitle = podiumTitle;
        ui.PodiumLine = line;
        ui.PrizeText = prize;
        ui.StepNames = stepNames;
        // The buttons were made without an action because the component they call did not exist
        // yet.
        next.OnClick += ui.Next;
        leave.OnClick += ui.AskToLeave;
        menu.OnClick += ui.ToMainMenu;
        // Switched off separately from the screen, so that switching the screen on does not bring
        // up the podium along with the standings.
        podiumHolder.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(false);
        return ui;
    }
}

/// <summary>The medals' colours, shared by the level cards, the podium and the menus.</summary>
public static class MedalColors
{
    public static readonly Color Gold = new(1f, 0.79f, 0.2f);
    public static readonly Color Silver = new(0.78f, 0.81f, 0.86f);
    public static readonly Color Bronze = new(0.8f, 0.5f, 0.26f);

    /// <summary>
    /// Any value other than the three medals gets the neutral button colour, so callers need no
    /// separate case for it.
    /// </summary>
    public static Color Of(Medal m) => m switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => UiColors.ButtonNeutral,
    };
}
