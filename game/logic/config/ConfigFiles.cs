using Zarvo;

namespace Config;

/// <summary>Where the tables take their bytes from: the framework's configuration-file loading.</summary>
public static class ConfigFiles
{
    /// <summary>Replaces the file source (tests); none restores the framework's loader.</summary>
    internal static Func<string, byte[]?>? Source;

    /// <summary>The bytes of a table file such as "Buff.bytes", or none when it cannot be found.</summary>
    public static byte[]? Load(string fileName) => Source != null ? Source(fileName) : LoadPackaged(fileName);

    private static byte[]? LoadPackaged(string fileName)
    {
        var path = "Config/" + (fileName.EndsWith(".bytes", StringComparison.Ordinal) ? fileName[..^".bytes".Length] : fileName);
        var asset = Assets.Load<TextAsset>(path);
        if (asset != null) return asset.Bytes;
        ConfigLog.Error("read config fail. name = " + path);
        ConfigLog.Error("文件读取失败 name = " + fileName);
        return null;
    }
}

internal static class ConfigLog
{
    public static void Error(string message) => Log.Error("[DLog]: " + message + " ");
}
