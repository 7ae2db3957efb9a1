/*
 * Keeps typed values in one dictionary that reads, writes and the sorted listing share; a batch
 * copies that dictionary first and refills it from the copy if its action throws.
 */
using System.Globalization;

namespace Countersteer.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process; tests and benchmarks use it, and the game when
/// no file can be used (<paramref name="saveProblem"/> then says why, for the UI to show).
/// </summary>
public sealed class MemoryStoredSettings(string? saveProblem = null) : IStoredSettings
{
    public string? SaveProblem { get; } = saveProblem;

    /// <summary>
    /// Type says which of I, F and S holds the value; setters replace the whole tuple, so a key has
    /// one type at a time.
    /// </summary>
    private readonly Dictionary<string, (StoredType Type, int I, float F, string S)> _values = new(StringComparer.Ordinal);
    private bool _inBatch;

    /// <summary>
    /// After SetFloat("a", 2f), GetInt("a", 7) finds the key but not the type, and returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.S : defaultValue;

    public void SetInt(string key, int value) => _values[key] = (StoredType.Int, value, 0f, string.Empty);

    public void SetFloat(string key, float value) => _values[key] = (StoredType.Float, 0, value, string.Empty);

    /// <summary>
    /// A null is stored as an empty string, so the key exists afterwards and HasKey returns true.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = (StoredType.String, 0, 0f, value ?? string.Empty);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public bool Batch(Action writes)
    {
        if (_inBatch)
        {
            // An exception here reaches the outer batch, which undoes both; if the outer action
            // catches it, the inner writes made so far stay.
            writes();
            return true;
        }
        // A shallow copy is enough, since the tuples are values and strings are immutable.
        var before = new Dictionary<string, (StoredType Type, int I, float F, string S)>(_values, StringComparer.Ordinal);
        _inBatch = true;
        try
        {
            writes();
            return true;
        }
        catch
        {
            _values.Clear();
            foreach (var p in before) _values[p.Key] = p.Value;
            throw;
        }
        finally
        {
            _inBatch = false;
        }
    }

    /// <summary>
    /// Builds a detached list, so later writes don't change it; invariant formatting gives 0.5 as
    /// "0.5" in any culture.
    /// </summary>
    public IReadOnlyList<StoredEntry> Entries() =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new StoredEntry(p.Key, p.Value.Type, p.Value.Type switch
            {
                StoredType.Int => p.Value.I.ToString(CultureInfo.InvariantCulture),
                StoredType.Float => p.Value.F.ToString("R", CultureInfo.InvariantCulture),
                _ => p.Value.S,
            }))
            .ToList();
}
