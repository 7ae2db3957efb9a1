namespace Countersteer.Game.Services;

/// <summary>A channel of the platform's local notifications.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// A local notification as the platform's service takes it: texts, icons, colour (8-bit channels),
/// when it first fires (local time) and how often it repeats after that.
/// </summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon,
    (byte R, byte G, byte B, byte A) Color, DateTime FireTime, TimeSpan RepeatInterval);

/// <summary>The platform's local-notification service. Main thread; what it schedules outlives the game's process.</summary>
public interface INotificationService
{
    void CancelAllScheduledNotifications();
    void RegisterChannel(NotificationChannel channel);
    void SendNotification(LocalNotification notification, string channelId);
}

public enum ProgressionStatus { Start, Complete }

/// <summary>The analytics service: design events with an id, progression events with a status and three progression texts.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void NewDesignEvent(string id);
    void NewProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3);
}

/// <summary>The social network SDK: initialised once per process, then told of every activation.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialising; <paramref name="initCallback"/> is called when done, <paramref name="onHideUnity"/> when the game is hidden or shown.</summary>
    void Init(Action initCallback, Action<bool> onHideUnity);

    void ActivateApp();
}

/// <summary>The conversion-data callbacks the attribution SDK calls, in its slot order.</summary>
public interface IAttributionConversionListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution SDK.</summary>
public interface IAttributionSdk
{
    void setIsDebug(bool isDebug);
    void initSDK(string devKey, string appID, IAttributionConversionListener? listener);
    void startSDK();

    /// <summary>The SDK's own log.</summary>
    void AFLog(string methodName, string args);
}
