using System.Collections;
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Game.Level;

namespace Countersteer.Game.Services;

/// <summary>
/// In the gameplay scene: starts the social SDK (or tells it of this activation) and the analytics,
/// and reports each entry into a level. The level-start events wait one frame: the follow camera's
/// one-off reload of the scene destroys this copy in its first frame, and the events would
/// otherwise count that entry twice.
/// </summary>
public sealed class SocialManager : Component
{
    public const string Progression1 = "World_01 ";

    protected override void Awake()
    {
        GameServices services = GameServices.Of(World);
        ISocialSdk social = services.Social!;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, OnHideGame);
        services.Analytics!.Initialize();
    }

    protected override void Start() => StartRoutine(SendLevelStart());

    private IEnumerator SendLevelStart()
    {
        yield return null;
        IAnalyticsService analytics = GameServices.Of(World).Analytics!;
        analytics.NewDesignEvent("LeveStart:" + (GameManager.LevelNumber + 1).ToString(CultureInfo.InvariantCulture));
        analytics.NewProgressionEvent(ProgressionStatus.Start, Progression1, Stage(), LevelProgress());
    }

    public void InitCallback()
    {
        ISocialSdk social = GameServices.Of(World).Social!;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            World.Log.Info("Social SDK initialised");
        }
        else World.Log.Warning("Social SDK failed to initialise");
    }

    public void OnHideGame(bool isGameShown) { }

    internal static string Stage() => "Stage_" + GameManager.LevelNumber.ToString(CultureInfo.InvariantCulture);

    internal static string LevelProgress() => "Level_Progress" + GameManager.LevelNumberContinue.ToString(CultureInfo.InvariantCulture);
}
