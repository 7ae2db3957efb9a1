using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ghost;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The gap to the best lap's ghost at the end of each sector ("+0.42" behind, "-0.17" ahead), shown
/// for <see cref="ShowSeconds"/> after each. It only reads what the session's ghost publishes; the
/// text is written in place, so a frame allocates nothing.
/// </summary>
[PresentationOnly]
public sealed class GhostGapUI : Component
{
    /// <summary>Seconds of game time a gap stays up.</summary>
    public const float ShowSeconds = 4f;

    public Text? GapText;
    public Text? SectorText;
    public SceneObject? Holder;

    private HudText? _gap, _sector;
    private int _serial = -1;

    protected override void Start()
    {
        _gap = new HudText(GapText);
        _sector = new HudText(SectorText);
        Holder?.SetActive(false);
    }

    protected override void Update() => Refresh();

    /// <summary>Shows, hides or rewrites the gap from what the ghost last published.</summary>
    public void Refresh()
    {
        GhostRace? ghost = GhostRace.Current;
        bool show = ghost is not null && ghost.GapSerial > 0 && GhostRace.IsShown && Time.Time - ghost.LastGapTime < ShowSeconds;
        if (Holder != null && Holder.ActiveSelf != show) Holder.SetActive(show);
        if (!show || ghost!.GapSerial == _serial) return;
        _serial = ghost.GapSerial;
        Span<char> buf = stackalloc char[16];
        int n = Sectors.FormatGap(ghost.LastGap, buf);
        _gap?.Set(buf[..n]);
        if (GapText != null) GapText.Color = buf[0] == '-' ? UiColors.Good : ghost.LastGap > 0.005f ? UiColors.Bad : UiColors.Text;
        "S".AsSpan().CopyTo(buf);
        buf[1] = (char)('0' + Math.Clamp(ghost.LastGapSector, 0, 9));
        _sector?.Set(buf[..2]);
    }
}
