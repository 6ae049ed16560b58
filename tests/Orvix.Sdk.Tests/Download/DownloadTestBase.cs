using System.Security.Cryptography;
using Orvix.Sdk.Tests.Foundation;

namespace Orvix.Sdk.Tests.Download;

/// <summary>Frames on a fixed step with a loopback file server of the tests' own; files land in the test's folder.</summary>
public abstract class DownloadTestBase : HttpTestBase, IAsyncLifetime
{
    protected LoopbackServer Files = null!;

    protected string Dest => Path.Combine(TempDir, "dl").Replace('\\', '/');

    public new async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Files = await LoopbackServer.StartAsync();
    }

    public new async Task DisposeAsync()
    {
        await Files.DisposeAsync();
        await base.DisposeAsync();
    }

    protected static byte[] RandomBytes(int count, int seed)
    {
        var data = new byte[count];
        new Random(seed).NextBytes(data);
        return data;
    }

    protected static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));
}
