/*
 * Tests the services around the game: reminders, level analytics, the analytics file with its
 * summary, and attribution. Recording fakes and in-memory settings are put into GameServices
 * before the component under test runs, and the tests then read back what was called, stored or
 * logged. Time comes from a replaceable clock, so hours pass by setting a value. Reminder state
 * lives in the stored settings, which is why several starts can be played through on one store.
 * File tests work in temporary paths and remove them in finally blocks.
 */
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Scenes;
using Countersteer.Game.Services;
using Countersteer.Game.Services.Platform;
using Countersteer.Game.Tests.Level;

namespace Countersteer.Game.Tests.Services;

/// <summary>
/// Keeps events as plain strings in the order of arrival, so a test can compare the whole sequence
/// and notice extra, missing or swapped events.
/// </summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = new();
    public void Initialize() { }
    public void NewDesignEvent(string id) => Events.Add(id);

    /// <summary>
    /// Joins the parts with bars and trims nothing, so the space at the end of "World_01 " stays
    /// visible in the expected strings.
    /// </summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3) =>
        Events.Add($"{status}|{progression1}|{progression2}|{progression3}");
}

public class ReminderTests
{
    /// <summary>
    /// Of local kind, so converting it to DateTimeOffset takes the offset of the machine that runs
    /// the test.
    /// </summary>
    private static readonly DateTime First = new(2026, 5, 1, 14, 5, 9, DateTimeKind.Local);

    /// <summary>
    /// One world and one store that last through all starts of a test, so each start finds what the
    /// previous ones stored and scheduled.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly MemoryStoredSettings Store = new();
        public readonly HeadlessHost Host;
        public readonly LoggedNotifications Notifications;
        public DateTime Now = First;

        public Rig()
        {
            Host = new HeadlessHost(0.02f, Store, rethrow: true);
            Notifications = new LoggedNotifications(Host.World.Log);
            GameServices s = GameServices.Of(Host.World);
            s.Notifications = Notifications;
            // The lambda reads the field at each call, so setting Now later moves the game's clock
            // without registering it again.
            s.LocalNow = () => Now;
        }

        /// <summary>One start of the game at <paramref name="at"/>: a new reminder manager becomes active.</summary>
        public void StartAt(DateTime at)
        {
            Now = at;
            // The texts are assigned after the component is added but before the frame runs, in
            // time for the manager to schedule with them.
            new SceneObject("Reminders").AddComponent<MobileNotificationManager>().messages = ["Come back"];
            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_start_stores_its_time_and_schedules_a_daily_reminder_eight_hours_ahead()
    {
        using var rig = new Rig();
        rig.StartAt(First);
        Assert.Equal(1, rig.Store.GetInt(MobileNotificationManager.FirstLaunchKey));
        string stored = rig.Store.GetString(MobileNotificationManager.NotificationTimeKey);
        Assert.Equal(new DateTimeOffset(First).ToString("O", CultureInfo.InvariantCulture), stored);
        // The offset is left open because it depends on the time zone of the machine.
        Assert.Matches(@"^2026-05-01T14:05:09\.0000000[+-]\d\d:\d\d$", stored);
        LocalNotification n = Assert.Single(rig.Notifications.Scheduled);
        // 14:05:09 plus 8 h is 22:05:09 on the same day.
        Assert.Equal(First.AddHours(8), n.FireTime);
        Assert.Equal(TimeSpan.FromDays(1), n.RepeatInterval);
        Assert.Equal("Come back", n.Text);
        Assert.Equal(((byte)255, (byte)68, (byte)68, (byte)255), n.Color);
        Assert.Equal(MobileNotificationManager.Channel, Assert.Single(rig.Notifications.Channels));
        Assert.Equal(1, rig.Host.LogCapture.Count(MobileNotificationManager.SendLogLine + "Come back"));
    }

    /// <summary>Hours after the first start; whether that start moves the reminder.</summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(8.0, false)]      // 28800 s, inside the 28900 s window
    [InlineData(8.05, true)]      // 28980 s
    [InlineData(9.0, true)]
    [InlineData(-3.0, true)]      // the clock set back before the stored time
    public void A_later_start_keeps_the_reminder_within_the_window_and_moves_it_after(double hours, bool moves)
    {
        using var rig = new Rig();
        rig.StartAt(First);
        DateTime later = First.AddHours(hours);
        rig.StartAt(later);
        // A moved reminder replaces the earlier one; a second entry here would mean that the
        // player is reminded twice.
        LocalNotification n = Assert.Single(rig.Notifications.Scheduled);
        Assert.Equal(moves ? later.AddHours(8) : First.AddHours(8), n.FireTime);
        // The return line is logged when the reminder is kept, so its count is the opposite of a
        // move.
        Assert.Equal(moves ? 0 : 1, rig.Host.LogCapture.Count(MobileNotificationManager.ReturnLogLine));
        // The window runs from the last scheduling.
        Assert.Equal(new DateTimeOffset(moves ? later : First).ToString("O", CultureInfo.InvariantCulture),
            rig.Store.GetString(MobileNotificationManager.NotificationTimeKey));
    }

    /// <summary>Starts at these hours after the first; each row gives the hour of the reminder's first firing after them.</summary>
    [Theory]
    [InlineData(new[] { 9.0, 10.0, 12.0 }, 17.0)]         // moved once at 9 h, then left alone within 8 h of that
    [InlineData(new[] { 9.0, 17.5, 18.0 }, 25.5)]         // moved at 9 h and again past 8 h after it
    [InlineData(new[] { 1.0, 2.0, 7.0 }, 8.0)]            // within the first window: never moved
    public void Later_starts_push_the_reminder_back_at_most_once_per_window(double[] hours, double firesAt)
    {
        using var rig = new Rig();
        rig.StartAt(First);
        // Each start is measured from the last scheduling, not from the first start. In the second
        // row 9 h moves the reminder to 17 h; 17.5 h is 8.5 h later (30600 s, past the window) and
        // moves it to 25.5 h; 18 h is only half an hour on and changes nothing.
        foreach (double h in hours) rig.StartAt(First.AddHours(h));
        Assert.Equal(First.AddHours(firesAt), Assert.Single(rig.Notifications.Scheduled).FireTime);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    public void An_unreadable_or_erased_stored_time_counts_as_a_first_start(string stored)
    {
        using var rig = new Rig();
        // Stored before the first start, so the manager meets the bad value the moment it becomes
        // active.
        rig.Store.SetString(MobileNotificationManager.NotificationTimeKey, stored);
        rig.StartAt(First);
        Assert.Single(rig.Notifications.Scheduled);
        // The bad value is also overwritten with a readable time, so the next start has a window
        // to measure from.
        Assert.Equal(new DateTimeOffset(First).ToString("O", CultureInfo.InvariantCulture), rig.Store.GetString(MobileNotificationManager.NotificationTimeKey));
    }

    [Fact]
    public void Without_texts_nothing_is_scheduled()
    {
        using var rig = new Rig();
        rig.Now = First;
        // Added by hand because Rig.StartAt would give it a text.
        new SceneObject("Reminders").AddComponent<MobileNotificationManager>();
        rig.Host.RunFrames(1);
        Assert.Empty(rig.Notifications.Scheduled);
    }
}

public class LevelAnalyticsTests
{
    [Fact]
    public void Entering_and_completing_the_first_level_sends_the_events_as_written()
    {
        var analytics = new RecordingAnalytics();
        using var rig = new GameplayRig();
        GameServices.Of(rig.Host.World).Analytics = analytics;
        rig.Screens.Restart(); // a fresh entry with the recorder in place
        rig.Driver.Step(3);
        // The design event counts levels from 1 while the stage and progress parts count from 0,
        // so the first level appears as 1, 0 and 0.
        Assert.Equal(["LeveStart:1", "Start|World_01 |Stage_0|Level_Progress0"], analytics.Events);

        // Emptied so that the next comparison holds the events of the completion alone.
        analytics.Events.Clear();
        rig.Manager.LeveComplete();
        rig.WaitFor("LEVEL COMPLETE");
        // On completion the stage part is one higher than at the start, while the progress part
        // stays at 0.
        Assert.Equal(["LevelComplete:1", "Complete|World_01 |Stage_1|Level_Progress0"], analytics.Events);
    }

    [Fact]
    public void The_follow_cameras_one_off_reload_does_not_count_a_level_start_twice()
    {
        var store = new MemoryStoredSettings(); // no "Loaded": the first entry reloads the scene
        // Index 2 is the third level, which is why the expected events read LeveStart:3 but
        // Stage_2 and Level_Progress2.
        store.SetInt(GameManager.LevelKey, 2);
        store.SetInt(GameManager.LevelContinueKey, 2);
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        var analytics = new RecordingAnalytics();
        GameServices.Of(host.World).Analytics = analytics;
        int loads = 0;
        // Subscribed before the scene starts, or the first of the two loads would be missed.
        host.World.Scenes.SceneLoaded += (_, _) => loads++;
        new CountersteerGame(host.World).StartScene(GameplayScene.Name);
        host.RunFrames(30);
        // Shows that the reload really took place; with a single load, one pair of events would
        // prove nothing.
        Assert.Equal(2, loads);
        Assert.Equal(["LeveStart:3", "Start|World_01 |Stage_2|Level_Progress2"], analytics.Events);
    }
}

public class AnalyticsFileTests
{
    [Fact]
    public void Events_are_kept_one_json_line_each_and_summed_per_level()
    {
        // A fresh GUID in the name keeps runs at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"analytics-{Guid.NewGuid():N}.jsonl");
        try
        {
            var file = new JsonLinesAnalytics(path, () => new DateTime(2026, 5, 1, 14, 5, 9, DateTimeKind.Local));
            file.NewDesignEvent("LeveStart:1");
            file.NewProgressionEvent(ProgressionStatus.Start, "World_01 ", "Stage_0", "Level_Progress0");
            file.NewDesignEvent("LevelComplete:1");
            file.NewDesignEvent("LeveStart:2");
            file.NewDesignEvent("LeveStart:5");
            file.NewDesignEvent("LevelComplete:0"); // after the last of 5 levels
            // Goes around the writer to put in a line that is not JSON: six events and this one
            // make the 7 lines counted below.
            File.AppendAllText(path, "not json\n");

            string[] lines = File.ReadAllLines(path);
            Assert.Equal(7, lines.Length);
            // The expected text stops before the time zone offset, which differs between machines.
            Assert.StartsWith("{\"kind\":\"design\",\"id\":\"LeveStart:1\",\"time\":\"2026-05-01T14:05:09.0000000", lines[0]);
            Assert.Contains("\"progression\":[\"World_01 \",\"Stage_0\",\"Level_Progress0\"]", lines[1]);

            (SortedDictionary<int, (int Starts, int Completions)> levels, int skipped) = AnalyticsSummary.Read(lines, levelCount: 5);
            Assert.Equal(1, skipped);
            Assert.Equal((1, 1), levels[1]);
            Assert.Equal((1, 0), levels[2]);
            // The start came from LeveStart:5 and the completion from LevelComplete:0, which is
            // counted for the last level, here 5.
            Assert.Equal((1, 1), levels[5]);
            string text = AnalyticsSummary.Format(levels);
            // Levels 1, 2 and 5 were started and levels 1 and 5 completed: 2 of 3 is 67%.
            Assert.Contains("  all       3            2   67%", text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_fifo_in_the_analytics_file_s_place_drops_the_events_with_one_warning()
    {
        // The window's first level start waited for ever for a reader.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("analytics-").FullName;
        try
        {
            string path = Path.Combine(dir, "analytics.jsonl");
            // The FIFO exists for certain only once mkfifo has exited, so that is awaited before
            // the path is used.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) await mkfifo.WaitForExitAsync();
            var warnings = new List<string>();
            var file = new JsonLinesAnalytics(path, () => new DateTime(2026, 5, 1), warnings.Add);
            // Opening a FIFO for writing normally blocks until a reader comes. On a worker thread
            // with a time limit, such a wait becomes a failed test after 20 s and not a hung run.
            await Task.Run(() =>
            {
                file.NewDesignEvent("LeveStart:1");
                file.NewDesignEvent("LevelComplete:1");
            }).WaitAsync(TimeSpan.FromSeconds(20));
            // Two events were sent, so a single warning shows that the second is dropped in
            // silence.
            Assert.Contains("not a regular file", Assert.Single(warnings), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A line can be neither counted nor skipped. The progression event is valid but is no level
    /// start, and 99999999999 is beyond the int range, so no level receives it. An object whose id
    /// is not a string is skipped like broken JSON.
    /// </summary>
    public static TheoryData<string, int, int> Lines => new()
    {
        // a line, then: the level-1 starts counted, the lines skipped
        { """{"kind":"design","id":"LeveStart:1"}""", 1, 0 },
        { "5", 0, 1 },
        { "[1,2,3]", 0, 1 },
        { "\"x\"", 0, 1 },
        { "null", 0, 1 },
        { "true", 0, 1 },
        { "{", 0, 1 },
        { """{"id":5}""", 0, 1 },
        { """{"kind":"progression","status":"start"}""", 0, 0 },
        { """{"id":"LeveStart:99999999999"}""", 0, 0 },
    };

    /// <summary>A line of valid JSON that is not an object crashed the summary.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_an_event_or_counted_as_skipped(string line, int starts, int skipped)
    {
        (SortedDictionary<int, (int Starts, int Completions)> levels, int s) = AnalyticsSummary.Read([line], levelCount: 5);
        // A level without events is missing from the dictionary; the default tuple then gives 0
        // starts.
        Assert.Equal(starts, levels.GetValueOrDefault(1).Starts);
        Assert.Equal(skipped, s);
    }

    /// <summary>
    /// For the device rows the first column is also the target of the link that the test creates.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        // what stands at analytics.jsonl, the words of the command's one line
        { "fifo", "is a FIFO, not a regular file" },
        { "/dev/zero", "is a device, not a regular file" },
        { "/dev/urandom", "is a device, not a regular file" },
        { "folder", "is a folder, not a file" },
    };

    /// <summary>/dev/urandom in the file's place grew the command to 6.7 GB in 40 s; /dev/zero ran out of memory.</summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public async Task The_summary_refuses_a_file_that_is_not_a_regular_one_at_once_in_one_line(string kind, string words)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("analytics-").FullName;
        try
        {
            string path = Path.Combine(dir, JsonLinesAnalytics.FileName);
            // Each kind is set up under the very name the command looks for in its data folder;
            // devices are reached through a symbolic link, as creating a device node takes special
            // rights.
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
            else if (kind == "folder") Directory.CreateDirectory(path);
            else File.CreateSymbolicLink(path, kind);
            var stderr = new StringWriter();
            // Runs on a worker thread under a time limit, since reading an endless device or a
            // FIFO without a writer would not return.
            int code = await Task.Run(() => Countersteer.Desktop.Cli.CommandLine.Run(["--data-dir", dir, "analytics"], new StringWriter(), stderr, _ => null))
                .WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(1, code);
            // Single makes extra output, such as a stack trace, fail the test; only the end is
            // compared, as the line may begin with the path.
            Assert.EndsWith($"it {words}", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("a file outside")]
    public void Events_are_never_appended_through_a_link(string target)
    {
        string dir = Directory.CreateTempSubdirectory("analytics-").FullName;
        // Lies outside the test's folder, standing for a file the game does not own; its content
        // is compared at the end.
        string outside = Path.Combine(Path.GetTempPath(), $"theirs-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(outside, "someone else's");
            string path = Path.Combine(dir, JsonLinesAnalytics.FileName);
            File.CreateSymbolicLink(path, target == "/dev/null" ? "/dev/null" : outside);
            var warnings = new List<string>();
            new JsonLinesAnalytics(path, () => new DateTime(2026, 5, 1), warnings.Add).NewDesignEvent("LeveStart:1");
            // The refusal has to be reported as well: an event dropped without a warning fails
            // here.
            Assert.Contains("is a link", Assert.Single(warnings), StringComparison.Ordinal);
            Assert.Equal("someone else's", File.ReadAllText(outside));
        }
        finally
        {
            Directory.Delete(dir, true);
            // Deleting the folder removes the link but not its target, so the outside file needs a
            // deletion of its own.
            File.Delete(outside);
        }
    }
}

public class AttributionTests
{
    /// <summary>
    /// Writes each call down as text in order and keeps the listener it was given, so the test can
    /// play the SDK's callbacks itself.
    /// </summary>
    private sealed class Sdk : IAttributionSdk
    {
        public readonly List<string> Calls = new();
        public IAttributionConversionListener? Listener;
        public void setIsDebug(bool isDebug) => Calls.Add($"debug {isDebug}");

        public void initSDK(string devKey, string appID, IAttributionConversionListener? listener)
        {
            Listener = listener;
            // Whether a listener came along is recorded as True or False, which the test compares
            // with the conversion data flag.
            Calls.Add($"init {devKey} {appID} {listener is not null}");
        }

        public void startSDK() => Calls.Add("start");
        public void AFLog(string methodName, string args) => Calls.Add($"log {methodName} {args}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_takes_the_key_from_the_settings_and_registers_the_listener_when_asked(bool conversionData)
    {
        var store = new MemoryStoredSettings();
        // Stored before the manager runs, because the key is taken from the settings at start-up.
        store.SetString(AttributionManager.DevKeySetting, "KEY123");
        using var host = new HeadlessHost(0.02f, store, rethrow: true);
        var sdk = new Sdk();
        GameServices.Of(host.World).Attribution = sdk;
        AttributionManager m = new SceneObject("Attribution").AddComponent<AttributionManager>();
        // Set before the first frame, which is when the start-up reads it to decide on the
        // listener.
        m.getConversionData = conversionData;
        host.RunFrames(1);

        // The order is part of the check: the debug flag and the initialisation come before the
        // start.
        Assert.Equal(["debug False", $"init KEY123 countersteer {conversionData}", "start"], sdk.Calls);
        Assert.Equal(1, host.LogCapture.Count(AttributionManager.StartedLogLine));
        // No listener was registered in this case, so there are no callbacks to play.
        if (!conversionData) return;
        sdk.Listener!.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
        sdk.Listener.onConversionDataFail("no network");
        Assert.Equal("Organic", m.LastConversionData!["af_status"]!.ToString());
        // Skips the 3 start-up calls checked above and leaves the two logs made by the callbacks,
        // the failure passing its text on unchanged.
        Assert.Equal(["log didReceiveConversionData {\"af_status\":\"Organic\"}", "log didReceiveConversionDataWithError no network"], sdk.Calls.Skip(3));
    }
}

/// <summary>
/// The desktop's reminder: kept in the stored settings, shown inside the game on the first start
/// after it fell due, once per day it falls due, however many starts follow.
/// </summary>
public class StoredReminderTests
{
    /// <summary>
    /// With the 8 h delay, the first reminder falls due at 22:05:09 on the same day.
    /// </summary>
    private static readonly DateTime First = new(2026, 5, 1, 14, 5, 9, DateTimeKind.Local);

    /// <summary>Starts of the game, hours after the first one, and whether each shows the reminder.</summary>
    [Theory]
    [InlineData(new[] { 7.5 }, new[] { false })]                     // not yet due: due 8 h after the first start
    [InlineData(new[] { 9.0 }, new[] { true })]
    [InlineData(new[] { 9.0, 9.5, 16.0 }, new[] { true, false, false })] // once; the start at 9 h set the next 8 h on
    [InlineData(new[] { 9.0, 17.5 }, new[] { true, true })]
    [InlineData(new[] { 80.0, 81.0 }, new[] { true, false })]        // days missed: one toast, not one per day
    public void A_due_reminder_shows_once_on_the_next_start(double[] hoursLater, bool[] shows)
    {
        // The store is the only thing shared between the starts; everything else is built anew
        // each time, as after a real restart.
        var store = new MemoryStoredSettings();
        // This start only sets the first due time, so its result is not looked at.
        StartAt(store, First);
        for (int i = 0; i < hoursLater.Length; i++)
        {
            (bool shown, string? text) = StartAt(store, First.AddHours(hoursLater[i]));
            // Traced for 9, 9.5 and 16 h: due at 8 h, so 9 h shows it and sets the next to 17 h,
            // which the other two do not reach. A start at 17.5 h does reach it.
            Assert.True(shows[i] == shown, $"start {i + 1} at {hoursLater[i]} h: shown {shown}");
            if (shown) Assert.Contains(text, ServicesStartup.ReminderTexts);
        }
    }

    [Fact]
    public void A_broken_stored_time_shows_nothing()
    {
        var store = new MemoryStoredSettings();
        store.SetString(StoredReminders.DueKey, "tomorrow");
        // The text is valid, so the null result can only come from the unreadable due time.
        store.SetString(StoredReminders.TextKey, "Come back");
        Assert.Null(StoredReminders.TakeDue(store, First));
    }

    /// <summary>
    /// Plays one whole start in a new host on the given store. The reminders and the clock are put
    /// in place before ServicesStartup.Start, which uses them, and the toast is then looked up by
    /// name in the scene.
    /// </summary>
    private static (bool Shown, string? Text) StartAt(MemoryStoredSettings store, DateTime now)
    {
        using var host = new HeadlessHost(0.02f, store, rethrow: true);
        GameServices s = GameServices.Of(host.World);
        s.Notifications = new StoredReminders(store, host.World.Log);
        s.LocalNow = () => now;
        ServicesStartup.Start(host.World);
        host.RunFrames(2);
        SceneObject? toast = host.World.Find(Game.Ui.ReminderToast.CanvasName);
        // Any missing step in the card's hierarchy gives null instead of an exception; a toast
        // without text then fails the caller's check against the reminder texts.
        string? text = toast?.Transform.Find("Card")?.Find("Text")?.SceneObject.GetComponent<Engine.Ui.Text>()?.Value;
        return (toast is not null, text);
    }

}
