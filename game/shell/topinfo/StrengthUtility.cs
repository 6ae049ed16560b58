using Orvix;
using Orvix.Game;

/// <summary>The energy maximum and the seconds to the next regenerated point.</summary>
public sealed class StrengthUtility : OrvixMonoManager<StrengthUtility>
{
    public static int MaxStrength => ViewModelUtility.GlobalSettingPart.MaxStrength;

    public static int recoverTime => ViewModelUtility.GlobalSettingPart.StrengthRecoverSecond;

    /// <summary>Seconds until the next energy point: last regeneration step + recovery time − server now (64-bit).</summary>
    public static long RecoverEnergySeconds
    {
        get
        {
            var p = OrvixGameManager.Instance.Profile;
            if (p is null) return 0;
            return p.EnergyTimestampUTC + recoverTime - p.ServerTimestampUTC;
        }
    }
}
