/*
 * Implements the game's four outside services in memory and in the log, so start-up and level code
 * can make its usual calls without them. `GameServices.Of` puts one of these in each slot still
 * empty. Both SDK classes call back synchronously: `Init` and `startSDK` run the caller's code
 * before they return. `initSDK` must precede `startSDK`, or there is no listener to tell.
 */
using System.Globalization;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Game.Services;

/// <summary>Local notifications recorded in the log only: the desktop has no scheduler that outlives the game.</summary>
public sealed class LoggedNotifications(Logger log) : INotificationService
{
    public List<LocalNotification> Scheduled { get; } = new();
    public List<NotificationChannel> Channels { get; } = new();

    public void CancelAllScheduledNotifications()
    {
        Scheduled.Clear();
        log.Info("Notifications: all scheduled reminders cancelled");
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        // Registering an id again replaces its entry, so the list holds one channel per id.
        Channels.RemoveAll(c => c.Id == channel.Id);
        Channels.Add(channel);
        log.Info($"Notifications: channel '{channel.Id}' ({channel.Name}) registered");
    }

    public void SendNotification(LocalNotification n, string channelId)
    {
        // Nothing removes an entry when its time comes; sending twice without a cancel keeps both.
        Scheduled.Add(n);
        // The interval is rounded to whole hours: one day logs as 24 h, 20 minutes as 0 h.
        log.Info($"Notifications: '{n.Title}: {n.Text}' on '{channelId}' at {n.FireTime.ToString("O", CultureInfo.InvariantCulture)}, then every {n.RepeatInterval.TotalHours:0} h");
    }
}

/// <summary>Analytics events written to the log.</summary>
public sealed class LoggedAnalytics(Logger log) : IAnalyticsService
{
    public void Initialize() => log.Info("Analytics: initialised");
    public void NewDesignEvent(string id) => log.Info($"Analytics: design event {id}");

    public void NewProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3) =>
        log.Info($"Analytics: progression {status} '{progression1}' '{progression2}' '{progression3}'");
}

/// <summary>A social SDK that initialises at once, in the same call, and logs every activation.</summary>
public sealed class LoggedSocialSdk(Logger log) : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action initCallback, Action<bool> onHideUnity)
    {
        // Set before the callback, because `SocialManager.InitCallback` reads it and would
        // otherwise log a failure and skip the activation.
        IsInitialized = true;
        log.Info("Social: initialised (local stand-in)");
        initCallback();
    }

    public void ActivateApp()
    {
        Activations++;
        log.Info("Social: app activated");
    }
}

/// <summary>An attribution SDK that logs its calls and reports, when a listener is given, an organic install.</summary>
public sealed class LoggedAttributionSdk(Logger log) : IAttributionSdk
{
    private IAttributionConversionListener? _listener;

    public bool Debug { get; private set; }
    public bool Started { get; private set; }

    public void setIsDebug(bool isDebug) => Debug = isDebug;

    public void initSDK(string devKey, string appID, IAttributionConversionListener? listener)
    {
        _listener = listener;
        log.Info($"Attribution: initialised for '{appID}'{(devKey.Length == 0 ? " without a developer key" : "")}");
    }

    public void startSDK()
    {
        Started = true;
        log.Info("Attribution: started (local stand-in)");
        // The text must be a JSON object, since `AttributionManager` parses it into a dictionary
        // during this call.
        _listener?.onConversionDataSuccess("{\"af_status\":\"Organic\",\"is_first_launch\":\"true\"}");
    }

    public void AFLog(string methodName, string args)
    {
        // Dropped silently unless `setIsDebug(true)` came first.
        if (Debug) log.Info($"Attribution: {methodName}: {args}");
    }
}
