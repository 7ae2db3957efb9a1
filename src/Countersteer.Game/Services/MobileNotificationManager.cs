using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Services;

/// <summary>
/// The daily reminder: a local notification with the game's name and a message drawn at random,
/// 8 hours after a start and then every day. The schedule is left alone on starts within about
/// 8 hours of the last scheduling ("NotificationTime", stored again with each scheduling), so starting
/// the game again does not push the reminder back. Lives for the whole run.
/// </summary>
public sealed class MobileNotificationManager : Component
{
    public const string FirstLaunchKey = "IsFirstLaunch";
    public const string NotificationTimeKey = "NotificationTime";
    public const string ChannelId = "channel_id";
    public const string SendLogLine = "GT>> sending notification call: ";
    public const string ReturnLogLine = "GT>> sending notification return";

    /// <summary>Seconds from scheduling to the first reminder.</summary>
    public const int FireAfterSeconds = 28800;

    /// <summary>Starts closer than this to the stored time (seconds) leave the schedule alone.</summary>
    public const int KeepScheduleSeconds = 28900;

    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Generic notifications", 4);

    /// <summary>The reminder texts; one is drawn for each scheduling. With none there is nothing to send, and nothing is scheduled.</summary>
    public string[] messages = [];

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void Start()
    {
        if (World.Store.GetInt(FirstLaunchKey) == 0) World.Store.SetInt(FirstLaunchKey, 1);
        CreateAndroidNotification();
    }

    public void SetDefaultNotification() => CreateAndroidNotification();

    public void CreateAndroidNotification()
    {
        if (messages.Length == 0)
        {
            World.Log.Warning("Notifications: no reminder texts, nothing scheduled");
            return;
        }
        string message = messages[Util.WorldRandom.Of(World).Next(0, messages.Length)];
        World.Log.Info(SendLogLine + message);
        double elapsed = GetGameTime(NotificationTimeKey, true, false).TotalSeconds;
        if (elapsed > 0 && elapsed < KeepScheduleSeconds)
        {
            World.Log.Info(ReturnLogLine);
            return;
        }
        GameServices services = GameServices.Of(World);
        INotificationService n = services.Notifications!;
        n.CancelAllScheduledNotifications();
        n.RegisterChannel(Channel);
        DateTime now = services.LocalNow!();
        // The window is measured from this scheduling: kept from the first start ever, every start more than
        // 8 hours after it would push the reminder back again.
        SetGameTime(NotificationTimeKey);
        n.SendNotification(new LocalNotification(World.App.ProductName, message, "app_icon", "app_icon", (255, 68, 68, 255),
            now.AddSeconds(FireAfterSeconds), TimeSpan.FromDays(1)), ChannelId);
    }

    /// <summary>
    /// Time from the date stored under <paramref name="key"/> to now (the other way round when
    /// <paramref name="isInverse"/>); zero when nothing is stored, after storing now when
    /// <paramref name="setIfNull"/>. A stored text that is not a date in the "O" form counts as absent.
    /// </summary>
    public static TimeSpan GetGameTime(string key, bool setIfNull, bool isInverse)
    {
        GameWorld world = GameWorld.Current;
        string s = world.Store.GetString(key);
        if (string.IsNullOrEmpty(s) || !DateTimeOffset.TryParseExact(s, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTimeOffset t))
        {
            if (setIfNull) SetGameTime(key);
            return TimeSpan.Zero;
        }
        var now = new DateTimeOffset(GameServices.Of(world).LocalNow!());
        return isInverse ? t - now : now - t;
    }

    /// <summary>Stores the current local date and time under <paramref name="key"/> in the "O" form.</summary>
    public static void SetGameTime(string key)
    {
        GameWorld world = GameWorld.Current;
        var now = new DateTimeOffset(GameServices.Of(world).LocalNow!());
        world.Store.SetString(key, now.ToString("O", CultureInfo.InvariantCulture));
    }
}
