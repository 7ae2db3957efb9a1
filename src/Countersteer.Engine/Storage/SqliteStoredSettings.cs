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
/// UTC time stamp in its name) and a fresh store is started; when no file can be used at all the
/// store lives in memory for this run. A file of another program or of a newer game is never
/// moved or written: the store lives in memory. A file that can only be read (a read-only data
/// folder) is read, and changes stay in memory. Each case is logged as an error and named by
/// <see cref="SaveProblem"/>.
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
    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCantOpen = 14;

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
            return;
        }

        // A FIFO (or a terminal) in the store's place held every command at open.
        if (Platform.FileKind.IsSpecial(Path))
        {
            RunInMemory($"'{Path}' was left untouched: it is not a regular file (a FIFO or a device)");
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
            RunInMemory($"cannot use '{Path}' ({e.Message})");
            return;
        }

        CloseConnection();
        _values.Clear();
        string? aside = MoveAside();
        if (aside is null)
        {
            RunInMemory($"'{Path}' is unreadable ({problem}) and could not be moved aside");
            return;
        }
        MovedAsidePath = aside;
        _logError($"Stored settings: '{Path}' was unreadable ({problem}); it was moved to '{aside}' and a fresh store was started.");
        try
        {
            problem = TryLoad(OpenKind.ReadWrite);
            if (problem is null) return;
            RunInMemory($"the fresh store '{Path}' is unreadable too ({problem})");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or RefusedException)
        {
            RunInMemory($"cannot create '{Path}' ({e.Message})");
        }
        CloseConnection();
        _values.Clear();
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
            _whyReadOnly = e.Message;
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
        e.SqliteErrorCode is SqlitePerm or SqliteReadOnly or SqliteIoErr or SqliteCantOpen;

    /// <summary>
    /// Opens the file, checks it, creates the table and loads every row. Returns null, or why the
    /// file is unreadable; throws <see cref="RefusedException"/> for a file that is not ours to use.
    /// </summary>
    private string? TryLoad(OpenKind kind)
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
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) return "integrity check: " + check;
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

        if (hasTable || !readOnly) LoadRows();

        if (readOnly)
        {
            CloseConnection();
            IsReadOnly = true;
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
        if (_delete is null) return;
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
        if (_deleteAll is null) return;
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
        if (_upsert is null) return;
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

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose() => CloseConnection();
}
