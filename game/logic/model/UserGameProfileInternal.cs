namespace Orvix.Game.Model;

/// <summary>The profile of the game: energy, server time and chapter questions go to the holder that built it.</summary>
public sealed class UserGameProfileInternal : UserProfileInternal, UserGameProfile
{
    /// <summary>Type of the item-data rows that name a profile item.</summary>
    public const int ProfileItemType = 1;

    private readonly OrvixGameProfile? _profileManager;

    public UserGameProfileInternal(OrvixGameProfile? profileManager) => _profileManager = profileManager;

    public int EnergyValue => _profileManager?.GetEnergyValue() ?? 0;

    public long EnergyTimestampUTC => _profileManager?.GetEnergyTimestampUTC() ?? 0;

    public long EnergyNextTimestampUTC => _profileManager?.GetEnergyNextTimestampUTC() ?? -1;

    public long EnergyNextSeconds => _profileManager?.GetEnergyNextSeconds() ?? -1;

    public long ServerTimestampUTC => _profileManager?.GetServerTimestampUTC() ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public DateTime ServerTimeUTC => _profileManager?.GetServerTimeUTC() ?? DateTime.UnixEpoch.AddSeconds(ServerTimestampUTC);

    public int GetMaxUnlockedChapter() => _profileManager?.GetMaxUnlockedChapter() ?? 1;

    public long GetRewardItemCount(int itemId) => itemsAccess.GetItemCount(ProfileItemOf(itemId));

    public void AddRewardItemCount(int itemId, long count)
    {
        var item = ProfileItemOf(itemId);
        itemsAccess.SetItemCount(item, itemsAccess.GetItemCount(item) + count);
    }

    public void SetRewardItemCount(int itemId, long count) => itemsAccess.SetItemCount(ProfileItemOf(itemId), count);

    /// <summary>The profile item a reward id names; checked before anything changes.</summary>
    private static int ProfileItemOf(int rewardId)
    {
        var row = global::Config.ConfigManager.Instance.ItemDataData[rewardId]
            ?? throw new KeyNotFoundException($"No item-data row for reward id {rewardId}.");
        if (row.type != ProfileItemType)
            throw new NotImplementedException($"Reward id {rewardId} has item type {row.type}, which is not a profile item.");
        return row.index;
    }
}
