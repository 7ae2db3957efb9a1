using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;

namespace Countersteer.Game.Profile;

/// <summary>
/// One finished result's worth of changes to the player's data: what it pays (each payment with what
/// it is for, for the screens) and what it stores. Built by the rules, committed by <see cref="ResultLedger"/>.
/// </summary>
public sealed class ResultEntry
{
    private readonly List<(string Label, int Amount)> _payments = new();
    private readonly List<Action> _writes = new();

    public ResultEntry(string id) => Id = id;

    /// <summary>The result's own id: an entry of the same id is stored once.</summary>
    public string Id { get; }

    /// <summary>All it pays.</summary>
    public int Money { get; private set; }

    public IReadOnlyList<(string Label, int Amount)> Payments => _payments;

    /// <summary>Adds a payment (0 is listed too: a place that pays nothing still says so).</summary>
    public ResultEntry Pay(string label, int amount)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "a result pays, it never charges");
        _payments.Add((label, amount));
        Money = Money.SaturatingAdd(amount);
        return this;
    }

    /// <summary>A write to the store that belongs to this result (through the profile's setters, never the money).</summary>
    public ResultEntry Write(Action write)
    {
        _writes.Add(write);
        return this;
    }

    internal IReadOnlyList<Action> Writes => _writes;
}

public enum CommitOutcome
{
    /// <summary>Paid and stored, all in one transaction.</summary>
    Stored,

    /// <summary>A result of this id was stored before: nothing was paid or written again.</summary>
    AlreadyStored,

    /// <summary>The store refused the transaction: nothing of it was kept.</summary>
    Failed,
}

/// <summary>
/// Where every result's money and records reach the store: a level, a race, a cup's round and its
/// prize, the daily challenge. An entry is committed in one transaction of the stored settings with
/// its money (the balance "Money", once) and the mark that its id is stored, so a kill before the
/// commit loses only the result in hand, a kill after it loses nothing, and the same result is never
/// paid twice (its id is found among the ones stored). The money event is raised once, after the
/// transaction, with the new balance.
/// </summary>
public static class ResultLedger
{
    /// <summary>How many stored ids are remembered: far more than results can be in hand at once.</summary>
    public const int Remembered = 64;

    private static IStoredSettings Store => GameWorld.Current.Store;

    /// <summary>A new id of <paramref name="kind"/> ("race-12"); its number is kept so no later result gets it.</summary>
    public static string NewId(string kind)
    {
        int n = StoredValues.Int(C.LedgerSerial, 0, int.MaxValue - 1) + 1;
        Store.SetInt(C.LedgerSerial, n);
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}", kind, n);
    }

    /// <summary>
    /// The id of the result of <paramref name="owner"/> (a session, a level run): made at the first ask and the
    /// same for the owner's life in this world, so every screen of one session commits under one id.
    /// </summary>
    public static string IdFor(int owner, string kind)
    {
        Dictionary<int, string> ids = WorldState.Current<Owners>().Ids;
        if (!ids.TryGetValue(owner, out string? id)) ids[owner] = id = NewId(kind);
        return id;
    }

    /// <summary>The id has been stored.</summary>
    public static bool IsStored(string id) => Done().Contains(id);

    /// <summary>Pays and stores <paramref name="entry"/> in one transaction, unless an entry of its id was stored already.</summary>
    public static CommitOutcome Commit(ResultEntry entry)
    {
        List<string> done = Done();
        if (done.Contains(entry.Id)) return CommitOutcome.AlreadyStored;
        GameWorld world = GameWorld.Current;
        int before = PlayerProfile.Money, after = before.SaturatingAdd(entry.Money);
        done.Add(entry.Id);
        if (done.Count > Remembered) done.RemoveRange(0, done.Count - Remembered);
        bool stored;
        try
        {
            stored = Store.Batch(() =>
            {
                foreach (Action write in entry.Writes) write();
                if (after != before) Store.SetInt(C.Money, after);
                Store.SetString(C.LedgerDone, string.Join(",", done));
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            world.Log.Error($"The result '{entry.Id}' could not be stored: {e.Message}");
            return CommitOutcome.Failed;
        }
        if (!stored)
        {
            world.Log.Error($"The result '{entry.Id}' could not be stored");
            return CommitOutcome.Failed;
        }
        if (after != before) WorldState.Current<ProfileEvents>().RaiseMoneyChanged(after);
        return CommitOutcome.Stored;
    }

    private static List<string> Done()
    {
        string? text = StoredValues.String(C.LedgerDone);
        var ids = new List<string>();
        if (string.IsNullOrEmpty(text)) return ids;
        foreach (string id in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) ids.Add(id);
        return ids;
    }

    private sealed class Owners
    {
        public readonly Dictionary<int, string> Ids = new();
    }
}
