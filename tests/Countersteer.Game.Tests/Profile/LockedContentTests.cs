/*
 * Checks how a CarPreset decides whether it is unlocked, whether it can be bought, and what a
 * purchase does to the player's money. The tests put a balance straight into the store, call
 * CanUnlock and TryUnlock, then read the result through PlayerProfile and the store's keys. The
 * last test swaps in a store that fails in the middle of a purchase, to show that money and lock
 * change together or not at all.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;
using GameBalance;

namespace Countersteer.Game.Tests.Profile;

public class LockedContentTests : ProfileFixture
{
    [Fact]
    public void Unlocked_item_is_unlocked_whatever_the_store_holds()
    {
        // The balance of 10,000 covers the price of 500, so the refusal to sell comes from the
        // unlock type and not from a lack of money.
        CarPreset car = NewCar("Free", UnlockType.Unlocked, 500, null);
        Store.SetInt("Money", 10_000);
        Store.SetString("Free_Bought", "x");

        Assert.True(car.IsUnlocked);
        Assert.False(car.CanUnlock);
        Assert.False(car.TryUnlock());
        Assert.Equal(10_000, PlayerProfile.Money);
    }

    /// <summary>
    /// The rows cover one short of the price, the exact price and a surplus: 2500 - 1000 leaves
    /// 1500. A free item is still marked bought, but the balance stays at 0, so no money event is
    /// raised.
    /// </summary>
    [Theory]
    [InlineData(999, 1000, false, 999, 0)]
    [InlineData(1000, 1000, true, 0, 1)]
    [InlineData(2500, 1000, true, 1500, 1)]
    [InlineData(0, 0, true, 0, 0)]
    public void Purchase_spends_the_price_and_marks_the_item_bought(int balance, int price, bool bought, int balanceAfter, int events)
    {
        CarPreset car = NewCar("CarA", UnlockType.UnlockByMoney, price, null);
        Store.SetInt("Money", balance);
        var seen = new List<int>();
        void Handler(int v) => seen.Add(v);
        PlayerProfile.OnMoneyChanged += Handler;
        try
        {
            // CanUnlock is read before TryUnlock, because a successful purchase changes the state
            // it reports on.
            Assert.Equal(bought, car.CanUnlock);
            Assert.Equal(bought, car.TryUnlock());
        }
        finally
        {
            PlayerProfile.OnMoneyChanged -= Handler;
        }

        Assert.Equal(balanceAfter, PlayerProfile.Money);
        Assert.Equal(bought, car.IsUnlocked);
        Assert.Equal(bought, Store.HasKey("CarA_Bought"));
        Assert.Equal(events, seen.Count);
        // The event carries the new balance, not the amount spent.
        if (events == 1) Assert.Equal(balanceAfter, seen[0]);
    }

    [Fact]
    public void Track_locked_item_unlocks_when_its_track_is_completed_and_cannot_be_bought()
    {
        // With a price of 0 and 5000 in hand, money cannot be the reason for the refusal; the
        // unlock type is.
        CarPreset car = NewCar("CarE", UnlockType.UnlockByTrackComleted, 0, Track1);
        Store.SetInt("Money", 5000);

        Assert.False(car.IsUnlocked);
        Assert.False(car.CanUnlock);
        Assert.False(car.TryUnlock());
        Assert.Equal(5000, PlayerProfile.Money);

        // The same car object is asked again afterwards, so the lock has to be worked out from the
        // stored track state at the time of the call.
        PlayerProfile.SetTrackAsComplited(Track1);
        Assert.True(car.IsUnlocked);
    }

    [Fact]
    public void Track_locked_item_without_a_track_stays_locked()
    {
        Assert.False(NewCar("Orphan", UnlockType.UnlockByTrackComleted, 0, null).IsUnlocked);
    }

    [Fact]
    public void An_item_already_bought_is_never_charged_again()
    {
        // The balance would cover a second payment of 1000, so the refusal must come from the item
        // being bought already; a second charge would leave 500.
        Store.SetInt("Money", 2500);
        Assert.True(CarA.TryUnlock());
        Assert.False(CarA.TryUnlock());
        Assert.Equal(1500, PlayerProfile.Money);
        Assert.True(CarA.IsUnlocked);
    }

    [Fact]
    public void A_purchase_the_store_cannot_finish_keeps_both_the_money_and_the_lock()
    {
        var store = new FailingStore("CarA_Bought");
        // Creating this host puts the failing store behind PlayerProfile in place of the fixture's
        // store. CarA still comes from the fixture, which works because its bought state is looked
        // up by name.
        using var host = new HeadlessHost(store: store, rethrow: false);
        store.SetInt("Money", 2500);
        var seen = new List<int>();
        void Handler(int v) => seen.Add(v);
        PlayerProfile.OnMoneyChanged += Handler;

        // The exception from the store does not reach the caller; the purchase reports false
        // instead.
        Assert.False(CarA.TryUnlock());

        PlayerProfile.OnMoneyChanged -= Handler;
        Assert.Equal(2500, PlayerProfile.Money);
        Assert.False(CarA.IsUnlocked);
        // Listeners must not hear of a balance that was never kept.
        Assert.Empty(seen);
    }

    /// <summary>A memory store whose write of one key fails, as a disk that fills up half-way through a purchase.</summary>
    private sealed class FailingStore(string failingKey) : IStoredSettings
    {
        private readonly MemoryStoredSettings _inner = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value)
        {
            // Throws before passing the write on, so the inner store never holds the failing key.
            if (key == failingKey) throw new IOException("disk full");
            _inner.SetInt(key, value);
        }
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public IReadOnlyList<StoredEntry> Entries() => _inner.Entries();
        /// <summary>
        /// The inner store runs the batch, but writes that the action addresses to this wrapper
        /// still pass through SetInt above and can fail there.
        /// </summary>
        public bool Batch(Action writes) => _inner.Batch(writes);
    }
}
