using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ghost;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// RACE YOUR GHOST on the track window: shown for an open track whose best lap is kept as a ghost, it
/// starts a race alone on the track with that ghost, the gap to it shown at each sector. Such a race
/// keeps its lap and race times as records, pays nothing and places nowhere.
/// </summary>
public sealed class GhostRaceButton : Component
{
    public const string Caption = "RACE YOUR GHOST";

    public SelectTrackUI? Tracks;
    public Button? Button;

    private TrackPreset? _shownFor;
    private bool _shown;

    protected override void Update()
    {
        if (Tracks == null || Button == null) return;
        TrackPreset? track = Tracks.CurrentTrackPreset;
        // Asked again when the track changes, or when the window comes back after a race that may have left a ghost.
        if (ReferenceEquals(track, _shownFor) && Button.SceneObject.ActiveSelf == _shown) return;
        _shownFor = track;
        _shown = track is not null && track.IsUnlocked && HasGhost(track);
        Button.SceneObject.SetActive(_shown);
    }

    protected override void OnEnable() => _shownFor = null;

    /// <summary>A best lap of the track is kept in the data folder's ghosts.</summary>
    public bool HasGhost(TrackPreset track) =>
        RaceDataFolder.Of(World).Path is { } folder && GhostFile.PathFor(folder, track.Name) is { } path && File.Exists(path);

    /// <summary>The car window, for a race alone with the ghost of the shown track.</summary>
    public void RaceGhost()
    {
        if (Tracks?.CurrentTrackPreset is not { } track || !track.IsUnlocked) return;
        WorldLoading.SingleRace();
        WorldLoading.Event = RaceEvent.Ghost;
        WorldLoading.LoadingTrack = track;
        if (Tracks.SelectCarkWindow != null) WindowsController.Instance?.OpenWindow(Tracks.SelectCarkWindow);
    }

    /// <summary>The button over the foot of the track window's map, in the row of its select button.</summary>
    public static GhostRaceButton Build(SelectTrackUI tracks)
    {
        Transform? card = WindowLook.Card(tracks);
        GhostRaceButton ghost = tracks.SceneObject.AddComponent<GhostRaceButton>();
        ghost.Tracks = tracks;
        if (card is null) return ghost;
        Button b = UiKit.Button(card, "GhostRaceButton", Caption, ghost.RaceGhost, GhostColor, 20f);
        // As the track window's other controls: the arrows and Enter are the window's own (a pad's X presses it).
        b.Navigation = NavigationMode.None;
        b.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(300f, 48f), new Vector2(56f, 396f), Vector2.Zero);
        b.SceneObject.SetActive(false);
        ghost.Button = b;
        return ghost;
    }

    /// <summary>The ghost car's pale blue, darkened to carry white text.</summary>
    public static readonly Engine.Rendering.Color GhostColor = new(0.16f, 0.36f, 0.52f, 0.95f);
}
