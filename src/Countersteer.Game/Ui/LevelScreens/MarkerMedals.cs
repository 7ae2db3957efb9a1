using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Ui.Hud;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// On the level-complete card's progress markers, each level's best medal: a small disc in the medal's colour under
/// the marker, hidden for a level without one.
/// </summary>
public sealed class MarkerMedals : Component
{
    public LevelCompletePanel? markers;

    /// <summary>The discs, one per marker in order.</summary>
    public List<Image> Discs = new();

    protected override void OnEnable()
    {
        GameManager? gm = GameManager.instance;
        for (int i = 0; i < Discs.Count; i++)
        {
            Medal m = gm is not null && i < gm.levels.Count && gm.levels[i].levelId.Length > 0 ? ProgressRecords.GetMedal(gm.levels[i].levelId) : Medal.None;
            Discs[i].SceneObject.SetActive(m != Medal.None);
            Discs[i].Color = MedalColors.Of(m);
        }
    }

    /// <summary>Adds a medal disc to each of <paramref name="progress"/>'s markers; drawn after the marker's faces.</summary>
    public static MarkerMedals Build(SceneObject panel, LevelCompletePanel progress)
    {
        MarkerMedals medals = panel.AddComponent<MarkerMedals>();
        medals.markers = progress;
        foreach (SceneObject marker in progress.levelBtns)
        {
            float size = marker.GetComponent<UiRect>() is { } r ? MathF.Max(8f, r.SizeDelta.X * 0.26f) : 12f;
            Image disc = UiKit.Panel(marker.Transform, "Medal", MedalColors.Gold, radius: size * 0.5f);
            disc.RaycastTarget = false;
            disc.OutlineWidth = 0f;
            // Under the marker, a row of medals under the row of levels.
            disc.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(size, size), new Vector2(0f, 5f), new Vector2(0.5f, 0f));
            disc.SceneObject.SetActive(false);
            medals.Discs.Add(disc);
        }
        return medals;
    }
}
