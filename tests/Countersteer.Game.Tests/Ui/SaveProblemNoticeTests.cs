/*
 * Covers the notice that tells the player that progress is not being saved. A fake store lets a
 * test switch the save problem on and off while the real game scenes run, to check when the notice
 * appears, how long it stays and when it may appear again. The last test needs no scene: it feeds
 * the store's technical messages to the text functions and compares the wording shown to players.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui;

namespace Countersteer.Game.Tests.Ui;

public class SaveProblemNoticeTests
{
    /// <summary>A store whose saving fails when the test says so, as the file store's does on a full disk.</summary>
    private sealed class FailingStore : IStoredSettings
    {
        /// <summary>
        /// Holds the real values, so reads and writes keep working whatever SaveProblem says and
        /// the scenes run normally.
        /// </summary>
        private readonly MemoryStoredSettings _values = new();
        /// <summary>
        /// Null means that saving works; a text is the reason why it does not.
        /// </summary>
        public string? SaveProblem { get; set; }
        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _values.SetInt(key, value);
        public void SetFloat(string key, float value) => _values.SetFloat(key, value);
        public void SetString(string key, string value) => _values.SetString(key, value);
        public bool HasKey(string key) => _values.HasKey(key);
        public void DeleteKey(string key) => _values.DeleteKey(key);
        public void DeleteAll() => _values.DeleteAll();
        public IReadOnlyList<StoredEntry> Entries() => _values.Entries();
        /// <summary>
        /// Runs and reports like the memory store: a problem set by the test does not make a batch
        /// fail.
        /// </summary>
        public bool Batch(Action writes) => _values.Batch(writes);
    }

    /// <summary>
    /// The title, a colon and the reason, which is what the SQLite message used below must turn
    /// into.
    /// </summary>
    private const string DiskFull = "Progress cannot be saved: the disk is full";

    [Fact]
    public void A_save_problem_shows_once_over_every_scene_and_again_only_after_saving_worked()
    {
        // Set before the host and game exist, so the problem is already there when the first scene
        // starts.
        var store = new FailingStore { SaveProblem = "progress cannot be saved: SQLite Error 13: 'database or disk is full'." };
        using var host = new HeadlessHost(1f / 30f, store);
        var game = new CountersteerGame(host.World);
        var ui = new UiDriver(host);

        game.StartScene(MainMenuScene.Name);
        ui.Step(2);
        Assert.True(ui.IsVisible(DiskFull), "a problem found at start-up shows over the first scene");
        // It stands over the scene's own dialogs and takes no press from them.
        Assert.False(ui.Find(DiskFull)!.Value.Interactable);

        // A pause (time scale 0) does not hold it on screen.
        host.World.Time.TimeScale = 0f;
        // Half a second longer than the notice is meant to stay. Were its clock tied to the time
        // scale, it would still be visible here.
        ui.Wait(SaveProblemNotice.ShowSeconds + 0.5f);
        host.World.Time.TimeScale = 1f;
        Assert.False(ui.IsVisible(DiskFull));

        // The same problem, still there in the next scene, is not news.
        game.StartScene(GameplayScene.Name);
        // More steps than the two that were enough for the first notice, so its absence is not
        // just a matter of being too early.
        ui.Step(5);
        Assert.False(ui.IsVisible(DiskFull));

        // Saving worked again, then failed again: the player hears of it again, in this scene.
        store.SaveProblem = null;
        ui.Step(2);
        // Exactly the same text as before, which shows that the recovery in between brings the
        // notice back, not a new wording.
        store.SaveProblem = "progress cannot be saved: SQLite Error 13: 'database or disk is full'.";
        ui.Step(2);
        Assert.True(ui.IsVisible(DiskFull));
        // Starting a second scene and showing the notice again must not leave two notice objects
        // behind.
        Assert.Single(host.World.FindObjectsOfType<SaveProblemNotice>());
    }

    [Fact]
    public void No_notice_shows_while_saving_works()
    {
        using var host = new HeadlessHost(1f / 30f);
        var game = new CountersteerGame(host.World);
        game.StartScene(MainMenuScene.Name);
        var ui = new UiDriver(host);
        ui.Step(5);
        // Looks for the title only, so a notice with any reason would be caught.
        Assert.DoesNotContain(ui.Elements(), e => e.Visible && e.Label.StartsWith(SaveProblemNotice.Title, StringComparison.Ordinal));
    }

    /// <summary>The store's own lines (as its cases write them), and what the player reads.</summary>
    [Theory]
    [InlineData("progress cannot be saved: SQLite Error 13: 'database or disk is full'.", "the disk is full")]
    [InlineData("progress cannot be saved: No space left on device : '/data/countersteer/settings.db'", "the disk is full")]
    [InlineData("changes cannot be saved: SQLite Error 8: 'attempt to write a readonly database'.", "the data folder is read-only")]
    [InlineData("progress cannot be saved: '/d/settings.db' was left untouched: it was written by a newer version of the game (schema version 7, this one reads up to 1)", "the saved data is from a newer version of the game")]
    [InlineData("progress cannot be saved: '/d/settings.db' was left untouched: it belongs to another program (application id 5)", "the save file belongs to another program")]
    [InlineData("progress cannot be saved: '/d/settings.db' was left untouched: it is not a settings store of this game (it holds 'notes')", "the save file belongs to another program")]
    [InlineData("progress cannot be saved: cannot create the folder of '/d/settings.db' (Access to the path '/d' is denied.)", "the data folder cannot be written")]
    [InlineData("progress cannot be saved: '/d/settings.db' is unreadable (file is not a database) and could not be moved aside", "the save file is damaged")]
    [InlineData("progress cannot be saved: '/d/settings.db' was left untouched: it is not a regular file (a FIFO or a device)", "the save file is not a regular file")]
    [InlineData("progress cannot be saved: SQLite Error 10: 'disk I/O error'.", "the save file cannot be written")]
    public void The_notice_says_the_stores_reason_in_a_players_words(string problem, string reason)
    {
        // Each technical line is reduced to a short reason: "SQLite Error 13: 'database or disk is
        // full'" and "No space left on device" both give "the disk is full". Paths, error numbers
        // and schema versions do not reach the player.
        Assert.Equal(reason, SaveProblemNotice.Reason(problem));
        // The title replaces the store's own opening words, so a line that begins with "changes
        // cannot be saved" gets the same title as the others.
        Assert.Equal($"{SaveProblemNotice.Title}: {reason}", SaveProblemNotice.MessageFor(problem));
    }
}
