using System.Globalization;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Services.Platform;

/// <summary>
/// The desktop's daily reminder. The desktop has no scheduler that outlives the game, and the game
/// never hands data to a shell command, so the reminder is kept in the stored settings (its texts,
/// when it is next due, how often it repeats) and shown inside the game, as a toast, on the first
/// start after it fell due (<see cref="TakeDue"/>). One reminder at a time: a new one replaces it.
/// </summary>
public sealed class StoredReminders(IStoredSettings store, Logger log) : INotificationService
{
    public const string TitleKey = "ReminderTitle";
    public const string TextKey = "ReminderText";
    public const string DueKey = "ReminderDue";
    public const string EveryKey = "ReminderEverySeconds";

    public void CancelAllScheduledNotifications()
    {
        foreach (string key in new[] { TitleKey, TextKey, DueKey, EveryKey }) store.DeleteKey(key);
        log.Info("Notifications: the stored reminder is cancelled");
    }

    public void RegisterChannel(NotificationChannel channel) => log.Info($"Notifications: channel '{channel.Id}' ({channel.Name}) registered");

    public void SendNotification(LocalNotification n, string channelId)
    {
        store.SetString(TitleKey, n.Title);
        store.SetString(TextKey, n.Text);
        store.SetString(DueKey, new DateTimeOffset(n.FireTime).ToString("O", CultureInfo.InvariantCulture));
        store.SetInt(EveryKey, (int)Math.Clamp(n.RepeatInterval.TotalSeconds, 0, int.MaxValue));
        log.Info($"Notifications: '{n.Title}: {n.Text}' kept for the first start after {n.FireTime.ToString("O", CultureInfo.InvariantCulture)}, then every {n.RepeatInterval.TotalHours:0} h");
    }

    /// <summary>
    /// The stored reminder's title and text when it is due at <paramref name="now"/>, else null. A due
    /// reminder moves on to its next time after now (a repeating one) or is removed, so it shows once
    /// per occurrence however many starts follow. A stored time that is not in the "O" form counts as none.
    /// </summary>
    public static (string Title, string Text)? TakeDue(IStoredSettings store, DateTime now)
    {
        string due = store.GetString(DueKey);
        if (due.Length == 0 || !DateTimeOffset.TryParseExact(due, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTimeOffset at)) return null;
        var current = new DateTimeOffset(now);
        if (at > current) return null;
        string title = store.GetString(TitleKey), text = store.GetString(TextKey);
        int every = store.GetInt(EveryKey);
        if (every > 0)
        {
            long missed = (long)((current - at).TotalSeconds / every) + 1;
            store.SetString(DueKey, at.AddSeconds(missed * (double)every).ToString("O", CultureInfo.InvariantCulture));
        }
        else store.DeleteKey(DueKey);
        return text.Length == 0 ? null : (title, text);
    }
}
