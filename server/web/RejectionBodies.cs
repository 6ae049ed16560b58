using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Server.Web;

/// <summary>
/// Gives the web host's own rejections the reply envelope. The host refuses some requests before any of our code runs
/// (a request line or headers too long, a path it cannot decode) and answers them with an empty body; this connection
/// step reads the responses going out and fills such an empty error response with {"code", "message"}. Every
/// response of ours has a body, so an empty one with an error status can only be the host's.
/// </summary>
public static class RejectionBodies
{
    private const int MaxHeadBytes = 64 * 1024;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public static ConnectionDelegate Use(ConnectionDelegate next) => async connection =>
    {
        var transport = connection.Transport;
        var outgoing = new Pipe();
        connection.Transport = new Duplex(transport.Input, outgoing.Writer);
        var pump = PumpAsync(outgoing.Reader, transport.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            await outgoing.Writer.CompleteAsync();
            await pump;
            connection.Transport = transport;
        }
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    private enum State { Head, Body, Through }

    private static async Task PumpAsync(PipeReader reader, PipeWriter writer)
    {
        var state = State.Head;
        long bodyLeft = 0;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                var buffer = result.Buffer;
                while (!buffer.IsEmpty)
                {
                    if (state == State.Through)
                    {
                        Write(writer, buffer);
                        buffer = buffer.Slice(buffer.End);
                    }
                    else if (state == State.Body)
                    {
                        var part = buffer.Slice(0, Math.Min(bodyLeft, buffer.Length));
                        Write(writer, part);
                        bodyLeft -= part.Length;
                        buffer = buffer.Slice(part.End);
                        if (bodyLeft == 0) state = State.Head;
                    }
                    else
                    {
                        var end = Find(buffer, HeadEnd);
                        if (end is null)
                        {
                            // Not a response head we can read (or not yet whole): pass everything on unchanged.
                            if (buffer.Length > MaxHeadBytes || !StartsLikeAResponse(buffer) || result.IsCompleted) state = State.Through;
                            else break;
                            continue;
                        }
                        var headBytes = buffer.Slice(0, end.Value);
                        buffer = buffer.Slice(end.Value);
                        (state, bodyLeft) = Forward(writer, Encoding.Latin1.GetString(headBytes.ToArray()));
                    }
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
                var flushed = await writer.FlushAsync();
                if (result.IsCompleted || flushed.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or ConnectionAbortedException)
        {
            // The connection went away: nothing more can be sent.
        }
        finally
        {
            await reader.CompleteAsync();
            await writer.CompleteAsync();
        }
    }

    /// <summary>Writes a response head, with an envelope body when it is the host's empty error response; what follows it.</summary>
    private static (State, long) Forward(PipeWriter writer, string head)
    {
        var lines = head[..^4].Split("\r\n");
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal)
            || !int.TryParse(status[1], NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            Write(writer, head);
            return (State.Through, 0);
        }
        long? length = null;
        bool chunked = false, typed = false;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) length = n;
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) chunked = true;
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) typed = true;
        }
        if (chunked)
        {
            Write(writer, head);
            return (State.Through, 0);
        }
        if (code >= 400 && length == 0 && !typed)
        {
            byte[] body = Encoding.UTF8.GetBytes(Envelope.Fail(code >= 500 ? ServerCodes.InternalError : ServerCodes.InvalidRequest, MessageOf(code), code).ToJson());
            var rewritten = new StringBuilder(lines[0]).Append("\r\n");
            foreach (var line in lines.Skip(1))
                if (!line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) rewritten.Append(line).Append("\r\n");
            rewritten.Append("Content-Type: application/json; charset=utf-8\r\n");
            rewritten.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n\r\n");
            Write(writer, rewritten.ToString());
            writer.Write(body);
            return (State.Head, 0);
        }
        Write(writer, head);
        return length is > 0 ? (State.Body, length.Value) : (State.Head, 0);
    }

    private static string MessageOf(int status) => status switch
    {
        400 => "malformed request",
        408 => "the request took too long to arrive",
        413 => "request body too large",
        414 => "request target too long",
        431 => "request headers too large",
        _ => "request refused",
    };

    private static bool StartsLikeAResponse(ReadOnlySequence<byte> buffer)
    {
        var prefix = "HTTP/"u8;
        if (buffer.Length < prefix.Length) return prefix.StartsWith(buffer.ToArray());
        return buffer.Slice(0, prefix.Length).ToArray().AsSpan().SequenceEqual(prefix);
    }

    private static SequencePosition? Find(ReadOnlySequence<byte> buffer, byte[] needle)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, needle, advancePastDelimiter: true) ? reader.Position : null;
    }

    private static void Write(PipeWriter writer, string text) => writer.Write(Encoding.Latin1.GetBytes(text));

    private static void Write(PipeWriter writer, ReadOnlySequence<byte> bytes)
    {
        foreach (var segment in bytes) writer.Write(segment.Span);
    }
}
