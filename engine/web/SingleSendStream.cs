namespace Zarvo;

/// <summary>
/// Wraps a pooled HTTP connection so that a request the server read and then closed on without a byte of reply ends
/// as a failure instead of an end of stream. The platform client resends on its own after such an end of stream, on
/// fresh and reused connections alike, so one attempt of ours would otherwise reach the server up to four times.
/// </summary>
public sealed class SingleSendStream : Stream
{
    private readonly Stream inner;

    // Bytes read since the current request went out; an end of stream with none is a close without reply.
    private long readSinceWrite;

    // A request has been written on this connection and its reply has not begun.
    private volatile bool awaitingReply;

    private SingleSendStream(Stream inner) => this.inner = inner;

    /// <summary>One connection's stream, wrapped as <see cref="Apply"/> wraps each.</summary>
    internal static Stream Wrap(Stream inner) => new SingleSendStream(inner);

    /// <summary>Turns the platform client's own resending off for every connection of the handler.</summary>
    public static SocketsHttpHandler Apply(SocketsHttpHandler handler)
    {
        handler.PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new SingleSendStream(context.PlaintextStream));
        return handler;
    }

    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    // A read into no room answers 0 once bytes wait, not at the end of the stream: the platform client waits on an idle
    // pooled connection that way, and its 0 must not be taken for a close.
    public override int Read(byte[] buffer, int offset, int count) =>
        count == 0 ? inner.Read(buffer, offset, count) : Counted(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => buffer.IsEmpty ? inner.Read(buffer) : Counted(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        return buffer.IsEmpty ? read : Counted(read);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private int Counted(int read)
    {
        if (read == 0 && awaitingReply && Interlocked.Read(ref readSinceWrite) == 0)
            throw new IOException("The server closed the connection without a reply.");
        Interlocked.Add(ref readSinceWrite, read);
        return read;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        BeginRequest();
        inner.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        BeginRequest();
        inner.Write(buffer);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        BeginRequest();
        return inner.WriteAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private void BeginRequest()
    {
        // The first write after a reply (or on a new connection) starts the next request; later writes are its body.
        if (awaitingReply && Interlocked.Read(ref readSinceWrite) == 0) return;
        Interlocked.Exchange(ref readSinceWrite, 0);
        awaitingReply = true;
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
