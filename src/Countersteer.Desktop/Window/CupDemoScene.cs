/*
 * Registers two scenes that share one builder and differ only in a flag. The builder sets up the
 * backdrop, a canvas and the card, then hands the card to a Director component. When the Director
 * starts, it replays fixed finishing orders through the game's own standings code and shows the
 * result, stepping on once for the podium.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Hud;
using GameBalance;

namespace Countersteer.Desktop.Window;

/// <summary>
/// A cup's standings card and its podium over a blurred 3D view, for looking at them without driving three races:
/// the race scene's own card, shown with a sample Harbour Cup after its second race (CupStandingsDemo) or its last
/// (CupPodiumDemo, its NEXT pressed). Nothing is stored.
/// </summary>
internal static class CupDemoScene
{
    public const string StandingsName = "CupStandingsDemo", PodiumName = "CupPodiumDemo";

    public static void Register(Engine.GameWorld world)
    {
        // The check lets Register run again on the same world without registering a name twice.
        if (!world.Scenes.IsRegistered(StandingsName)) world.Scenes.Register(StandingsName, s => Build(s, podium: false));
        if (!world.Scenes.IsRegistered(PodiumName)) world.Scenes.Register(PodiumName, s => Build(s, podium: true));
    }

    private static void Build(Scene scene, bool podium)
    {
        UiDemoScene.Build(scene, blur: true, ui: false);
        UiCanvas canvas = UiKit.Canvas("RaceMenus", sortOrder: UiLayers.Menus);
        CupStandingsUI card = CupStandingsUI.Build(canvas.Transform);
        // Init has to run before Start, which reads the card and the flag.
        new SceneObject("Director").AddComponent<Director>().Init(card, podium);
    }

    private sealed class Director : Component
    {
        private CupStandingsUI _card = null!;
        private bool _podium;

        public void Init(CupStandingsUI card, bool podium)
        {
            _card = card;
            _podium = podium;
        }

        protected override void Start()
        {
            // Falls back to the first cup when HarbourCup is missing; with no cups at all, the
            // card is never shown.
            CupPreset? cup = B.GameSettings.Cups.Find(c => c.Name == "HarbourCup") ?? (B.GameSettings.Cups.Count > 0 ? B.GameSettings.Cups[0] : null);
            if (cup is null) return;
            var run = new CupRun
            {
                Cup = cup.Name,
                Drivers = [new() { Name = "You", Car = "CarB" }, new() { Name = "Emma(b)", Car = "CarB" }, new() { Name = "Jacob(b)", Car = "CarC" }, new() { Name = "Sofia(b)", Car = "CarD" }],
                Points = new List<int>(new int[cup.Opponents + 1]),
                LastPlaces = new List<int>(new int[cup.Opponents + 1]),
            };
            // Rows hold driver indexes in finishing order: [1, 0, 2, 3] puts Emma(b) ahead of You.
            int[][] races = [[1, 0, 2, 3], [0, 2, 1, 3], [0, 1, 3, 2]];
            CupStandings standings = run.Standings();
            // Index of the last race to replay: 1 means two races, and a three-track cup's podium
            // gives 2.
            int last = _podium ? cup.Tracks.Count - 1 : 1;
            int[] scored = [];
            for (int r = 0; r <= last && r < races.Length; r++)
            {
                // Drops drivers the cup has no place for: with two opponents, [1, 0, 2, 3] becomes
                // [1, 0, 2].
                int[] order = races[r].Where(d => d <= cup.Opponents).ToArray();
                // Overwritten on every pass, so the result carries only the last race's value.
                scored = standings.AddRace(order);
            }
            run.Take(standings);
            var result = new CupRoundResult(cup, run, standings, scored, last);
            _card.Show(result);
            if (_podium) _card.Next();
        }
    }
}
