namespace Server;

public sealed class LocalServerOptions
{
    /// <summary>Loopback address and port to listen on, e.g. "http://127.0.0.1:38517"; port 0 picks a free port.</summary>
    public string ListenUrl { get; set; } = $"http://127.0.0.1:{ServerDefaults.Port}";

    /// <summary>
    /// A socket already bound and listening on a loopback address, which the server takes over in place of binding
    /// <see cref="ListenUrl"/>, and closes at its stop: a caller that must know the address before the server is up
    /// binds it first.
    /// </summary>
    public System.Net.Sockets.Socket? Listener { get; set; }

    /// <summary>Folder of the database; created when missing. Null means <see cref="ServerDefaults.DataFolder"/>.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Folder the update server answers "/update/{path}" from; none serves no updates.</summary>
    public string? UpdatesFolder { get; set; }

    /// <summary>Logs every request to the console and opens the debug item grant.</summary>
    public bool Debug { get; set; }

    /// <summary>Opens the fault-injection surface under "/test-control". Off by default.</summary>
    public bool EnableTestControl { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = ServerDefaults.AccessTokenLifetime;
    public TimeSpan RefreshTokenLifetime { get; set; } = ServerDefaults.RefreshTokenLifetime;

    /// <summary>New device accounts the server makes at most per minute and per day (token buckets); logins of known devices are not counted.</summary>
    public int NewAccountsPerMinute { get; set; } = 30;
    public int NewAccountsPerDay { get; set; } = 1000;

    /// <summary>Another place the server's log lines go, besides the console (at the console's level).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LogProvider { get; set; }

    /// <summary>Clock of token expiry and server time; tests may replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}

/// <summary>Raised when the server cannot start; the message says why in plain words.</summary>
public sealed class LocalServerException(string message, Exception? inner = null, bool portInUse = false) : Exception(message, inner)
{
    /// <summary>The server could not start because another program holds its port.</summary>
    public bool PortInUse { get; } = portInUse;
}
