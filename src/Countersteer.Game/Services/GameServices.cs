using Countersteer.Engine;
using Countersteer.Game.Util;

namespace Countersteer.Game.Services;

/// <summary>
/// The outside services of one world: local notifications, analytics, the social and the
/// attribution SDKs. Each starts as a stand-in that only writes the log (nothing here touches the
/// network); a host swaps in others before the first scene (the window keeps analytics in the
/// data folder's <c>analytics.jsonl</c>), tests swap in recorders. <see cref="LocalNow"/> is the
/// local date and time the reminders count from: the platform's unless a test sets it.
/// </summary>
public sealed class GameServices
{
    public INotificationService? Notifications;
    public IAnalyticsService? Analytics;
    public ISocialSdk? Social;
    public IAttributionSdk? Attribution;

    /// <summary>Local date and time; null reads the platform's (<see cref="Engine.Platform.IApplicationServices.LocalNow"/>).</summary>
    public Func<DateTime>? LocalNow;

    public static GameServices Of(GameWorld world)
    {
        GameServices s = WorldState.Of<GameServices>(world);
        s.Notifications ??= new LoggedNotifications(world.Log);
        s.Analytics ??= new LoggedAnalytics(world.Log);
        s.Social ??= new LoggedSocialSdk(world.Log);
        s.Attribution ??= new LoggedAttributionSdk(world.Log);
        s.LocalNow ??= () => world.App.LocalNow;
        return s;
    }

    public static GameServices Current => Of(GameWorld.Current);
}
