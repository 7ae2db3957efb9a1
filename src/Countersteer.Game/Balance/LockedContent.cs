using Countersteer.Engine.Core;

namespace GameBalance;

public enum UnlockType
{
    Unlocked = 0,
    UnlockByMoney = 1,
    UnlockByTrackComleted = 2,
}

/// <summary>
/// The unlock rule of a car or track, as the designer set it. Whether it was bought or its track
/// completed is kept in the stored settings under the asset's own name, never in the asset: the
/// questions that need the player's data (<c>IsUnlocked</c>, <c>CanUnlock</c>, <c>TryUnlock</c>) are
/// answered by the profile (Countersteer.Game.Profile.LockedContentRules).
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
}
