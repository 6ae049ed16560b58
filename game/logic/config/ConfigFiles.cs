using Kelvarine;

namespace Config;

/// <summary>Where the tables take their bytes from: the framework's configuration-file loading.</summary>
public static class ConfigFiles
{
    /// <summary>Replaces the file source (tests); none restores the framework's loader.</summary>
    internal static Func<string, byte[]?>? Source;

    /// <summary>The bytes of a table file such as "Buff.bytes", or none when it cannot be found (logged).</summary>
    public static byte[]? Load(string fileName) => Source != null ? Source(fileName) : LoaderManager.LoadConfigFile(fileName);
}
