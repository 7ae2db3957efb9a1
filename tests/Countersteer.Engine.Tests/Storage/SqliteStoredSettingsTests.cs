/*
 * Exercises SqliteStoredSettings on real files in a temporary folder, plus one test of batches in
 * MemoryStoredSettings. Tests get their stores through Open, which wires them to one shared memory
 * log and records them for Dispose. Reopen closes a store and opens the same path again, so
 * asserts after it check what reached the disk, while asserts before it check the live store. Some
 * tests write to the database file directly between two opens to plant damage.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Countersteer.Engine.Tests.Storage;

public sealed class SqliteStoredSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-store-").FullName;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Holds stores that Reopen or a test has already closed too, so a second Dispose on a store
    /// has to be harmless.
    /// </summary>
    private readonly List<SqliteStoredSettings> _open = new();

    private string DbPath => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// The log is shared by every store a test opens here, so counts of error lines cover all its
    /// opens together.
    /// </summary>
    private SqliteStoredSettings Open(string? path = null)
    {
        var logger = new Logger();
        logger.AddSink(_log);
        SqliteStoredSettings s = SqliteStoredSettings.Open(path ?? DbPath, logger);
        _open.Add(s);
        return s;
    }

    private SqliteStoredSettings Reopen(SqliteStoredSettings s)
    {
        s.Dispose();
        return Open(s.Path);
    }

    /// <summary>
    /// Stores are closed before the folder goes, because some platforms refuse to delete a file
    /// that is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (SqliteStoredSettings s in _open) s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Edge values per type: both int limits, negative zero, NaN, infinity, an empty string, a
    /// character outside the basic plane, and quotes that would break SQL built by joining strings.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Money", 100 },
        { "Level", int.MinValue },
        { "LevelContinue", int.MaxValue },
        { "TimeInRace", 12.345f },
        { "TotalDistance", -0f },
        { "LapTime_Track1", float.NaN },
        { "RaceTime_Track1", float.PositiveInfinity },
        { "nn", "Player 4711" },
        { "BestScore_car", "" },
        { "unicode", "Straße ✓ 𝄞" },
        { "it's'; DROP TABLE settings; --", "quote \" and ' kept" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_read_back_the_same_before_and_after_reopening(string key, object value)
    {
        SqliteStoredSettings s = Open();
        Set(s, key, value);
        // Both sides are boxed, so they are compared with Equals, under which NaN matches NaN; the
        // == operator would say they differ.
        Assert.Equal(value, Get(s, key, value));
        s = Reopen(s);
        Assert.True(s.HasKey(key));
        Assert.Equal(value, Get(s, key, value));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(StoredType.Int)]
    [InlineData(StoredType.Float)]
    [InlineData(StoredType.String)]
    public void A_value_read_as_another_type_reads_as_the_default(StoredType written)
    {
        SqliteStoredSettings s = Open();
        switch (written)
        {
            case StoredType.Int: s.SetInt("k", 7); break;
            case StoredType.Float: s.SetFloat("k", 7f); break;
            default: s.SetString("k", "7"); break;
        }
        // Pass 0 reads from the store that did the writing, pass 1 from one that loaded the file.
        // The loop step also reopens after the last pass, and Dispose closes that extra store.
        for (int pass = 0; pass < 2; pass++, s = Reopen(s))
        {
            // A stored 7 must not be converted: after SetFloat("k", 7f), GetInt gives -1 rather
            // than 7.
            Assert.Equal(written == StoredType.Int ? 7 : -1, s.GetInt("k", -1));
            Assert.Equal(written == StoredType.Float ? 7f : -1f, s.GetFloat("k", -1f));
            Assert.Equal(written == StoredType.String ? "7" : "def", s.GetString("k", "def"));
        }
    }

    [Fact]
    public void Writing_another_type_replaces_the_value_and_its_type()
    {
        SqliteStoredSettings s = Open();
        s.SetInt("k", 3);
        s.SetString("k", "three");
        s = Reopen(s);
        // The int 3 is gone, not kept beside the string, so GetInt falls back to 0, its result
        // when no default is passed.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("three", s.GetString("k"));
        Assert.Equal([new StoredEntry("k", StoredType.String, "three")], s.Entries());
    }

    [Fact]
    public void Delete_removes_one_key_and_delete_all_removes_every_key_for_good()
    {
        SqliteStoredSettings s = Open();
        s.SetInt("a", 1);
        s.SetFloat("b", 2f);
        s.SetString("c", "3");
        s.DeleteKey("b");
        // Deleting a key that was never stored must pass without an exception.
        s.DeleteKey("never-stored");
        Assert.False(s.HasKey("b"));
        s = Reopen(s);
        Assert.Equal(["a", "c"], s.Entries().Select(e => e.Key));
        Assert.Equal(0f, s.GetFloat("b"));

        s.DeleteAll();
        Assert.Empty(s.Entries());
        s = Reopen(s);
        Assert.Empty(s.Entries());
        // The emptied store must still accept writes and keep them.
        s.SetInt("a", 5);
        Assert.Equal(5, Reopen(s).GetInt("a"));
    }

    [Fact]
    public void Entries_are_ordered_by_key()
    {
        SqliteStoredSettings s = Open();
        s.SetInt("b", 1);
        s.SetFloat("a", 0.5f);
        s.SetString("C", "x");
        // Order is by character code, not alphabet: "C" (67) comes before "a" (97) and "b" (98).
        // Entries give values as text, so 0.5f appears as "0.5".
        Assert.Equal(
            [new("C", StoredType.String, "x"), new("a", StoredType.Float, "0.5"), new("b", StoredType.Int, "1")],
            Reopen(s).Entries());
    }

    // A file of another program is not moved aside but left untouched: see StoredSettingsFaultTests.
    public static TheoryData<string> CorruptFiles => new() { "garbage", "truncated" };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void An_unreadable_file_is_moved_aside_logged_and_replaced_by_a_fresh_store(string kind)
    {
        // The bytes are captured before Open, which renames the file; they prove later that the
        // moved copy is unchanged.
        byte[] original = MakeCorruptFile(kind);

        SqliteStoredSettings s = Open();

        Assert.True(s.IsPersistent);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Matches(@"settings\.db\.corrupt-\d{8}T\d{6}Z$", s.MovedAsidePath);
        Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
        string error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains(s.MovedAsidePath!, error, StringComparison.Ordinal);
        Assert.Empty(s.Entries());

        s.SetInt("Level", 2);
        s = Reopen(s);
        Assert.Equal(2, s.GetInt("Level"));
        Assert.Null(s.MovedAsidePath);
        // Still one error in total: reopening the fresh store finds a valid file and adds none.
        Assert.Single(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Leaves a damaged file at DbPath and returns its bytes. The truncated case uses Open and so
    /// the shared log, which must stay free of errors here for the caller's count of one to hold.
    /// </summary>
    private byte[] MakeCorruptFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                // A fixed pattern (0, 37, 74, and so on, wrapping at 251) gives the same bytes on
                // each run and does not start with the SQLite header.
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "truncated":
            {
                SqliteStoredSettings s = Open();
                // 300 values of 200 characters come to 60,000 characters, enough to span many
                // pages.
                for (int i = 0; i < 300; i++) s.SetString("key" + i, new string('x', 200));
                s.Dispose();
                byte[] whole = File.ReadAllBytes(DbPath);
                // Half the length plus 100 bytes ends inside a page, so the header survives while
                // later pages are missing.
                File.WriteAllBytes(DbPath, whole[..(whole.Length / 2 + 100)]);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return File.ReadAllBytes(DbPath);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_gets_its_own_name()
    {
        // The name's timestamp counts whole seconds, so two moves within one second need something
        // more to tell them apart, or the second would collide with the first.
        File.WriteAllText(DbPath, "not a database, first");
        string first = Open().MovedAsidePath!;
        // Closes the fresh store that replaced the first bad file before its database is
        // overwritten.
        _open.ForEach(s => s.Dispose());
        File.WriteAllText(DbPath, "not a database, second");
        string second = Open().MovedAsidePath!;
        Assert.NotEqual(first, second);
        Assert.True(File.Exists(first) && File.Exists(second));
    }

    [Fact]
    public void A_row_with_an_unreadable_value_reads_as_the_default_and_the_rest_loads()
    {
        Open().SetInt("good", 1);
        _open.ForEach(s => s.Dispose());
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // Three ways to be unreadable: text in an int row, a number above int.MaxValue
            // (2147483647), and a type name the store does not know. Each costs one log line,
            // hence the three errors expected below.
            cmd.CommandText = "INSERT INTO settings VALUES ('bad', 'int', 'abc'), ('huge', 'int', 99999999999), ('odd', 'bool', 1)";
            cmd.ExecuteNonQuery();
        }

        SqliteStoredSettings s = Open();

        Assert.Equal(1, s.GetInt("good"));
        Assert.Equal(-1, s.GetInt("bad", -1));
        Assert.Equal(-1, s.GetInt("huge", -1));
        Assert.False(s.HasKey("odd"));
        Assert.Equal(3, _log.Messages(LogLevel.Error).Count());
        Assert.Null(s.MovedAsidePath);
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_gives_a_store_for_this_run_only()
    {
        // A folder in the database's place makes opening a file there impossible.
        Directory.CreateDirectory(DbPath);

        SqliteStoredSettings s = Open();

        Assert.False(s.IsPersistent);
        Assert.Single(_log.Messages(LogLevel.Error));
        s.SetInt("Money", 5);
        Assert.Equal(5, s.GetInt("Money"));
    }

    [Fact]
    public void Two_stores_on_one_file_interleave_their_writes_without_losing_any()
    {
        // The two stores write different keys in turn, 50 each, so a third store must find all
        // 100; fewer would mean one writer had undone the other's work.
        SqliteStoredSettings a = Open(), b = Open();
        for (int i = 0; i < 50; i++)
        {
            a.SetInt("a" + i, i);
            b.SetInt("b" + i, i);
        }
        a.Dispose();
        b.Dispose();
        SqliteStoredSettings c = Open();
        Assert.Equal(100, c.Entries().Count);
        Assert.Equal(49, c.GetInt("b49"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Picks the setter from the runtime type of the boxed value; anything but an int or float is
    /// cast to string.
    /// </summary>
    private static void Set(IStoredSettings s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Only the type of like matters. The defaults do not occur in Values, so a missing key cannot
    /// pass for a stored one.
    /// </summary>
    private static object Get(IStoredSettings s, string key, object like) => like switch
    {
        int => s.GetInt(key, 12345),
        float => s.GetFloat(key, 12345f),
        _ => s.GetString(key, "default"),
    };

    [Fact]
    public void A_batch_is_stored_whole_or_not_at_all()
    {
        SqliteStoredSettings s = Open();
        s.SetInt("Money", 2500);

        // Committed together: a second process opening the file mid-batch sees neither write,
        // which is what a kill between the two writes leaves on disk.
        int moneySeenMidway = -1;
        // Both start values are the opposite of what is expected, so the asserts fail if the batch
        // body never runs.
        bool boughtSeenMidway = true;
        Assert.True(s.Batch(() =>
        {
            s.SetInt("Money", 1500);
            // Opened directly, without the test's log or list, so it is disposed by hand while the
            // batch is still open.
            SqliteStoredSettings other = SqliteStoredSettings.Open(DbPath);
            moneySeenMidway = other.GetInt("Money");
            boughtSeenMidway = other.HasKey("CarB_Bought");
            other.Dispose();
            s.SetInt("CarB_Bought", 1);
        }));
        Assert.Equal(2500, moneySeenMidway);
        Assert.False(boughtSeenMidway);
        s = Reopen(s);
        Assert.Equal(1500, s.GetInt("Money"));
        Assert.Equal(1, s.GetInt("CarB_Bought"));

        // A batch that throws half-way leaves the file and the values read back as they were.
        Assert.Throws<InvalidOperationException>(() => s.Batch(() =>
        {
            // One overwrite, one delete and one new key, so that undoing each kind of change is
            // checked, first in the live store and then, after Reopen, in the file.
            s.SetInt("Money", 500);
            s.DeleteKey("CarB_Bought");
            s.SetString("nn", "new");
            throw new InvalidOperationException("half-way");
        }));
        Assert.Equal(1500, s.GetInt("Money"));
        Assert.Equal(1, s.GetInt("CarB_Bought"));
        Assert.False(s.HasKey("nn"));
        s = Reopen(s);
        Assert.Equal(1500, s.GetInt("Money"));
        Assert.Equal(1, s.GetInt("CarB_Bought"));
        Assert.False(s.HasKey("nn"));
    }

    [Fact]
    public void A_batch_in_memory_rolls_back_when_it_throws()
    {
        var m = new MemoryStoredSettings();
        m.SetInt("Money", 10);
        Assert.Throws<InvalidOperationException>(() => m.Batch(() =>
        {
            m.SetInt("Money", 0);
            // The inner batch ends normally, yet its write must vanish when the outer one throws:
            // a nested batch joins the outer one and does not commit by itself.
            m.Batch(() => m.SetInt("Car_Bought", 1));
            throw new InvalidOperationException();
        }));
        Assert.Equal(10, m.GetInt("Money"));
        Assert.False(m.HasKey("Car_Bought"));
    }
}
