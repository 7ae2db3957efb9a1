using Countersteer.Game.Profile;
using GameBalance;

namespace Countersteer.Game.Tests.Profile;

public class LockedContentTests : ProfileFixture
{
    [Fact]
    public void Unlocked_item_is_unlocked_whatever_the_store_holds()
    {
        CarPreset car = NewCar("Free", UnlockType.Unlocked, 500, null);
        Store.SetInt("Money", 10_000);
        Store.SetString("Free_Bought", "x");

        Assert.True(car.IsUnlocked);
        Assert.False(car.CanUnlock);
        Assert.False(car.TryUnlock());
        Assert.Equal(10_000, PlayerProfile.Money);
    }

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
        if (events == 1) Assert.Equal(balanceAfter, seen[0]);
    }

    [Fact]
    public void Track_locked_item_unlocks_when_its_track_is_completed_and_cannot_be_bought()
    {
        CarPreset car = NewCar("CarE", UnlockType.UnlockByTrackComleted, 0, Track1);
        Store.SetInt("Money", 5000);

        Assert.False(car.IsUnlocked);
        Assert.False(car.CanUnlock);
        Assert.False(car.TryUnlock());
        Assert.Equal(5000, PlayerProfile.Money);

        PlayerProfile.SetTrackAsComplited(Track1);
        Assert.True(car.IsUnlocked);
    }

    [Fact]
    public void Track_locked_item_without_a_track_stays_locked()
    {
        Assert.False(NewCar("Orphan", UnlockType.UnlockByTrackComleted, 0, null).IsUnlocked);
    }
}
