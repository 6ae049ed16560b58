using Newtonsoft.Json;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;
using Zarvo;

namespace Orvix.Game;

/// <summary>Owns the one player profile of the process and opens the transactions that change it.</summary>
public class OrvixGameProfile : LiteBehaviour
{
    private const long UnixEpochMilliseconds = 62135596800000;

    private readonly TransactionManager transactionManager = new();
    private UserGameProfileInternal? _profile;
    private OfflineRunner? runner;

    /// <summary>Raised after each load of the server's user data.</summary>
    public event Action? OnGotServerData;

    public void InitManager(OfflineRunner runner) => this.runner = runner;

    /// <summary>Builds a fresh profile from the server's user data; the previous one is dropped.</summary>
    public void ParseUserData(IDictionary<string, object?> userData)
    {
        _profile = new UserGameProfileInternal(this);
        _profile.Deserialize(userData);
        Log.Info(JsonConvert.SerializeObject(_profile.Serialize(), Formatting.None));
        OnGotServerData?.Invoke();
    }

    public UserGameProfile? GetData() => _profile;

    public UserGameProfileInternal? GetProfile() => _profile;

    /// <summary>
    /// Opens a transaction on the whole profile for an action context. The regenerated energy is written first, so
    /// every action's change set carries the current energy.
    /// </summary>
    public TransactionObject BeginTransaction(object? data)
    {
        var profile = _profile ?? throw new InvalidOperationException("No profile has been loaded.");
        var transaction = transactionManager.BeginTransaction(data, profile);
        try
        {
            runner?.energyManager.FlushEnergyInfo();
        }
        catch
        {
            // A failed flush must not leave the profile stuck in a transaction nobody holds.
            transaction.Rollback();
            throw;
        }
        return transaction;
    }

    public int GetEnergyValue() => runner?.EnergyValue ?? 0;

    public long GetEnergyTimestampUTC() => runner?.EnergyTimestampUTC ?? 0;

    public long GetEnergyNextTimestampUTC() => runner?.EnergyNextTimestampUTC ?? -1;

    public long GetEnergyNextSeconds()
    {
        var next = GetEnergyNextTimestampUTC();
        if (next < 0) return -1;
        return Math.Max(0, next - GetServerTimestampUTC());
    }

    public long GetServerTimestampUTC()
    {
        var clock = runner?.UTCServerTime ?? DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        return (clock - UnixEpochMilliseconds) / 1000;
    }

    public DateTime GetServerTimeUTC() => DateTime.UnixEpoch.AddSeconds(GetServerTimestampUTC());

    public int GetMaxUnlockedChapter() => runner?.MaxUnlockedChapter ?? 1;
}
