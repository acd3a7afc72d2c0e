using Skid.Engine;

/// <summary>Content that may start locked: a car or a track, bought for money or unlocked by completing a
/// track. The unlock queries and the purchase read and write the player profile.</summary>
public abstract partial class LockedContent : ConfigAsset
{
    public enum UnlockType
    {
        /// <summary>Available from the start.</summary>
        Unlocked = 0,
        /// <summary>Bought for <see cref="Price"/>.</summary>
        UnlockByMoney = 1,
        /// <summary>Available once <see cref="CompleteTrackForUnlock"/> has been completed.</summary>
        UnlockByTrackComleted = 2,
    }

    public UnlockType Unlock;
    /// <summary>Game money; meaningful for <see cref="UnlockType.UnlockByMoney"/>.</summary>
    public int Price;
    /// <summary>The track whose completion unlocks this; set for <see cref="UnlockType.UnlockByTrackComleted"/>.</summary>
    public GameBalance.TrackPreset? CompleteTrackForUnlock;

    protected LockedContent() { }

    protected LockedContent(UnlockType unlock, int price, GameBalance.TrackPreset? completeTrackForUnlock)
    {
        Unlock = unlock;
        Price = price;
        CompleteTrackForUnlock = completeTrackForUnlock;
    }

    public UnlockType GetUnlockType => Unlock;
    public int GetPrice => Price;
    public GameBalance.TrackPreset? GetCompleteTrackForUnlock => CompleteTrackForUnlock;
}
