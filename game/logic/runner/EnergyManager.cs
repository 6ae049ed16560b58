using Orvix.Game.Actions;

namespace Orvix.Game.LogicRunner;

/// <summary>Energy in memory: one point per interval up to the maximum, against the server clock.</summary>
public class EnergyManager : LiteBehaviour
{
    public bool _initialized;
    /// <summary>Start of the current regeneration interval, Unix seconds on the server clock.</summary>
    public long _energyTime;
    public int _energy;
    public OfflineRunner? runner;

    public int Energy => _energy;
    public long EnergyTime => _energyTime;

    private Constants Const => runner!.constants;

    private long Now => runner!.gameProfile!.GetServerTimestampUTC();

    public void InitManager(OfflineRunner owner) => runner = owner;

    public void GotUserData()
    {
        _initialized = true;
        var profile = runner!.Profile;
        if (profile.items.ContainsKey(Const.EnergyItemId)) _energy = (int)profile.items.GetItemCount(Const.EnergyItemId);
        _energyTime = profile.energyLastTime <= 0 ? Now : profile.energyLastTime;
    }

    public bool CheckEnergy() => _energy >= Const.EnergyCost;

    public void CostEnergy()
    {
        if (!CheckEnergy()) return;
        var old = _energy;
        var after = old - Const.EnergyCost;
        // Regeneration counts from the moment the energy drops below the maximum.
        if (old >= Const.EnergyMax && after < Const.EnergyMax) _energyTime = Now;
        _energy = after;
        runner!.notificationManager?.EnergyUpdate(old, _energy, _energyTime);
    }

    public EnergyUpdateInfo GetEnergyDelta() => new() { lastEnergyTime = _energyTime, num = _energy };

    /// <summary>Writes the energy and its interval start into the open transaction.</summary>
    public void FlushEnergyInfo()
    {
        var profile = runner!.Profile;
        profile.itemsAccess.SetItemCount(Const.EnergyItemId, _energy);
        profile.energyLastTime = _energyTime;
    }

    public void SyncEnergyInfo()
    {
        var old = _energy;
        _energy = (int)runner!.Profile.items.GetItemCount(Const.EnergyItemId);
        if (old != _energy) runner.notificationManager?.EnergyUpdate(old, _energy, _energyTime);
    }

    public long GetNextTimestamp() =>
        _initialized && runner != null && _energy < Const.EnergyMax ? _energyTime + Const.EnergyFillTime : -1;

    public bool UpdateEnergy()
    {
        if (!_initialized) return false;
        var now = Now;
        if (_energy >= Const.EnergyMax) return false;
        var elapsed = now - _energyTime;
        if (elapsed <= 0) return false;
        var n = Const.EnergyFillTime > 0 ? elapsed / Const.EnergyFillTime : 0;
        var old = _energy;
        var sum = (float)_energy + (float)n * Const.EnergyFillAmount;
        _energy = (int)Math.Clamp(sum, 0f, Const.EnergyMax);
        _energyTime += n * Const.EnergyFillTime;
        if (n < 1) return false;
        runner!.notificationManager?.EnergyUpdate(old, _energy, _energyTime);
        return true;
    }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        UpdateEnergy();
    }
}
