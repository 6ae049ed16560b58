namespace Kelvarine.UpdateTool;

/// <summary>The version record packaged with the application: the resource version and the resource server's address.</summary>
public sealed class UpdateData
{
    /// <summary>The address used when the packaged record names none.</summary>
    public const string DefaultServer = "updateServer";

    public string version = "1";

    public string server = DefaultServer;
}
