using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>What a car's or track's unlock rule says for this player: read from and written to the profile.</summary>
public static class LockedContentRules
{
    extension(LockedContent content)
    {
        public bool IsUnlocked => content.Unlock switch
        {
            UnlockType.Unlocked => true,
            UnlockType.UnlockByMoney => PlayerProfile.ObjectIsBought(content),
            // A track-locked item without its track stays locked rather than failing.
            UnlockType.UnlockByTrackComleted => content.CompleteTrackForUnlock is not null && PlayerProfile.TrackIsComplited(content.CompleteTrackForUnlock),
            _ => false,
        };

        /// <summary>Affordable now; also true for an item already bought.</summary>
        public bool CanUnlock => content.Unlock == UnlockType.UnlockByMoney && PlayerProfile.Money >= content.Price;

        /// <summary>
        /// Spends the price and marks the item bought, as one stored transaction: the money and the
        /// bought flag are stored together or not at all. An item already unlocked is never charged
        /// again. The purchase does not select it.
        /// </summary>
        public bool TryUnlock()
        {
            if (content.IsUnlocked || !content.CanUnlock) return false;
            return PlayerProfile.Buy(content, content.Price);
        }
    }
}
