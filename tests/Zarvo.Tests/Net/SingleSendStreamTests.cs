/*
 * Checks how the stream returned by SingleSendStream.Wrap treats reads that give zero bytes, which
 * can mean either a wait for data or a closed connection. Each test gets a fresh loopback
 * connection from InitializeAsync: the client side is wrapped, and a bare socket plays the server,
 * so the test decides when a reply or a close arrives.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zarvo.Tests.Net;

/// <summary>The pooled-connection wrapper over a real loopback TCP connection.</summary>
public sealed class SingleSendStreamTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start and read from
    /// LocalEndpoint.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient client = null!;
    private Socket server = null!;
    private Stream wrapped = null!;

    public async Task InitializeAsync()
    {
        listener.Start();
        client = new TcpClient();
        // Started but not awaited yet, since it completes only once the client connects.
        var accept = listener.AcceptSocketAsync();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        server = await accept;
        wrapped = SingleSendStream.Wrap(client.GetStream());
    }

    public Task DisposeAsync()
    {
        wrapped.Dispose();
        server.Dispose();
        client.Dispose();
        listener.Stop();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Returns what a single receive gives, up to 256 bytes, which suits the short requests used
    /// here.
    /// </summary>
    private async Task<string> ServerReadsAsync()
    {
        var buffer = new byte[256];
        int n = await server.ReceiveAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    private async Task<string> ReadReplyAsync()
    {
        var buffer = new byte[256];
        int n = await wrapped.ReadAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    [Fact]
    public async Task AWaitForBytesOnAReusedConnectionIsNotTakenForACloseAndTheReplyIsRead()
    {
        // A first request and its reply, then the connection idles in the pool.
        await wrapped.WriteAsync("GET /a\r\n\r\n"u8.ToArray());
        Assert.Equal("GET /a\r\n\r\n", await ServerReadsAsync());
        await server.SendAsync("reply a"u8.ToArray());
        Assert.Equal("reply a", await ReadReplyAsync());

        // The platform client waits on the idle connection with a read into no room, then sends the next request on it.
        var waiting = wrapped.ReadAsync(Memory<byte>.Empty).AsTask();
        await wrapped.WriteAsync("PATCH /b\r\n\r\n"u8.ToArray());
        Assert.Equal("PATCH /b\r\n\r\n", await ServerReadsAsync());
        await server.SendAsync("reply b"u8.ToArray());
        // The empty read finishes when reply b makes data available, and takes none of it, so the
        // next read still gets the whole reply.
        Assert.Equal(0, await waiting);
        Assert.Equal("reply b", await ReadReplyAsync());
    }

    [Fact]
    public async Task ACloseAfterARequestWithoutAByteOfReplyFails()
    {
        await wrapped.WriteAsync("PATCH /a\r\n\r\n"u8.ToArray());
        await ServerReadsAsync();
        // Closes only the server's sending half. The client meets the end of the stream with a
        // request unanswered, which must be an IOException, not a zero-byte read.
        server.Shutdown(SocketShutdown.Send);
        await Assert.ThrowsAsync<IOException>(async () => await ReadReplyAsync());
    }

    [Fact]
    public async Task AnEndOfStreamAfterTheReplyBeganIsAPlainEnd()
    {
        await wrapped.WriteAsync("GET /a\r\n\r\n"u8.ToArray());
        await ServerReadsAsync();
        await server.SendAsync("reply"u8.ToArray());
        Assert.Equal("reply", await ReadReplyAsync());
        server.Shutdown(SocketShutdown.Send);
        // Same close, but reply bytes have already come, so the read returns 0 and the text is
        // empty.
        Assert.Equal("", await ReadReplyAsync());
    }
}
