namespace Zarvo.Kit;

public enum HapticType
{
    Selection, Success, Warning, Failure,
    LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
}

/// <summary>
/// Short vibration presets. A desktop has no vibration motor, so each preset is a log line, written the first time it
/// plays (a dig plays one many times a second); nothing at all happens while haptics are turned off (the player's
/// vibration setting).
/// </summary>
public static class Haptics
{
    private static readonly HashSet<HapticType> logged = new();

    static Haptics() => Runtime.Resetting += () =>
    {
        Enabled = true;
        logged.Clear();
    };

    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every preset played (not while turned off).</summary>
    public static event Action<HapticType>? Played;

    public static void Play(HapticType type)
    {
        if (!Enabled) return;
        if (logged.Add(type)) Log.Info("haptic: " + Describe(type));
        Played?.Invoke(type);
    }

    public static void Light() => Play(HapticType.LightImpact);

    public static void Medium() => Play(HapticType.MediumImpact);

    public static void Heavy() => Play(HapticType.HeavyImpact);

    public static void Rigid() => Play(HapticType.RigidImpact);

    public static void Soft() => Play(HapticType.SoftImpact);

    public static void Selection() => Play(HapticType.Selection);

    public static void Success() => Play(HapticType.Success);

    public static void Warning() => Play(HapticType.Warning);

    public static void Failure() => Play(HapticType.Failure);

    private static string Describe(HapticType type) => type switch
    {
        HapticType.LightImpact => "light impact",
        HapticType.MediumImpact => "medium impact",
        HapticType.HeavyImpact => "heavy impact",
        HapticType.RigidImpact => "rigid impact",
        HapticType.SoftImpact => "soft impact",
        _ => type.ToString().ToLowerInvariant(),
    };
}
