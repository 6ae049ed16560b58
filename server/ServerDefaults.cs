namespace Server;

/// <summary>Fixed values the packaged settings resources and the embedding app agree on.</summary>
public static class ServerDefaults
{
    /// <summary>The port the packaged settings resources point at.</summary>
    public const int Port = 38517;

    public const string AccountBasePath = "/account";
    public const string GameBasePath = "/game";

    public static readonly TimeSpan AccessTokenLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// Where the server keeps its database when the caller names no folder: the app's persistent data folder plus "server".
    /// </summary>
    public static string DataFolder(string? persistentDataFolder = null)
    {
        if (!string.IsNullOrEmpty(persistentDataFolder))
            return Path.Combine(persistentDataFolder, "server");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "MineDefence", "server");
    }
}
