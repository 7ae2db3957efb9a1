/*
 * Checks that SqliteStoredSettings keeps working and keeps stored data when its rows, file, folder
 * or disk are bad, and that FileLogSink copes with links, FIFOs and a full disk. The usual path is
 * to write a store, close it, damage or replace something from outside, reopen it, and then
 * compare values, SaveProblem, the log and the bytes on disk. Both classes open stores through an
 * Open helper that sends log lines to one shared MemoryLogSink and remembers the store for
 * disposal. Stores are closed before their file is changed by other means, so that the next Open
 * reads what is really on disk. Tests that need a small disk mount one and are skipped where
 * mounting is not allowed.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Countersteer.Engine.Tests.Storage;

/// <summary>What the store does with rows, files and disks it did not expect: it never throws and never loses what is stored.</summary>
public sealed class StoredSettingsFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-store-").FullName;
    /// <summary>
    /// Shared by the stores a test opens through Open, so a check for a single error line covers
    /// the reopenings too.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    private readonly List<IDisposable> _open = new();

    private string DbPath => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// Builds a new Logger per call, but they feed the same _log. Stores the test closes itself
    /// stay in _open, so they are disposed a second time at the end and must accept that.
    /// </summary>
    private SqliteStoredSettings Open(string? path = null, ILogSink? extraSink = null)
    {
        var logger = new Logger();
        logger.AddSink(_log);
        if (extraSink is not null) logger.AddSink(extraSink);
        SqliteStoredSettings s = SqliteStoredSettings.Open(path ?? DbPath, logger);
        _open.Add(s);
        return s;
    }

    public void Dispose()
    {
        // Stores are closed, newest first, before the folder that holds their files is deleted.
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Sql(string path, string sql)
    {
        // Without Pooling=False the connection would go back to a pool on disposal and keep the
        // file open while the test reads it or opens the store.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_nan_among_other_floats_reads_back_as_nan_after_every_reopening()
    {
        // Rows are read in key order: the finite float before the NaN is what made the reader guess the NaN row's type.
        SqliteStoredSettings s = Open();
        s.SetFloat("a_before", 1.5f);
        s.SetFloat("b_nan", float.NaN);
        s.SetFloat("c_after", float.NegativeInfinity);
        // Nothing is written between the passes, so each one reads what the first store left on
        // disk.
        for (int pass = 0; pass < 3; pass++)
        {
            s.Dispose();
            s = Open();
            Assert.Equal(1.5f, s.GetFloat("a_before"));
            // The default of 7 tells a lost row from a stored NaN; IsNaN is needed because NaN
            // compares unequal to itself.
            Assert.True(float.IsNaN(s.GetFloat("b_nan", 7f)));
            Assert.Equal(float.NegativeInfinity, s.GetFloat("c_after"));
        }
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The first string is only a label for the test name. The second is the VALUES tuple of key,
    /// type and value, inserted with plain SQL to get round the store's own typed setters.
    /// </summary>
    public static TheoryData<string, string> BrokenRows => new()
    {
        { "float NULL (what an older build wrote for NaN)", "('k', 'float', NULL)" },
        { "int NULL", "('k', 'int', NULL)" },
        { "string NULL", "('k', 'string', NULL)" },
        { "type a number", "('k', 3, 1)" },
        { "float blob", "('k', 'float', x'0102')" },
        { "string as a number", "('k', 'string', 12)" },
        { "float as words", "('k', 'float', 'fast')" },
        { "key a blob", "(x'00ff', 'int', 1)" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_broken_row_reads_as_its_default_with_one_log_line_and_the_other_rows_load(string _, string row)
    {
        SqliteStoredSettings s = Open();
        s.SetFloat("a", 2.5f);
        s.SetInt("j", 3);
        s.SetString("z", "kept");
        // The store is closed first so that the row goes into a file no one else has open and is
        // met by the next Open.
        s.Dispose();
        Sql(DbPath, "INSERT INTO settings VALUES " + row);

        s = Open();

        Assert.Equal(2.5f, s.GetFloat("a"));
        Assert.Equal(3, s.GetInt("j"));
        Assert.Equal("kept", s.GetString("z"));
        // The key is read as all three types, and each read must fall back to the default it was
        // given. In the "key a blob" case no row is called 'k', so there the point is that the
        // other rows load and one line is logged.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal(-1f, s.GetFloat("k", -1f));
        Assert.Equal("def", s.GetString("k", "def"));
        Assert.Single(_log.Messages(LogLevel.Error));
        // One bad row is no reason to give up the file: it stays in place and the store can still
        // save.
        Assert.Null(s.MovedAsidePath);
        Assert.True(s.IsPersistent);
        Assert.Null(s.SaveProblem);
    }

    public static TheoryData<string> RefusedFiles => new() { "newer schema", "another program's tables", "another shape of settings", "another application id" };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_of_another_program_or_a_newer_game_is_left_untouched_and_the_game_runs_in_memory(string kind)
    {
        switch (kind)
        {
            case "newer schema":
                // A real store is written and closed first, so the raised user_version is what
                // sets this file apart from one the game accepts.
                Open().SetInt("Money", 100);
                _open.ForEach(o => o.Dispose());
                Sql(DbPath, "PRAGMA user_version = 2");
                break;
            case "another program's tables":
                Sql(DbPath, "CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO photos VALUES (1, 'x')");
                break;
            case "another shape of settings":
                Sql(DbPath, "CREATE TABLE settings (name TEXT, data BLOB); INSERT INTO settings VALUES ('x', x'00')");
                break;
            default:
                // The table has the key, type and value columns, so the foreign application id has
                // to be what gives this file away.
                Sql(DbPath, "PRAGMA application_id = 1234; CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID");
                break;
        }
        // Taken after the setup and before Open. The listing also catches side files, such as a
        // journal, that opening might leave next to the database.
        byte[] before = File.ReadAllBytes(DbPath);
        string[] filesBefore = Directory.GetFiles(_dir);

        SqliteStoredSettings s = Open();
        // The change has to work in memory, yet neither it nor the Dispose below may reach the
        // file.
        s.SetInt("Money", 5);
        Assert.Equal(5, s.GetInt("Money"));
        s.Dispose();

        Assert.False(s.IsPersistent);
        Assert.Null(s.MovedAsidePath);
        string error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains("left untouched", error, StringComparison.Ordinal);
        Assert.Contains("left untouched", s.SaveProblem, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(filesBefore, Directory.GetFiles(_dir));
    }

    /// <summary>A FIFO in the store's or the log's place held every command at open, waiting for a reader or a writer.</summary>
    [Theory]
    [InlineData("settings.db")]
    [InlineData("countersteer.log")]
    public async Task A_fifo_in_a_data_file_s_place_is_refused_at_once_and_left_untouched(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, name);
        // The FIFO must exist before the store or the log sink is opened, so the test waits for
        // mkfifo to end.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) await mkfifo.WaitForExitAsync();

        if (name == "settings.db")
        {
            // The time limit turns an open that blocks on the FIFO into a failed test. The store
            // answers with a memory-only instance, whereas the log sink below throws an
            // IOException.
            SqliteStoredSettings s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));
            s.SetInt("Money", 5);
            Assert.Equal(5, s.GetInt("Money"));
            Assert.False(s.IsPersistent);
            Assert.Contains("not a regular file", s.SaveProblem, StringComparison.Ordinal);
            Assert.Contains("left untouched", Assert.Single(_log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        }
        else
        {
            IOException e = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => new FileLogSink(path)).WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains("not a regular file", e.Message, StringComparison.Ordinal);
        }
        // The FIFO is still the only entry, so no replacement or side file was made.
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_store_written_by_this_game_is_marked_as_its_own_and_opens_again()
    {
        Open().SetInt("Money", 1);
        _open.ForEach(o => o.Dispose());
        // Reads the mark through a plain connection, independent of the store's own code. SQLite
        // integers arrive as long, hence the cast.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA application_id";
            Assert.Equal(0x43535452L, (long)cmd.ExecuteScalar()!);
        }
        Assert.Equal(1, Open().GetInt("Money"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_not_written_through()
    {
        // This file lies outside _dir, so Dispose does not remove it; it gets a unique name and is
        // deleted in the finally block.
        string outside = Path.Combine(Path.GetTempPath(), $"theirs-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(outside, "someone else's");
            string log = Path.Combine(_dir, "countersteer.log");
            File.CreateSymbolicLink(log, outside);
            IOException e = Assert.Throws<IOException>(() => new FileLogSink(log));
            Assert.Contains("is a link", e.Message, StringComparison.Ordinal);
            Assert.Equal("someone else's", File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void The_log_file_never_throws_when_its_disk_is_full()
    {
        var warnings = new StringWriter();
        // /dev/full can be opened, but writes to it fail for lack of space, which gives a full
        // disk without a mount.
        using var sink = new FileLogSink("/dev/full", warnings);
        var logger = new Logger();
        logger.AddSink(sink);
        logger.Error("Stored settings: database or disk is full");
        logger.Info("still running");
        // Two lines are logged and both are dropped, but only one warning line comes out: the
        // count goes on while the message is not repeated.
        Assert.Equal(2, sink.DroppedLines);
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [MountFact]
    public void On_a_full_disk_the_game_goes_on_says_so_once_and_saves_everything_once_there_is_room()
    {
        using var disk = new SmallFilesystem(kib: 2048);
        string db = Path.Combine(disk.Root, "settings.db");
        // The log file shares the small disk with the store, so both run out of room at once.
        using var logFile = new FileLogSink(Path.Combine(disk.Root, "countersteer.log"), new StringWriter());
        SqliteStoredSettings s = Open(db, logFile);
        s.SetInt("Money", 100);
        disk.Fill();

        // Enough writes that the WAL must grow into space there is none of.
        for (int i = 0; i < 40; i++) s.SetString("Note" + i, new string('n', 3000));
        s.SetInt("Money", 250);
        // The batch may report success or failure, but it may not fail without leaving a
        // SaveProblem.
        Assert.True(s.Batch(() => s.SetInt("Car_Bought", 1)) || s.SaveProblem is not null);

        Assert.True(s.FailedWrites > 0);
        Assert.StartsWith("progress cannot be saved", s.SaveProblem, StringComparison.Ordinal);
        // More than 40 changes meet the full disk, yet the message is logged once. The filter lets
        // other error lines through.
        Assert.Single(_log.Messages(LogLevel.Error), m => m.Contains("progress cannot be saved", StringComparison.Ordinal));
        // Reads are served from memory, so the newest value is seen although it is not on disk
        // yet.
        Assert.Equal(250, s.GetInt("Money"));
        Assert.True(logFile.DroppedLines > 0);

        disk.Free();
        // One new change after the room is freed has to bring the earlier unsaved ones with it:
        // the reopened store must hold Money 250 and Note39 as well as Level 3.
        s.SetInt("Level", 3);

        Assert.True(s.SaveProblem is null, string.Join("\n", _log.Lines));
        s.Dispose();
        s = Open(db);
        Assert.Equal(250, s.GetInt("Money"));
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal(new string('n', 3000), s.GetString("Note39"));
        Assert.True(s.IsPersistent);
    }

    [MountFact]
    public void A_read_only_data_folder_shows_the_stored_values_and_says_changes_cannot_be_saved()
    {
        using var disk = new SmallFilesystem(kib: 1024);
        string db = Path.Combine(disk.Root, "settings.db");
        SqliteStoredSettings s = Open(db);
        s.SetInt("Money", 4200);
        s.SetFloat("LapTime_Track1", float.NaN);
        s.SetString("nn", "Player");
        // The store must be closed before the remount, since Linux refuses to make a filesystem
        // read-only while a file on it is open for writing.
        s.Dispose();
        disk.MakeReadOnly();
        byte[] before = File.ReadAllBytes(db);

        s = Open(db);
        // With no waiting time between attempts, the 20 changes below can each try to reopen the
        // store for writing.
        s.ReopenInterval = TimeSpan.Zero;

        Assert.True(s.IsReadOnly);
        Assert.False(s.IsPersistent);
        Assert.Equal(4200, s.GetInt("Money"));
        Assert.True(float.IsNaN(s.GetFloat("LapTime_Track1")));
        Assert.Equal("Player", s.GetString("nn"));
        Assert.Contains("cannot be saved", s.SaveProblem, StringComparison.Ordinal);
        // Each change tries the folder for writing again, and says nothing more while it cannot.
        for (int i = 1; i <= 20; i++) s.SetInt("Money", i);
        s.Dispose();
        // The last value can still be read after Dispose, while the file keeps its old bytes.
        Assert.Equal(20, s.GetInt("Money"));
        Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(before, File.ReadAllBytes(db));
    }
}

/// <summary>Stores that are links, stores full when the game starts, stores with damaged pages.</summary>
public sealed class StoredSettingsRecoveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-store-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("countersteer-outside-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly List<IDisposable> _open = new();

    private string DbPath => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// Sets ReopenInterval to zero, so a change made right after room is freed can reach the disk
    /// without the test having to wait.
    /// </summary>
    private SqliteStoredSettings Open(string? path = null)
    {
        var logger = new Logger();
        logger.AddSink(_log);
        SqliteStoredSettings s = SqliteStoredSettings.Open(path ?? DbPath, logger);
        s.ReopenInterval = TimeSpan.Zero;
        _open.Add(s);
        return s;
    }

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// The first string picks the case in the test's switch, where the FIFO row is the default. The
    /// problem has to name the side file, not the database, when that is what is wrong.
    /// </summary>
    public static TheoryData<string, string> LinkedStores => new()
    {
        // what is put in the data folder, the words of the problem
        { "settings.db -> a store outside", "'settings.db' is a link, not a regular file" },
        { "settings.db -> /dev/zero", "'settings.db' is a link, not a regular file" },
        { "settings.db-journal -> a file outside", "'settings.db-journal' is a link, not a regular file" },
        { "settings.db-wal -> a file outside", "'settings.db-wal' is a link, not a regular file" },
        { "settings.db-wal as a FIFO", "'settings.db-wal' is a FIFO, not a regular file" },
    };

    /// <summary>SQLite follows a link: a settings.db linked to /dev/zero made it create "/dev/zero-journal" beside the target.</summary>
    [Theory]
    [MemberData(nameof(LinkedStores))]
    public async Task A_store_or_journal_that_is_not_a_regular_file_of_the_data_folder_is_left_untouched(string kind, string words)
    {
        if (!OperatingSystem.IsLinux()) return;
        string theirs = Path.Combine(_outside, "theirs.db");
        // Opened directly and with a logger that has no sink, so that _log holds only lines from
        // the store under test. It is a valid store, so following the link would work and could
        // replace the 77.
        SqliteStoredSettings other = SqliteStoredSettings.Open(theirs, new Logger());
        other.SetInt("Money", 77);
        other.Dispose();
        File.WriteAllText(Path.Combine(_outside, "journal"), "someone else's");
        // Sorted, as the later listing is, because directory order is not fixed. A journal created
        // beside the link's target would appear as an extra name.
        string[] outsideBefore = Directory.GetFiles(_outside).Order(StringComparer.Ordinal).ToArray();
        byte[] theirsBefore = File.ReadAllBytes(theirs);
        switch (kind)
        {
            case "settings.db -> a store outside": File.CreateSymbolicLink(DbPath, theirs); break;
            case "settings.db -> /dev/zero": File.CreateSymbolicLink(DbPath, "/dev/zero"); break;
            case "settings.db-journal -> a file outside": File.CreateSymbolicLink(DbPath + "-journal", Path.Combine(_outside, "journal")); break;
            case "settings.db-wal -> a file outside": File.CreateSymbolicLink(DbPath + "-wal", Path.Combine(_outside, "journal")); break;
            default: System.Diagnostics.Process.Start("mkfifo", DbPath + "-wal")!.WaitForExit(); break;
        }
        string[] before = Directory.GetFileSystemEntries(_dir);

        SqliteStoredSettings s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));
        s.SetInt("Money", 5);

        Assert.Equal(5, s.GetInt("Money"));
        Assert.False(s.IsPersistent);
        Assert.Contains(words, s.SaveProblem, StringComparison.Ordinal);
        Assert.Contains("left untouched", Assert.Single(_log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir));
        Assert.Equal(outsideBefore, Directory.GetFiles(_outside).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(theirsBefore, File.ReadAllBytes(theirs));
    }

    /// <summary>
    /// With { true, false } Money goes from 500 to 1000 while the disk is full, room is made, and
    /// only Dispose is left to write it.
    /// </summary>
    public static TheoryData<bool, bool> FullAtStart => new()
    {
        // a store on the disk already, a change made after the room was freed (else the game is just closed)
        { true, true },
        { true, false },
        { false, true },
    };

    /// <summary>
    /// A disk full when the game started kept the store read-only for the whole run: the race's
    /// money (500 -> 1000) was lost though room was made 12 s in.
    /// </summary>
    [MountTheory]
    [MemberData(nameof(FullAtStart))]
    public void A_store_opened_on_a_full_disk_saves_what_changed_once_there_is_room(bool existing, bool changeAfter)
    {
        using var disk = new SmallFilesystem(kib: 2048);
        string db = Path.Combine(disk.Root, "settings.db");
        if (existing)
        {
            SqliteStoredSettings first = Open(db);
            first.SetInt("Money", 500);
            first.SetString("nn", "Player");
            first.Dispose();
        }
        // The disk is filled before Open, unlike the full-disk test above, where the store was
        // already open for writing.
        disk.Fill();

        SqliteStoredSettings s = Open(db);
        // 0 is what GetInt gives for a missing key, as there is no store to read from in the last
        // row.
        Assert.Equal(existing ? 500 : 0, s.GetInt("Money"));
        // SQLite cannot make its index file: the store is read, or kept in memory when there is none yet.
        Assert.Contains("the disk is full", s.SaveProblem, StringComparison.Ordinal);
        s.SetInt("Money", 1000);
        s.Batch(() => s.SetString("Track1_Comleted", "0"));
        Assert.Contains("the disk is full", s.SaveProblem, StringComparison.Ordinal);

        disk.Free();
        if (changeAfter)
        {
            // This change triggers a new attempt at once, after which the store must be an
            // ordinary, writable one again.
            s.SetInt("Level", 3);
            Assert.Null(s.SaveProblem);
            Assert.True(s.IsPersistent);
            Assert.False(s.IsReadOnly);
        }
        s.Dispose();

        SqliteStoredSettings again = Open(db);
        // Read by a new instance, so the changes made while the disk was full must have reached
        // the file, whether by the later change or by Dispose.
        Assert.Equal(1000, again.GetInt("Money"));
        Assert.Equal("0", again.GetString("Track1_Comleted"));
        Assert.Equal(existing ? "Player" : "", again.GetString("nn"));
        Assert.Equal(changeAfter ? 3 : 0, again.GetInt("Level"));
        Assert.Null(again.SaveProblem);
    }

    /// <summary>
    /// Page numbers count from 1. SQLite keeps the file header and the schema in page 1, which none
    /// of these cases touches.
    /// </summary>
    public static TheoryData<int> DamagedPages => new() { 3, 4, 6 };

    /// <summary>A store with a damaged page was moved aside whole although most of its rows still read, the money among them.</summary>
    [Theory]
    [MemberData(nameof(DamagedPages))]
    public void A_store_with_a_damaged_page_is_moved_aside_and_the_fresh_one_keeps_every_row_that_reads(int page)
    {
        SqliteStoredSettings s = Open();
        s.Batch(() =>
        {
            s.SetInt("Money", 4200);
            s.SetInt("Level", 7);
            // With Money and Level this makes 201 rows, enough to spread the table over several
            // pages so that damage to one leaves others readable.
            for (int i = 0; i < 199; i++) s.SetString($"Track{i:000}_Bought", new string('x', 40));
        });
        s.Dispose();
        byte[] bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length >= page * 4096, $"the store has {bytes.Length / 4096} pages");
        // Flips every seventh byte of the page, 200 in all, from offset 100 to 100 + 199 * 7 =
        // 1493. For page 3 the first is byte 2 * 4096 + 100 = 8292. XOR with a nonzero value
        // changes each byte it touches.
        for (int i = 0; i < 200; i++) bytes[(page - 1) * 4096 + 100 + i * 7 % 3000] ^= 0x5a;
        File.WriteAllBytes(DbPath, bytes);

        s = Open();

        Assert.NotNull(s.MovedAsidePath);
        // The file set aside must be the damaged one byte for byte, so nothing is lost by the
        // salvage.
        Assert.Equal(bytes, File.ReadAllBytes(s.MovedAsidePath!));
        Assert.Equal(4200, s.GetInt("Money"));
        Assert.Equal(7, s.GetInt("Level"));
        // Of 201 rows at least one must be lost, or the damage hit nothing, and at least 150 must
        // survive.
        Assert.InRange(s.SalvagedRows, 150, 200);
        Assert.Equal(s.SalvagedRows, s.Entries().Count);
        Assert.Contains($"with the {s.SalvagedRows} row(s) that could still be read", Assert.Single(_log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        s.Dispose();
        SqliteStoredSettings again = Open();
        Assert.Equal(4200, again.GetInt("Money"));
        Assert.Equal(s.SalvagedRows, again.Entries().Count);
        // The fresh store is sound: reopening it finds the same rows and moves nothing aside
        // again.
        Assert.Null(again.MovedAsidePath);
    }
}
