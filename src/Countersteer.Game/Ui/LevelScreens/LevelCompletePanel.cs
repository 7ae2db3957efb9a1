using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The level-complete screen's progress markers, one per level in order; each marker's first child
/// is its "done" face. Each time the screen shows, the levels completed before this one and this one
/// are marked, counted round the markers: the completion after the last marker starts again at the first.
/// </summary>
public sealed class LevelCompletePanel : Component
{
    public List<SceneObject> levelBtns = new();

    protected override void OnEnable()
    {
        int n = LevelState.Of(World).LevelNumberContinue;
        if (n < 0 || levelBtns.Count == 0) return;
        // The count of completions goes on past the last level (the levels wrap to the first): the
        // markers wrap with it and start a new row of the same markers, instead of all staying blank.
        n %= levelBtns.Count;
        if (n == 0) foreach (SceneObject m in levelBtns) if (m.Transform.ChildCount > 0) m.Transform.GetChild(0).SceneObject.SetActive(false);
        for (int i = 0; i <= n; i++)
        {
            SceneObject marker = levelBtns[i];
            if (marker.Transform.ChildCount > 0) marker.Transform.GetChild(0).SceneObject.SetActive(true);
        }
    }
}
