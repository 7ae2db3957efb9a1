/*
 * Reports a finished level to the world's analytics as a design event and a progression event,
 * both sent from OnEnable, then logs that it did so.
 */
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Game.Level;

namespace Countersteer.Game.Services;

/// <summary>On the level-complete screen: reports the completion each time the screen shows.</summary>
public sealed class LevelCompleteData : Component
{
    public const string ReportedLogLine = "Level completion reported";

    protected override void OnEnable()
    {
        // Of fills an unset Analytics with the logging service, so the null-forgiving mark holds.
        IAnalyticsService analytics = GameServices.Of(World).Analytics!;
        // Level 12 gives "LevelComplete:12"; the invariant culture keeps the event name
        // independent of the device's locale.
        analytics.NewDesignEvent("LevelComplete:" + GameManager.LevelNumber.ToString(CultureInfo.InvariantCulture));
        analytics.NewProgressionEvent(ProgressionStatus.Complete, SocialManager.Progression1, SocialManager.Stage(), SocialManager.LevelProgress());
        World.Log.Info(ReportedLogLine);
    }
}
