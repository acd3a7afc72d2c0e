using GameBalance;

public abstract partial class LockedContent
{
    /// <summary>Bought content counts once its flag exists; track-unlocked content once its track is
    /// completed (content without a track to complete stays locked); anything else is open.</summary>
    public bool IsUnlocked => Unlock switch
    {
        UnlockType.UnlockByMoney => PlayerProfile.ObjectIsBought(this),
        UnlockType.UnlockByTrackComleted => CompleteTrackForUnlock is TrackPreset track && PlayerProfile.TrackIsComplited(track),
        _ => true,
    };

    /// <summary>Whether the player can pay for this now; only money-unlocked content can be bought.</summary>
    public bool CanUnlock => Unlock == UnlockType.UnlockByMoney && PlayerProfile.Money >= Price;

    /// <summary>Buys this: takes <see cref="Price"/> from the money (raising the money event unless the price
    /// is 0) and marks it bought. False, changing nothing, for content that is not for sale or too dear.
    /// Does not look at <see cref="IsUnlocked"/>: callers offer a purchase only for locked content.</summary>
    public bool TryUnlock()
    {
        if (Unlock != UnlockType.UnlockByMoney) return false;
        var money = PlayerProfile.Money;
        if (money < Price) return false;
        PlayerProfile.Money = money - Price;
        PlayerProfile.SetObjectAsBought(this);
        return true;
    }
}
