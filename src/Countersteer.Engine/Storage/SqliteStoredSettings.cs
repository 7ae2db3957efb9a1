using System.Globalization;
using Countersteer.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Countersteer.Engine.Storage;

/// <summary>
/// The player's stored settings in an SQLite file. Every write is its own committed transaction
/// before the call returns; reads come from the copy loaded at open, so a read is a dictionary
/// lookup. WAL with synchronous=NORMAL: a committed write survives the process being killed, only a
/// power loss can take the last writes with it (the price of not syncing the disk on every write).
/// <para>
/// Opening never fails: a file SQLite cannot read as a settings store is moved aside (kept, with a
/// UTC time stamp in its name) and a fresh store is started with every row that could still be read
/// from it; when no file can be used at all the store lives in memory for this run. A file of
/// another program or of a newer game, and a store or journal that is a link, a FIFO or a device,
/// is never moved or written: the store lives in memory. A file that can only be read (a read-only
/// data folder, a full disk) is read, and changes stay in memory; opening for writing is tried again
/// with later changes (at most once every <see cref="ReopenInterval"/>) and when the store is
/// closed, and once it succeeds everything changed meanwhile is written. Each case is logged as an
/// error and named by <see cref="SaveProblem"/>.
/// </para>
/// <para>
/// A write that fails (a full disk) keeps the value in memory, says so once (log and
/// <see cref="SaveProblem"/>) and is written again with the next write that succeeds, so the
/// progress made while the disk was full is saved once there is room.
/// </para>
/// <para>
/// Two game processes may share one file: each write is a short transaction and waits for the
/// other process's lock. Each process keeps the values it loaded and wrote; it does not see the
/// other's later writes.
/// </para>
/// </summary>
public sealed class SqliteStoredSettings : IStoredSettings, IDisposable
{
    /// <summary>How long a write waits for another process's lock, in milliseconds.</summary>
    public const int BusyTimeoutMs = 5000;

    private const int SchemaVersion = 1;

    // SQLite result codes that mean "this file is not a readable settings store".
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteFormat = 24, SqliteNotADb = 26;

    // SQLite result codes that mean "this file can be read but not written here".
    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteFull = 13, SqliteCantOpen = 14;

    // Marks the file as this game's ("CSTR"); a file with another id is another program's.
    private const int ApplicationId = 0x43535452;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _logError, _logInfo;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private SqliteParameter _pKey = null!, _pType = null!, _pValue = null!, _pDeleteKey = null!;

    private readonly record struct Entry(StoredType Type, int I, float F, string S);

    // While a batch runs: each touched key's value from before it (null: it was absent), to put back on a rollback.
    private Dictionary<string, Entry?>? _undo;
    private int _failedAtBatchStart;

    // Keys whose write failed outside a batch; written again after the next write that succeeds.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _failing, _flushing;
    private readonly List<string> _undoAll = new();

    // Opened read-only or in memory for a reason that may pass (a full disk): opening for writing is tried again.
    private bool _reopenable;
    private long _lastReopen = long.MinValue;

    /// <summary>The least time between two tries to open a store that could not be written for writing again.</summary>
    public TimeSpan ReopenInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Rows read from an unreadable file and kept in the fresh store started in its place.</summary>
    public int SalvagedRows { get; private set; }

    private SqliteStoredSettings(string path, Action<string> logError, Action<string> logInfo)
    {
        Path = path;
        _logError = logError;
        _logInfo = logInfo;
    }

    /// <summary>The file this store writes to.</summary>
    public string Path { get; }

    /// <summary>False when no file could be used for writing and values last only for this run.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>The stored values were read, but the file cannot be written (a read-only data folder).</summary>
    public bool IsReadOnly { get; private set; }

    /// <inheritdoc />
    public string? SaveProblem { get; private set; }

    /// <summary>Where an unreadable file was moved this run, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Writes that could not be committed (each was logged); the in-memory value was kept.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Opens (creating if needed) the store at <paramref name="path"/>. Errors go to <paramref name="log"/>, else the static log.</summary>
    public static SqliteStoredSettings Open(string path, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = log is null
            ? new SqliteStoredSettings(System.IO.Path.GetFullPath(path), Log.Error, Log.Info)
            : new SqliteStoredSettings(System.IO.Path.GetFullPath(path), log.Error, log.Info);
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunInMemory($"cannot create the folder of '{Path}' ({e.Message})");
            _reopenable = true;
            return;
        }

        // A FIFO in the store's place held every command at open, and SQLite follows a link: a store
        // linked to /dev/zero made it create "/dev/zero-journal". The store and its journals must be
        // regular files of the data folder.
        if (NotRegular() is { } odd)
        {
            RunInMemory($"'{Path}' was left untouched: '{System.IO.Path.GetFileName(odd.File)}' {Platform.FileKind.Describe(odd.Type)}");
            return;
        }

        string? problem;
        try
        {
            problem = TryLoadAnyWay();
            if (problem is null) return;
        }
        catch (RefusedException e)
        {
            // Another program's file, or one from a newer game: it is not ours to move or rewrite.
            CloseConnection();
            _values.Clear();
            RunInMemory($"'{Path}' was left untouched: {e.Message}");
            return;
        }
        catch (SqliteException e) when (MeansUnreadable(e))
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _values.Clear();
            RunInMemory($"cannot use '{Path}' ({Words(e.Message)})");
            // A store that cannot be made yet (a full disk, a folder not writable now) is tried again.
            _reopenable = e is not SqliteException se || MeansNotWritable(se);
            return;
        }

        // What still reads goes into the fresh store: a few damaged pages must not take the money with them.
        Dictionary<string, Entry> salvaged = Salvage();
        CloseConnection();
        _values.Clear();
        string? aside = MoveAside();
        if (aside is null)
        {
            RunInMemory($"'{Path}' is unreadable ({problem}) and could not be moved aside");
            return;
        }
        MovedAsidePath = aside;
        string unreadable = problem;
        try
        {
            problem = TryLoad(OpenKind.ReadWrite);
            if (problem is null)
            {
                if (salvaged.Count > 0) KeepSalvaged(salvaged);
                _logError($"Stored settings: '{Path}' was unreadable ({unreadable}); it was moved to '{aside}' and a fresh store was started"
                    + (SalvagedRows > 0 ? $" with the {SalvagedRows} row(s) that could still be read from it." : "; no row could be read from it."));
                return;
            }
            _logError($"Stored settings: '{Path}' was unreadable ({unreadable}); it was moved to '{aside}'.");
            RunInMemory($"the fresh store '{Path}' is unreadable too ({problem})");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or RefusedException)
        {
            _logError($"Stored settings: '{Path}' was unreadable ({unreadable}); it was moved to '{aside}'.");
            RunInMemory($"cannot create '{Path}' ({Words(e.Message)})");
            _reopenable = e is SqliteException se && MeansNotWritable(se);
        }
        CloseConnection();
        _values.Clear();
        // The rows read from the old file are this run's settings, and are written once a store can be made.
        foreach (KeyValuePair<string, Entry> row in salvaged)
        {
            _values[row.Key] = row.Value;
            if (_reopenable) _unsaved.Add(row.Key);
        }
    }

    // SQLite calls a disk too full for its index file "disk I/O error": the words the player needs come from the disk.
    private string Words(string message) => DiskIsFull() ? $"the disk is full; {message}" : message;

    private bool DiskIsFull()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The rows of the settings table that can still be read from a file whose check failed: read in
    /// key order from the start and from the end, each as far as the damage lets it, and between the
    /// two from points in the key space past the damage. Each row's value is checked as at load.
    /// </summary>
    private Dictionary<string, Entry> Salvage()
    {
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (_connection is null) return rows;
        try
        {
            string? first = Scan(rows, ascending: true, after: null), last = Scan(rows, ascending: false, after: null);
            // Between the last key read from the start and the last from the end lies the damage: start
            // reading again at points spread over the keys in between, each as far as it gets.
            if (first is not null && last is not null)
                foreach (string probe in Probes(first, last, 32))
                    Scan(rows, ascending: true, after: probe, stopAt: last);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Nothing more can be read (the table itself is unreadable).
        }
        return rows;
    }

    // Reads rows in key order after `after` (or from the end) until the damage stops it; the last key read.
    private string? Scan(Dictionary<string, Entry> into, bool ascending, string? after, string? stopAt = null)
    {
        string? lastKey = null;
        try
        {
            using SqliteCommand c = _connection!.CreateCommand();
            c.CommandText = "SELECT key, type, value FROM settings" + (after is null ? "" : " WHERE key > $after") + (ascending ? " ORDER BY key" : " ORDER BY key DESC");
            if (after is not null) c.Parameters.AddWithValue("$after", after);
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read())
            {
                if (r.GetValue(0) is not string key) continue;
                if (stopAt is not null && string.CompareOrdinal(key, stopAt) >= 0) break;
                lastKey = key;
                if (TryReadEntry(r.GetValue(1), r.GetValue(2), out Entry e)) into.TryAdd(key, e);
            }
        }
        catch (SqliteException)
        {
            // The damage: what was read before it is kept.
        }
        return lastKey;
    }

    // Keys spread evenly between two keys, in order: the strings read as numbers of 16-bit digits.
    private static IEnumerable<string> Probes(string from, string to, int count)
    {
        const int width = 12;
        System.Numerics.BigInteger Value(string k)
        {
            System.Numerics.BigInteger v = 0;
            for (int i = 0; i < width; i++) v = v * 65536 + (i < k.Length ? k[i] : 0);
            return v;
        }
        System.Numerics.BigInteger a = Value(from), b = Value(to);
        if (b <= a) yield break;
        for (int n = 1; n <= count; n++)
        {
            System.Numerics.BigInteger v = a + (b - a) * n / (count + 1);
            var chars = new char[width];
            for (int i = width - 1; i >= 0; i--)
            {
                chars[i] = (char)(int)(v % 65536);
                v /= 65536;
            }
            yield return new string(chars).TrimEnd('\0');
        }
    }

    // Writes the rows read from the old file into the fresh store, in one transaction.
    private void KeepSalvaged(Dictionary<string, Entry> rows)
    {
        bool kept = Batch(() =>
        {
            foreach ((string key, Entry e) in rows)
            {
                if (e.Type == StoredType.Int) SetInt(key, e.I);
                else if (e.Type == StoredType.Float) SetFloat(key, e.F);
                else SetString(key, e.S);
            }
        });
        if (!kept)
        {
            // Not written yet (a full disk): kept for this run and written with the next change that can be.
            foreach ((string key, Entry e) in rows)
            {
                _values[key] = e;
                _unsaved.Add(key);
            }
        }
        SalvagedRows = rows.Count;
    }

    // The store or one of SQLite's journals beside it when it is something else than a regular file (or nothing).
    private (string File, Platform.FileType Type)? NotRegular()
    {
        foreach (string file in (string[])[Path, Path + "-wal", Path + "-shm", Path + "-journal"])
        {
            Platform.FileType type = Platform.FileKind.At(file);
            if (type is not (Platform.FileType.Missing or Platform.FileType.Regular)) return (file, type);
        }
        return null;
    }

    private void RunInMemory(string why)
    {
        SaveProblem = "progress cannot be saved: " + why;
        _logError($"Stored settings: {why}; settings are kept for this run only.");
    }

    /// <summary>
    /// <see cref="TryLoad"/> for writing; when the file exists but cannot be written (a read-only
    /// data folder, where SQLite cannot even create the WAL's index), for reading only.
    /// </summary>
    private string? TryLoadAnyWay()
    {
        try
        {
            return TryLoad(OpenKind.ReadWrite);
        }
        catch (SqliteException e) when (MeansNotWritable(e) && File.Exists(Path))
        {
            // A read-only folder, or a disk too full for the WAL's index file.
            _whyReadOnly = Words(e.Message);
            CloseConnection();
            _values.Clear();
        }
        try
        {
            return TryLoad(OpenKind.ReadOnly);
        }
        catch (SqliteException e) when (MeansNotWritable(e))
        {
            CloseConnection();
            _values.Clear();
        }
        // Immutable: SQLite needs no lock or index file, but reads only the main file (a WAL left by
        // a killed run is not seen).
        return TryLoad(OpenKind.Immutable);
    }

    private enum OpenKind { ReadWrite, ReadOnly, Immutable }

    private string? _whyReadOnly;

    private sealed class RefusedException(string reason) : Exception(reason);

    private static bool MeansUnreadable(SqliteException e) =>
        e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteFormat or SqliteNotADb;

    private static bool MeansNotWritable(SqliteException e) =>
        e.SqliteErrorCode is SqlitePerm or SqliteReadOnly or SqliteIoErr or SqliteFull or SqliteCantOpen;

    /// <summary>
    /// Opens the file, checks it, creates the table and loads every row. Returns null, or why the
    /// file is unreadable; throws <see cref="RefusedException"/> for a file that is not ours to use.
    /// </summary>
    private string? TryLoad(OpenKind kind, bool reopening = false)
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = kind == OpenKind.ReadWrite ? Path : FileUri(Path, kind == OpenKind.Immutable),
            Mode = kind == OpenKind.ReadWrite ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadOnly,
            // One connection lives as long as the store; a pool would keep the file open after Dispose
            // and stop a corrupt file from being moved aside.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        _connection = new SqliteConnection(csb.ToString());
        _connection.Open();

        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");

        // Checked before anything writes, so a file moved aside or refused is kept exactly as it was found.
        string check = Scalar("PRAGMA quick_check") as string ?? "no answer";
        // Its first lines on one line: the check lists up to a hundred problems, one a line.
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            return "integrity check: " + string.Join("; ", check.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(3));
        bool hasTable = CheckOwnership();

        // SQLite opens a file it may not write read-only without saying so.
        bool readOnly = kind != OpenKind.ReadWrite || SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1;
        if (!readOnly)
        {
            Exec("PRAGMA journal_mode = WAL");
            Exec("PRAGMA synchronous = NORMAL");
            Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID");
            if (Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture) == 0)
                Exec($"PRAGMA user_version = {SchemaVersion}");
            if (Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture) == 0)
                Exec($"PRAGMA application_id = {ApplicationId}");
        }

        // Opened again for writing, the values in memory are this run's: the file's rows were read at the start.
        if (!reopening && (hasTable || !readOnly)) LoadRows();

        if (readOnly)
        {
            CloseConnection();
            if (reopening) return "the file is read-only";
            IsReadOnly = true;
            _reopenable = true;
            string why = _whyReadOnly ?? "the file is read-only";
            SaveProblem = $"changes cannot be saved: {why}";
            _logError($"Stored settings: '{Path}' can only be read ({why}); the stored values are used but changes cannot be saved.");
            return null;
        }

        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pType = _upsert.Parameters.Add("$type", SqliteType.Text);
        _pValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _pKey.Value = string.Empty;
        _pType.Value = string.Empty;
        _pValue.Value = string.Empty;
        _upsert.Prepare();

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key";
        _pDeleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _pDeleteKey.Value = string.Empty;
        _delete.Prepare();

        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM settings";
        _deleteAll.Prepare();
        return null;
    }

    /// <summary>A read-only SQLite URI for <paramref name="path"/>; the characters a URI gives meaning to are escaped.</summary>
    private static string FileUri(string path, bool immutable)
    {
        string escaped = path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal);
        return $"file:{escaped}?mode=ro" + (immutable ? "&immutable=1" : string.Empty);
    }

    /// <summary>
    /// Throws <see cref="RefusedException"/> when the file belongs to another program or to a newer
    /// game; returns whether the settings table exists. Reads only.
    /// </summary>
    private bool CheckOwnership()
    {
        long version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new RefusedException($"it was written by a newer version of the game (schema version {version}, this one reads up to {SchemaVersion})");
        long appId = Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != 0 && appId != ApplicationId)
            throw new RefusedException($"it belongs to another program (application id {appId})");

        var tables = new List<string>();
        using (SqliteCommand c = _connection!.CreateCommand())
        {
            c.CommandText = "SELECT name FROM sqlite_schema WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) tables.Add(r.IsDBNull(0) ? "?" : Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture) ?? "?");
        }
        bool hasTable = tables.Remove("settings");
        if (tables.Count > 0)
            throw new RefusedException($"it is not a settings store of this game (it holds {string.Join(", ", tables.Select(t => $"'{t}'"))})");
        if (!hasTable) return false;

        var columns = new List<string>();
        using (SqliteCommand c = _connection.CreateCommand())
        {
            c.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) columns.Add(Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture) ?? "?");
        }
        if (!columns.SequenceEqual(["key", "type", "value"], StringComparer.Ordinal))
            throw new RefusedException($"its 'settings' table has the columns {string.Join(", ", columns)}, not key, type, value");
        return true;
    }

    private void LoadRows()
    {
        using SqliteCommand select = _connection!.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM settings";
        using SqliteDataReader r = select.ExecuteReader();
        while (r.Read())
        {
            // Each field's storage class is asked of this row: SQLite types values, not columns.
            object keyValue = r.GetValue(0);
            if (keyValue is not string key)
            {
                _logError($"Stored settings: a row whose key is {Describe(keyValue)} was skipped.");
                continue;
            }
            if (TryReadEntry(r.GetValue(1), r.GetValue(2), out Entry e)) _values[key] = e;
            else _logError($"Stored settings: the value of '{key}' is unreadable; it reads as its default.");
        }
    }

    private static string Describe(object v) => v switch
    {
        DBNull => "NULL",
        byte[] b => $"a blob of {b.Length} bytes",
        _ => $"'{Convert.ToString(v, CultureInfo.InvariantCulture)}'",
    };

    private static bool TryReadEntry(object type, object value, out Entry entry)
    {
        entry = default;
        switch (type as string, value)
        {
            case (TypeInt, long l) when l is >= int.MinValue and <= int.MaxValue:
                entry = new Entry(StoredType.Int, (int)l, 0f, string.Empty);
                return true;
            case (TypeFloat, double d):
                entry = new Entry(StoredType.Float, 0, (float)d, string.Empty);
                return true;
            case (TypeFloat, long l):
                entry = new Entry(StoredType.Float, 0, l, string.Empty);
                return true;
            case (TypeFloat, NaNText):
                // SQLite turns a NaN REAL into NULL; a NaN is kept as this text instead.
                entry = new Entry(StoredType.Float, 0, float.NaN, string.Empty);
                return true;
            case (TypeString, string str):
                entry = new Entry(StoredType.String, 0, 0f, str);
                return true;
            default:
                return false;
        }
    }

    private const string NaNText = "NaN";

    private const string TypeInt = "int", TypeFloat = "float", TypeString = "string";

    private void Exec(string sql)
    {
        using SqliteCommand c = _connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using SqliteCommand c = _connection!.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    /// <summary>Moves the file and its journal files to "name.corrupt-STAMP"; returns the new path, or null when it could not.</summary>
    private string? MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{Path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(Path)) File.Move(Path, aside);
            // The journal belongs to the old file: left behind, SQLite would replay it into the fresh one.
            // Kept under SQLite's own naming so the moved file still opens with it.
            foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out Entry v) && v.Type == StoredType.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out Entry v) && v.Type == StoredType.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out Entry v) && v.Type == StoredType.String ? v.S : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyList<StoredEntry> Entries()
    {
        var list = new List<StoredEntry>(_values.Count);
        foreach (KeyValuePair<string, Entry> p in _values)
            list.Add(new StoredEntry(p.Key, p.Value.Type, p.Value.Type switch
            {
                StoredType.Int => p.Value.I.ToString(CultureInfo.InvariantCulture),
                StoredType.Float => p.Value.F.ToString("R", CultureInfo.InvariantCulture),
                _ => p.Value.S,
            }));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    // ---- writes ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remember(key);
        _values[key] = new Entry(StoredType.Int, value, 0f, string.Empty);
        Upsert(key, TypeInt, value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remember(key);
        _values[key] = new Entry(StoredType.Float, 0, value, string.Empty);
        Upsert(key, TypeFloat, (double)value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        Remember(key);
        _values[key] = new Entry(StoredType.String, 0, 0f, value);
        Upsert(key, TypeString, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remember(key);
        _values.Remove(key);
        if (_delete is null)
        {
            Unsaved(key);
            return;
        }
        _pDeleteKey.Value = key;
        Run(_delete, key);
    }

    public void DeleteAll()
    {
        _undoAll.Clear();
        _undoAll.AddRange(_values.Keys);
        _undoAll.AddRange(_unsaved);
        foreach (string key in _values.Keys) Remember(key);
        _values.Clear();
        if (_deleteAll is null)
        {
            foreach (string key in _undoAll) Unsaved(key, reopen: false);
            if (_undo is null) TryReopen();
            return;
        }
        int failedBefore = FailedWrites;
        Run(_deleteAll, "(all)");
        if (FailedWrites != failedBefore && _undo is null)
        {
            // "(all)" is no key: the keys to delete again are every key the file may still hold.
            _unsaved.Remove("(all)");
            foreach (string key in _undoAll) _unsaved.Add(key);
        }
    }

    public bool Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_undo is not null)
        {
            writes();
            return true;
        }
        _undo = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        _failedAtBatchStart = FailedWrites;
        SqliteTransaction? tx = null;
        try
        {
            if (_connection is not null)
            {
                tx = _connection.BeginTransaction();
                SetTransaction(tx);
            }
            writes();
            if (tx is null && _reopenable)
            {
                // Kept in memory; written together once the store can be opened for writing.
                _undo = null;
                TryReopen();
                return true;
            }
            if (FailedWrites != _failedAtBatchStart)
            {
                // One write failed: none of the batch may stay.
                tx?.Rollback();
                Restore();
                return false;
            }
            tx?.Commit();
            if (_failing && tx is not null)
            {
                SetTransaction(null);
                _undo = null;
                FlushUnsaved();
            }
            return true;
        }
        catch (SqliteException e)
        {
            FailedWrites++;
            ReportFailure(e.Message, " A batch of writes failed and none of it was kept.");
            TryRollback(tx);
            Restore();
            return false;
        }
        catch
        {
            TryRollback(tx);
            Restore();
            throw;
        }
        finally
        {
            SetTransaction(null);
            tx?.Dispose();
            _undo = null;
        }
    }

    private void Remember(string key)
    {
        if (_undo is null || _undo.ContainsKey(key)) return;
        _undo[key] = _values.TryGetValue(key, out Entry e) ? e : null;
    }

    private void Restore()
    {
        foreach (KeyValuePair<string, Entry?> p in _undo!)
        {
            if (p.Value is { } e) _values[p.Key] = e;
            else _values.Remove(p.Key);
        }
    }

    private static void TryRollback(SqliteTransaction? tx)
    {
        try
        {
            tx?.Rollback();
        }
        catch (SqliteException)
        {
            // A failed commit may already have ended the transaction.
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void SetTransaction(SqliteTransaction? tx)
    {
        if (_upsert is not null) _upsert.Transaction = tx;
        if (_delete is not null) _delete.Transaction = tx;
        if (_deleteAll is not null) _deleteAll.Transaction = tx;
    }

    private void Upsert(string key, string type, object value)
    {
        if (_upsert is null)
        {
            Unsaved(key);
            return;
        }
        _pKey.Value = key;
        _pType.Value = type;
        _pValue.SqliteType = value switch { int => SqliteType.Integer, double d when !double.IsNaN(d) => SqliteType.Real, _ => SqliteType.Text };
        // SQLite turns a NaN REAL into NULL; a NaN is kept as text.
        _pValue.Value = value is double n && double.IsNaN(n) ? NaNText : value;
        Run(_upsert, key);
    }

    private void Run(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The game goes on with the value in memory; losing a setting is better than losing the run.
            FailedWrites++;
            // Outside a batch the value stays in memory and is written again later; a batch puts its values back.
            if (_undo is null) _unsaved.Add(key);
            ReportFailure(e.Message);
            return;
        }
        if (_failing && _undo is null && !_flushing) FlushUnsaved();
    }

    private void ReportFailure(string why, string what = "")
    {
        if (_failing) return;
        _failing = true;
        SaveProblem = $"progress cannot be saved: {why}";
        _logError($"Stored settings: progress cannot be saved to '{Path}' ({why}); the game goes on, keeps what is stored and tries again with the next change.{what}");
    }

    /// <summary>
    /// Writes the keys whose writes failed with their values now in memory, in one transaction;
    /// called after a write succeeded.
    /// </summary>
    private void FlushUnsaved()
    {
        _flushing = true;
        int failedBefore = FailedWrites;
        string[] keys = [.. _unsaved];
        _unsaved.Clear();
        SqliteTransaction? tx = null;
        try
        {
            tx = _connection!.BeginTransaction();
            SetTransaction(tx);
            foreach (string key in keys)
            {
                if (!_values.TryGetValue(key, out Entry e))
                {
                    _pDeleteKey.Value = key;
                    Run(_delete!, key);
                }
                else if (e.Type == StoredType.Int) Upsert(key, TypeInt, e.I);
                else if (e.Type == StoredType.Float) Upsert(key, TypeFloat, (double)e.F);
                else Upsert(key, TypeString, e.S);
            }
            if (FailedWrites == failedBefore) tx.Commit();
        }
        catch (SqliteException)
        {
            FailedWrites++;
        }
        finally
        {
            if (FailedWrites != failedBefore)
            {
                TryRollback(tx);
                foreach (string key in keys) _unsaved.Add(key);
            }
            SetTransaction(null);
            tx?.Dispose();
            _flushing = false;
        }
        if (FailedWrites != failedBefore) return;
        _failing = false;
        SaveProblem = null;
        _logInfo($"Stored settings: writes to '{Path}' succeed again; the changes made meanwhile are saved.");
    }

    // A change made while the store cannot be written: remembered, and the store tried again for writing.
    private void Unsaved(string key, bool reopen = true)
    {
        if (!_reopenable) return;
        _unsaved.Add(key);
        if (reopen && _undo is null) TryReopen();
    }

    /// <summary>
    /// Opens a store that could not be written (a full disk at start) for writing again and writes
    /// what changed meanwhile; at most once every <see cref="ReopenInterval"/> unless forced.
    /// </summary>
    private void TryReopen(bool force = false)
    {
        if (!_reopenable || _connection is not null || _unsaved.Count == 0) return;
        long now = Environment.TickCount64;
        if (!force && _lastReopen != long.MinValue && now - _lastReopen < (long)ReopenInterval.TotalMilliseconds) return;
        _lastReopen = now;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (NotRegular() is not null) return;
            if (TryLoad(OpenKind.ReadWrite, reopening: true) is not null || _connection is null)
            {
                CloseConnection();
                return;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or RefusedException)
        {
            CloseConnection();
            // Another program's file put in its place meanwhile is not ours to write.
            if (e is RefusedException) _reopenable = false;
            return;
        }
        IsReadOnly = false;
        // Said once, when the flush below succeeds; a flush that fails goes on as a failing write does.
        _failing = true;
        FlushUnsaved();
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Closes the store, first writing once more what could not be written yet (room may have been made since).</summary>
    public void Dispose()
    {
        if (_unsaved.Count > 0)
        {
            if (_connection is null) TryReopen(force: true);
            else if (_failing) FlushUnsaved();
        }
        CloseConnection();
    }
}
