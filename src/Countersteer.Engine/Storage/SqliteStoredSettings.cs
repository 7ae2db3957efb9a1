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
/// store lives in memory for this run. Both cases are logged as errors.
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

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _logError;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private SqliteParameter _pKey = null!, _pType = null!, _pValue = null!, _pDeleteKey = null!;

    private readonly record struct Entry(StoredType Type, int I, float F, string S);

    // While a batch runs: each touched key's value from before it (null: it was absent), to put back on a rollback.
    private Dictionary<string, Entry?>? _undo;
    private int _failedAtBatchStart;

    private SqliteStoredSettings(string path, Action<string> logError)
    {
        Path = path;
        _logError = logError;
    }

    /// <summary>The file this store writes to.</summary>
    public string Path { get; }

    /// <summary>False when no file could be used and values last only for this run.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Where an unreadable file was moved this run, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Writes that could not be committed (each was logged); the in-memory value was kept.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Opens (creating if needed) the store at <paramref name="path"/>. Errors go to <paramref name="log"/>, else the static log.</summary>
    public static SqliteStoredSettings Open(string path, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Action<string> logError = log is null ? Log.Error : log.Error;
        var store = new SqliteStoredSettings(System.IO.Path.GetFullPath(path), logError);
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
            _logError($"Stored settings: cannot create the folder of '{Path}' ({e.Message}); settings are kept for this run only.");
            return;
        }

        string? problem;
        try
        {
            problem = TryLoad();
            if (problem is null) return;
        }
        catch (SqliteException e) when (MeansUnreadable(e))
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _values.Clear();
            _logError($"Stored settings: cannot use '{Path}' ({e.Message}); settings are kept for this run only.");
            return;
        }

        CloseConnection();
        _values.Clear();
        string? aside = MoveAside();
        if (aside is null)
        {
            _logError($"Stored settings: '{Path}' is unreadable ({problem}) and could not be moved aside; settings are kept for this run only.");
            return;
        }
        MovedAsidePath = aside;
        _logError($"Stored settings: '{Path}' was unreadable ({problem}); it was moved to '{aside}' and a fresh store was started.");
        try
        {
            problem = TryLoad();
            if (problem is null) return;
            _logError($"Stored settings: the fresh store '{Path}' is unreadable too ({problem}); settings are kept for this run only.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _logError($"Stored settings: cannot create '{Path}' ({e.Message}); settings are kept for this run only.");
        }
        CloseConnection();
        _values.Clear();
    }

    private static bool MeansUnreadable(SqliteException e) =>
        e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteFormat or SqliteNotADb;

    /// <summary>Opens the file, checks it, creates the table and loads every row. Returns null, or why the file is unreadable.</summary>
    private string? TryLoad()
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection lives as long as the store; a pool would keep the file open after Dispose
            // and stop a corrupt file from being moved aside.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        _connection = new SqliteConnection(csb.ToString());
        _connection.Open();

        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");

        // Checked before anything writes, so a file moved aside is kept exactly as it was found.
        string check = Scalar("PRAGMA quick_check") as string ?? "no answer";
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) return "integrity check: " + check;
        if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'settings'"), CultureInfo.InvariantCulture) > 0)
            Exec("SELECT key, type, value FROM settings LIMIT 0"); // a table of another shape fails here

        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = NORMAL");
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID");
        if (Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture) == 0)
            Exec($"PRAGMA user_version = {SchemaVersion}");

        using (SqliteCommand select = _connection.CreateCommand())
        {
            select.CommandText = "SELECT key, type, value FROM settings";
            using SqliteDataReader r = select.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                string key = r.GetString(0);
                if (TryReadEntry(r, out Entry e)) _values[key] = e;
                else _logError($"Stored settings: the value of '{key}' is unreadable; it reads as its default.");
            }
        }

        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pType = _upsert.Parameters.Add("$type", SqliteType.Text);
        _pValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _pKey.Value = string.Empty;
        _pType.Value = string.Empty;
        _pValue.Value = DBNull.Value;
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

    private static bool TryReadEntry(SqliteDataReader r, out Entry entry)
    {
        entry = default;
        string type = r.IsDBNull(1) ? string.Empty : r.GetString(1);
        Type stored = r.GetFieldType(2);
        switch (type)
        {
            case TypeInt when stored == typeof(long):
                long l = r.GetInt64(2);
                if (l is < int.MinValue or > int.MaxValue) return false;
                entry = new Entry(StoredType.Int, (int)l, 0f, string.Empty);
                return true;
            case TypeFloat when stored == typeof(double) || stored == typeof(long):
                entry = new Entry(StoredType.Float, 0, (float)r.GetDouble(2), string.Empty);
                return true;
            case TypeFloat when r.IsDBNull(2):
                // SQLite keeps no NaN: it stores one as NULL.
                entry = new Entry(StoredType.Float, 0, float.NaN, string.Empty);
                return true;
            case TypeString when stored == typeof(string):
                entry = new Entry(StoredType.String, 0, 0f, r.GetString(2));
                return true;
            default:
                return false;
        }
    }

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
        foreach (string key in _values.Keys) Remember(key);
        _values.Clear();
        if (_deleteAll is not null) Run(_deleteAll, "(all)");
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
            return true;
        }
        catch (SqliteException e)
        {
            FailedWrites++;
            _logError($"Stored settings: a batch of writes to '{Path}' failed ({e.Message}); none of it was kept.");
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
        _pValue.SqliteType = value switch { int => SqliteType.Integer, double => SqliteType.Real, _ => SqliteType.Text };
        // SQLite has no NaN; NULL in a float row stands for it.
        _pValue.Value = value is double d && double.IsNaN(d) ? DBNull.Value : value;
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
            _logError($"Stored settings: writing '{key}' to '{Path}' failed ({e.Message}).");
        }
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
