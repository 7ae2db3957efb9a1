using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// What PLAY opens: a single race (the track window), or one of the cups: three races in a row with the
/// same rivals, points per place and a prize by the final standings. A cup opens once all its tracks
/// are open; one left half-way (the game was closed) goes on where it stopped; starting another gives
/// the running one up, after asking.
/// </summary>
public sealed class PlayUI : WindowWithShowHideAnimators
{
    public const string SingleRaceCaption = "SINGLE RACE";

    public Button? SingleRaceButton;
    public Window? SelectTrackWindow;
    public SelectCarMenuUI? SelectCarWindow;

    /// <summary>One tile per cup of the game, in its order.</summary>
    public List<CupTile> Cups = new();

    public sealed class CupTile
    {
        public CupPreset Cup = null!;
        public Button Button = null!;
        public Text Name = null!, Tracks = null!, Prize = null!, State = null!;
    }

    private bool _wired;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_wired)
        {
            _wired = true;
            if (SingleRaceButton != null) SingleRaceButton.OnClick += SingleRace;
            foreach (CupTile t in Cups)
            {
                CupPreset cup = t.Cup;
                t.Button.OnClick += () => ChooseCup(cup);
            }
        }
        Refresh();
    }

    // Opened again while its hide still plays, the window is never disabled in between: refresh on every opening.
    public override void Open()
    {
        base.Open();
        Refresh();
    }

    /// <summary>Each cup's lock, best finish and run in progress, from the stored progress.</summary>
    public void Refresh()
    {
        CupRun? running = CupRun.Load();
        foreach (CupTile t in Cups)
        {
            CupPreset cup = t.Cup;
            bool open = IsOpen(cup);
            t.Button.Interactable = open;
            int best = ProgressRecords.GetCupBest(cup);
            if (running is not null && running.Cup == cup.Name)
            {
                t.State.Value = string.Format(CultureInfo.InvariantCulture, "CONTINUE: RACE {0} OF {1}", running.RacesRun + 1, cup.Tracks.Count);
                t.State.Color = UiColors.Accent;
            }
            else if (!open)
            {
                t.State.Value = LockedText(LockedTrack(cup)!);
                t.State.Color = UiColors.TextMuted;
            }
            else
            {
                t.State.Value = best >= 1 ? "BEST FINISH " + BestResultsUI.Place(best).ToUpperInvariant() : "NOT YET RACED";
                t.State.Color = best == 1 ? UiColors.Gold : UiColors.TextMuted;
            }
        }
    }

    /// <summary>What opens a locked cup: its first locked track, and what opens that.</summary>
    public static string LockedText(TrackPreset track) => track.Unlock switch
    {
        UnlockType.UnlockByMoney => string.Format(CultureInfo.InvariantCulture, "OPENS WITH {0}: BUY IT FOR ${1}", track.TrackName.ToUpperInvariant(), track.Price),
        UnlockType.UnlockByTrackComleted when track.CompleteTrackForUnlock is { } need =>
            string.Format(CultureInfo.InvariantCulture, "OPENS WITH {0}: WIN A RACE ON {1}", track.TrackName.ToUpperInvariant(), need.TrackName.ToUpperInvariant()),
        _ => "OPENS WITH " + track.TrackName.ToUpperInvariant(),
    };

    /// <summary>The cup's races in a line: "Harbour Loop · Canyon Pass · Harbour Loop", or "3 races at Dockyard Drift".</summary>
    public static string RacesText(CupPreset cup) =>
        cup.Tracks.All(t => ReferenceEquals(t, cup.Tracks[0]))
            ? string.Format(CultureInfo.InvariantCulture, "{0} races at {1}   ({2} drivers)", cup.Tracks.Count, cup.Tracks[0].TrackName, cup.Opponents + 1)
            : string.Join("  ·  ", cup.Tracks.Select(t => t.TrackName)) + string.Format(CultureInfo.InvariantCulture, "   ({0} drivers)", cup.Opponents + 1);

    /// <summary>Every track of the cup is open to the player.</summary>
    public static bool IsOpen(CupPreset cup) => LockedTrack(cup) is null;

    private static TrackPreset? LockedTrack(CupPreset cup)
    {
        foreach (TrackPreset t in cup.Tracks)
            if (!t.IsUnlocked) return t;
        return null;
    }

    public void SingleRace()
    {
        WorldLoading.SingleRace();
        if (SelectTrackWindow != null) WindowsController.Instance?.OpenWindow(SelectTrackWindow);
    }

    /// <summary>A cup's tile: go on with it, or (giving the running cup up, after asking) start it.</summary>
    public void ChooseCup(CupPreset cup)
    {
        if (!IsOpen(cup)) return;
        CupRun? running = CupRun.Load();
        if (running is not null && running.Cup == cup.Name)
        {
            Continue(running, cup);
            return;
        }
        if (running?.Preset() is { } other)
        {
            MessageBox.Show(string.Format(CultureInfo.InvariantCulture, "Give up the {0} after race {1}? Its points are lost.", other.CupName, running.RacesRun),
                () =>
                {
                    CupRun.Clear();
                    Refresh();
                    PickCar(cup);
                }, null, "GIVE UP", "KEEP IT");
            return;
        }
        PickCar(cup);
    }

    /// <summary>The car window for the cup's first track; its select starts the cup with that car.</summary>
    private void PickCar(CupPreset cup)
    {
        WorldLoading.SingleRace();
        WorldLoading.LoadingTrack = cup.Tracks[0];
        if (SelectCarWindow == null) return;
        WindowsController.Instance?.OpenWindow(SelectCarWindow);
        // After the window's own opening, which clears any select action.
        SelectCarWindow.OnSelectCarAction = car => Start(cup, car);
    }

    /// <summary>A new run of <paramref name="cup"/> with the player in <paramref name="car"/>, and its first race.</summary>
    public void Start(CupPreset cup, CarPreset car)
    {
        CupRun run = CupLedger.Start(cup, Drivers(cup, car, WorldRandom.Current));
        RaceSetup setup = RaceSetup.Of(World);
        setup.Event = RaceEvent.CupRound;
        setup.Cup = run;
        Load(cup.Tracks[0], car);
    }

    private void Continue(CupRun run, CupPreset cup)
    {
        CarPreset? car = cup.Tracks[run.RacesRun].RegimeSettings.AvailableCars.Find(c => c.Name == run.Drivers[0].Car);
        if (car is null) return;
        RaceSetup setup = RaceSetup.Of(World);
        setup.Event = RaceEvent.CupRound;
        setup.Cup = run;
        Load(cup.Tracks[run.RacesRun], car);
    }

    private static void Load(TrackPreset track, CarPreset car)
    {
        WorldLoading.LoadingTrack = track;
        WorldLoading.PlayerCar = car;
        // A race the player chose: its results pay and store.
        WorldLoading.FromMenus = true;
        LoadingScreenUI.LoadScene(track.SceneName, track.RegimeSettings.RegimeSceneName);
    }

    /// <summary>
    /// The cup's drivers: the player first in their car and paint, then the rivals in the cars a race of the player's
    /// difficulty seats them in, each with a name drawn once for the whole cup and a paint of its car.
    /// </summary>
    public static List<CupDriver> Drivers(CupPreset cup, CarPreset playerCar, Random random)
    {
        List<CarPreset> grid = OpponentCars.For(cup.Tracks[0].RegimeSettings.AvailableCars, playerCar, cup.Opponents, GameOptions.Difficulty);
        var drivers = new List<CupDriver> { new() { Name = PlayerProfile.NickName, Car = playerCar.Name, Paint = PlayerProfile.GetCarColorIndex(playerCar) } };
        var names = new List<string>(B.GameSettings.BotNames);
        for (int i = 1; i <= grid.Count; i++)
        {
            // The first name is never drawn, as in a race's own draw; the list is refilled if it runs out.
            if (names.Count < 2) names = new List<string>(B.GameSettings.BotNames);
            string name = names.RandomChoice(random) ?? WorldLoading.BotName;
            names.Remove(name);
            CarPreset c = grid[i - 1];
            drivers.Add(new CupDriver { Name = name, Car = c.Name, Paint = c.AvailibleColors.Count > 0 ? random.Next(c.AvailibleColors.Count) : 0 });
        }
        return drivers;
    }

    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The play window under <paramref name="parent"/>: the single race tile and one tile per cup of the game.</summary>
    public static PlayUI Build(Transform parent)
    {
        List<CupPreset> cups = B.GameSettings.Cups;
        const float W = 820f, Pad = 36f, TileH = 112f, Gap = 14f;
        float height = 110f + (1 + cups.Count) * (TileH + Gap) + 22f;
        Button single = null!;
        var tiles = new List<CupTile>();
        PlayUI w = WindowLook.Create<PlayUI>(parent, "PlayWindow", "Play", new Vector2(W, height), card =>
        {
            single = Tile(card, "SingleRaceButton", 0, UiColors.AccentDark, out Text singleName, out Text singleLine, out _, out _);
            singleName.Value = SingleRaceCaption;
            singleLine.Value = "Any open track, any car: first place pays the track's prize.";
            singleLine.Color = UiColors.Text with { A = 0.85f };
            for (int i = 0; i < cups.Count; i++)
            {
                CupPreset cup = cups[i];
                Button b = Tile(card, "Cup_" + cup.Name, i + 1, UiColors.ButtonNeutral, out Text name, out Text line, out Text prize, out Text state);
                name.Value = cup.CupName.ToUpperInvariant();
                line.Value = RacesText(cup);
                prize.Value = string.Format(CultureInfo.InvariantCulture, "WIN ${0}", cup.PrizeFor(1));
                tiles.Add(new CupTile { Cup = cup, Button = b, Name = name, Tracks = line, Prize = prize, State = state });
            }
        });
        w.SingleRaceButton = single;
        w.Cups = tiles;
        return w;

        Button Tile(Transform card, string name, int row, Color color, out Text title, out Text line, out Text prize, out Text state)
        {
            Button b = UiKit.Button(card, name, "", null, color, 30f);
            b.GetComponent<UiRect>()!.Place(TopLeft, new Vector2(W - 2f * Pad, TileH), new Vector2(Pad, 110f + row * (TileH + Gap)), TopLeft);
            Transform t = b.Transform;
            // The button's own caption is the tile's title, so the tile answers to its name.
            title = UiKit.Caption(b)!;
            title.Alignment = TextAnchor.MiddleLeft;
            title.Rect!.Place(TopLeft, new Vector2(460, 40), new Vector2(22, 14), TopLeft);
            title.BestFit = true;
            line = UiKit.Label(t, "Line", "", 19f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            line.Rect!.Place(TopLeft, new Vector2(W - 2f * Pad - 44f, 26), new Vector2(22, 58), TopLeft);
            line.BestFit = true;
            prize = UiKit.Label(t, "Prize", "", 24f, UiColors.Gold, TextAnchor.MiddleRight);
            prize.Rect!.Place(new Vector2(1f, 0f), new Vector2(220, 36), new Vector2(-22, 16), new Vector2(1f, 0f));
            state = UiKit.Label(t, "State", "", 17f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            state.Rect!.Place(TopLeft, new Vector2(W - 2f * Pad - 44f, 22), new Vector2(22, 84), TopLeft);
            return b;
        }
    }
}
