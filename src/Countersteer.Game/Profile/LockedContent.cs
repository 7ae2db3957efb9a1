using Countersteer.Engine.Core;
using GameBalance;

namespace Countersteer.Game.Profile;

public enum UnlockType
{
    Unlocked = 0,
    UnlockByMoney = 1,
    UnlockByTrackComleted = 2,
}

/// <summary>
/// The unlock rule of a car or track. Whether it was bought or its track completed is kept in the
/// stored settings under the asset's own name, never in the asset.
/// </summary>
public abstract class LockedContent : Asset
{
    protected LockedContent(string name) : base(name) { }

    public UnlockType Unlock;

    /// <summary>Money units; only used with <see cref="UnlockType.UnlockByMoney"/>.</summary>
    public int Price;

    /// <summary>Only used with <see cref="UnlockType.UnlockByTrackComleted"/>; content checks make sure it is set.</summary>
    public TrackPreset? CompleteTrackForUnlock;

    public UnlockType GetUnlockType => Unlock;
    public int GetPrice => Price;
    public TrackPreset? GetCompleteTrackForUnlock => CompleteTrackForUnlock;

    public bool IsUnlocked => Unlock switch
    {
        UnlockType.Unlocked => true,
        UnlockType.UnlockByMoney => PlayerProfile.ObjectIsBought(this),
        // A track-locked item without its track stays locked rather than failing.
        UnlockType.UnlockByTrackComleted => CompleteTrackForUnlock is not null && PlayerProfile.TrackIsComplited(CompleteTrackForUnlock),
        _ => false,
    };

    /// <summary>Affordable now; also true for an item already bought.</summary>
    public bool CanUnlock => Unlock == UnlockType.UnlockByMoney && PlayerProfile.Money >= Price;

    /// <summary>Spends the price and marks the item bought; the purchase does not select it.</summary>
    public bool TryUnlock()
    {
        if (!CanUnlock) return false;
        PlayerProfile.Money -= Price;
        PlayerProfile.SetObjectAsBought(this);
        return true;
    }
}
