namespace Countersteer.Engine.Storage;

public enum StoredType { Int, Float, String }

public readonly record struct StoredEntry(string Key, StoredType Type, string Value);

/// <summary>
/// The persistent key-value store of int, float and string values. A value read as another type
/// than it was written reads as the default. Writes are durable before they return (the SQLite
/// backend commits each one); reads come from memory.
/// </summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every stored entry, ordered by key.</summary>
    IReadOnlyList<StoredEntry> Entries();

    /// <summary>
    /// Runs <paramref name="writes"/> as one transaction: every write in it is stored, or (when one
    /// fails, the process dies half-way or the action throws) none is, and the values read back are
    /// the ones from before. Use it for writes that only make sense together (money and what it
    /// bought). Returns whether the writes were stored. A batch inside a batch joins the outer one.
    /// </summary>
    bool Batch(Action writes);

    /// <summary>
    /// Why changes are not reaching the disk right now (a full disk, a read-only data folder, a
    /// file the game refused), for the UI to tell the player; null while every write is saved.
    /// </summary>
    string? SaveProblem => null;
}
