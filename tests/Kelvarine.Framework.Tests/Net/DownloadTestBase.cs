using System.Security.Cryptography;
using Orvix.Sdk.Tests.Download;
using Server;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>The net fixture plus a loopback file server of the tests' own, and the local server with its update folder on demand.</summary>
public abstract class DownloadTestBase : NetTestBase, IAsyncLifetime
{
    protected LoopbackServer Files = null!;

    private LocalServer? updateServer;

    protected string Dest => Path.Combine(Root, "dl").Replace('\\', '/');

    /// <summary>The folder the update server answers from.</summary>
    protected string UpdatesFolder => Path.Combine(Root, "updates");

    public virtual async Task InitializeAsync() => Files = await LoopbackServer.StartAsync();

    public virtual async Task DisposeAsync()
    {
        await Files.DisposeAsync();
        if (updateServer is not null) await updateServer.DisposeAsync();
    }

    /// <summary>The local server with its update routes over <see cref="UpdatesFolder"/> and the test control on.</summary>
    protected async Task<LocalServer> StartUpdateServerAsync()
    {
        Directory.CreateDirectory(UpdatesFolder);
        updateServer = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(Root, "server"),
            UpdatesFolder = UpdatesFolder,
            EnableTestControl = true,
        });
        return updateServer;
    }

    protected static string UpdateBase(LocalServer server) => server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/update";

    protected static byte[] RandomBytes(int count, int seed)
    {
        var data = new byte[count];
        new Random(seed).NextBytes(data);
        return data;
    }

    protected static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

}
