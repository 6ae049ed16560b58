using System.Security.Cryptography;
using Kelvarine.Framework.Tests.Core;
using Orvix.Sdk.Tests.Download;
using Server;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>The core fixture plus a loopback file server of the tests' own, and the local server with its update folder on demand.</summary>
public abstract class NetTestBase : CoreTestBase, IAsyncLifetime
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

    /// <summary>Runs frames until the condition holds; fails with the last log lines after the deadline (real time).</summary>
    protected void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out; last log lines:\n" + string.Join("\n", Lines.TakeLast(15).Select(l => l.Level + " " + l.Message)));
            Host.RunFrame();
            Thread.Yield();
        }
    }

    protected static byte[] RandomBytes(int count, int seed)
    {
        var data = new byte[count];
        new Random(seed).NextBytes(data);
        return data;
    }

    protected static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    protected IReadOnlyList<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
}
