using Countersteer.Engine.Core;
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// A left/right choice panel: two choices and an arrow over each. Choosing a side hides both
/// choices and the other side's arrow, and plays the chosen arrow's "rightArrow2" state (both arrows
/// use that one state name); <see cref="EnableAllStuff"/> brings everything back.
/// </summary>
public sealed class VerdictPanel : Component
{
    public const string ArrowState = "rightArrow2";

    public Animator? leftArrow;
    public Animator? rightArrow;
    public SceneObject? leftObj;
    public SceneObject? rightObj;

    public void MoveArrow(bool right)
    {
        rightObj?.SetActive(false);
        leftObj?.SetActive(false);
        if (right)
        {
            leftArrow?.SceneObject.SetActive(false);
            rightArrow?.Play(ArrowState);
        }
        else
        {
            rightArrow?.SceneObject.SetActive(false);
            leftArrow?.Play(ArrowState);
        }
    }

    public void EnableAllStuff()
    {
        rightObj?.SetActive(true);
        leftObj?.SetActive(true);
        leftArrow?.SceneObject.SetActive(true);
        rightArrow?.SceneObject.SetActive(true);
    }
}
