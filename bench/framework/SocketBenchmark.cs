/*
 * Measures how fast received bytes are cut into packets, first without a network and then over
 * real TCP. Framing and OneLargePacket push prepared pieces straight into a BufferBase and take
 * packets out while it reports a full one. The first does so with many small packets, the second
 * with a single huge one set beside a plain copy. TcpEcho then runs the test server and the client
 * in one headless host, where each call to Frame moves the exchange on, and resets the runtime
 * when done.
 */
using System.Diagnostics;
using Kelvarine.Net;
using Kelvarine.Net.TestServer;
using Zarvo;

namespace Bench.Framework;

/// <summary>
/// The stream framing of the socket client: packets of 4 KiB payload pushed in 40,960-byte pieces, as the receive
/// buffer hands them over (target: at least 1 GB/s on one core); one 40 MB packet in such pieces; then TCP echo packets a second with one in flight,
/// the client against the loopback test server.
/// </summary>
public sealed class SocketBenchmark : IBenchmark
{
    private const int Payload = 4096;
    /// <summary>
    /// One piece holds just under ten packets of 4,104 bytes, so packets regularly straddle two
    /// pushes.
    /// </summary>
    private const int Piece = 40_960;

    public string Name => "net-socket";

    public void Run(BenchContext context)
    {
        Framing(context);
        OneLargePacket(context);
        TcpEcho(context);
    }

    private static void Framing(BenchContext context)
    {
        // A stream of whole packets cut into receive-sized pieces that do not line up with the packets.
        int packetLen = Payload + 8;
        // 2,048 packets of 4,104 bytes make a stream of 8,404,992 bytes.
        int packets = 2048;
        var stream = new byte[packetLen * packets];
        for (int i = 0; i < packets; i++)
        {
            var p = new SendData(i, packetLen + 1);
            p.AddBytes(new byte[Payload]);
            // Takes exactly packetLen bytes, the 8 of header and the 4,096 of payload, though the
            // packet was made with one more.
            Buffer.BlockCopy(p.Data, 0, stream, i * packetLen, packetLen);
        }
        var pieces = new List<byte[]>();
        // Only whole pieces are kept: 205 of them, 8,396,800 bytes. The last 8,192 bytes of the
        // stream are dropped, so a pass completes 2,046 packets and ends 16 bytes into the next.
        for (int at = 0; at + Piece <= stream.Length; at += Piece) pieces.Add(stream[at..(at + Piece)]);
        long bytesPerPass = (long)pieces.Count * Piece;

        var framing = new BufferBase(409_600);
        int framed = 0;
        void Pass()
        {
            // Throws away the partial packet left by the previous pass; otherwise the new pass
            // would be read from the middle of a packet.
            framing.Clear();
            framed = 0;
            foreach (var piece in pieces)
            {
                framing.Push(piece, Piece);
                // A loop, since one push can complete several packets.
                while (framing.IsFullData())
                {
                    framing.GetReceiveData();
                    framed++;
                }
            }
        }
        var stats = context.Measure($"frame {bytesPerPass / 1_048_576} MiB (4 KiB packets, 40,960-byte pushes)", context.Quick ? 20 : 100, Pass);
        // The median is in milliseconds: 8,396,800 bytes in 4 ms is about 2.1 GB/s.
        double gbps = bytesPerPass / (stats.Median / 1000) / 1e9;
        context.Report("framing throughput", $"{gbps:F2} GB/s ({framed} packets a pass), target >= 1 GB/s: {(gbps >= 1 ? "met" : "MISSED")}");
    }

    /// <summary>
    /// One 40 MB packet arriving in receive-sized pieces, beside its anchor: the same pieces copied into a fresh 40 MB
    /// array (target: at most 2x the time, allocation at most 3x the packet).
    /// </summary>
    private static void OneLargePacket(BenchContext context)
    {
        // 41,943,040 bytes, header included, which is exactly 1,024 pieces.
        const int length = 40 * 1_048_576;
        var head = new byte[Piece];
        // The header is two integers, the whole packet's length at offset 0 and a number at offset
        // 4. Only the first piece carries it; the rest of the packet is zeros.
        BufferBase.WriteToBuffer(length, head, 0);
        BufferBase.WriteToBuffer(7, head, 4);
        var body = new byte[Piece];
        int runs = context.Quick ? 5 : 15;

        long allocated = 0;
        void Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Made inside the measured run, so the starting buffer and any growth on this thread
            // count towards both time and allocation.
            var framing = new BufferBase(409_600);
            int framed = 0;
            for (int at = 0; at < length; at += Piece)
            {
                framing.Push(at == 0 ? head : body, Math.Min(Piece, length - at));
                while (framing.IsFullData())
                {
                    framing.GetReceiveData();
                    framed++;
                }
            }
            // Overwritten by each run, so the report shows the last run's allocation.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Guards the figure: a run that framed nothing, or split the packet, would otherwise
            // still yield a time.
            if (framed != 1) throw new InvalidOperationException("the 40 MB packet was not framed once");
        }
        void Copy()
        {
            // Allocated afresh each run, so the anchor also pays for a new 40 MB array.
            var target = new byte[length];
            for (int at = 0; at < length; at += Piece) Buffer.BlockCopy(at == 0 ? head : body, 0, target, at, Math.Min(Piece, length - at));
        }
        var copy = context.Measure("copy 40 MB in 40,960-byte pieces into a new array (anchor)", runs, Copy);
        var frame = context.Measure("frame one 40 MB packet from 40,960-byte pushes", runs, Frame);
        double ratio = frame.Median / copy.Median;
        double memory = (double)allocated / length;
        context.Report("one 40 MB packet", $"{ratio:F2}x the copy (target <= 2x: {(ratio <= 2 ? "met" : "MISSED")}), allocation {memory:F2}x the packet (target <= 3x: {(memory <= 3 ? "met" : "MISSED")})");
    }

    private static void TcpEcho(BenchContext context)
    {
        Log.SetSinks();
        new HeadlessHost(1f / 60f);
        try
        {
            var server = new Node("server").AddComponent<ServerTestTCP>();
            server.mPort = 0;
            // The server's port is read only after this frame; before it, the field still holds
            // the 0 set above.
            Runtime.Current.Frame(0);
            int replies = 0;
            TCPNet.Init("127.0.0.1", server.mPort, null);
            TCPNet.Reg(11, _ => replies++);
            TCPNet.Connect();
            var until = Stopwatch.StartNew();
            while (!TCPNet.IsConnect())
            {
                if (until.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("the client did not connect");
                Runtime.Current.Frame(0);
            }
            var packet = new SendData(10, 12);
            packet.AddInt(4);
            int target = context.Quick ? 5_000 : 50_000;
            int sent = 0;
            var clock = Stopwatch.StartNew();
            while (replies < target)
            {
                // Equal counts mean nothing is in flight. With 3 sent and 2 answered the loop only
                // steps frames; at the third reply it sends the fourth.
                if (sent == replies)
                {
                    TCPNet.SendObject(packet);
                    sent++;
                }
                Runtime.Current.Frame(0);
            }
            double seconds = clock.Elapsed.TotalSeconds;
            context.Report("TCP echo, one in flight", $"{target / seconds:F0} packets/s ({target} round trips, each drained by a frame)");
            TCPNet.DisposeNet();
            EngineObject.DestroyImmediate(server.Node);
        }
        finally
        {
            Runtime.Reset();
        }
    }
}
