using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvarine.Net;
using Kelvarine.Net.TestServer;
using Zarvo;
using Zarvo.Net;

namespace Bench.Framework;

/// <summary>
/// The KCP client against our loopback KCP test server (which answers every message), then against an independent
/// peer on kcp-go with the same settings when Go and the library are on the machine; 12-byte packets, no sleeps in
/// the client: messages a second with the window kept full (counted both ways; target at least 20,000), then round
/// trips with one in flight, back to back and sent at any time (target 1 ms). Beside it, the UDP client against a
/// plain UDP echo with one in flight.
/// </summary>
public sealed class KcpBenchmark : IBenchmark
{
    public string Name => "net-kcp";

    public void Run(BenchContext context)
    {
        Log.SetSinks();
        double seconds = context.Quick ? 1 : 5;
        try
        {
            Runtime.Reset();
            new HeadlessHost(1f / 60f);
            var server = new Node("server").AddComponent<ServerTestKCP>();
            server.mLocalPort = 0;
            Runtime.Current.Frame(0);
            Kcp(context, seconds, "our test server", server.mLocalPort);
            EngineObject.DestroyImmediate(server.Node);
            using (var peer = KcpGoPeer.Start(out string why))
            {
                if (peer is null) context.Report("KCP vs kcp-go peer", "skipped: " + why);
                else
                {
                    Runtime.Reset();
                    new HeadlessHost(1f / 60f);
                    Kcp(context, seconds, "kcp-go peer", peer.Port);
                }
            }
            Udp(context, context.Quick ? 2_000 : 20_000);
        }
        finally
        {
            Runtime.Reset();
        }
    }

    private static SendData Packet()
    {
        var p = new SendData(10, 12);
        p.AddInt(4);
        return p;
    }

    /// <summary>Against the peer on the loopback port given, the host already made.</summary>
    private static void Kcp(BenchContext context, double seconds, string peer, int port)
    {
        int replies = 0;
        long sentAt = 0;
        var rtts = new List<double>();
        bool timing = false;
        KCPNet.Init("127.0.0.1", port, null);
        KCPNet.Reg(11, _ =>
        {
            replies++;
            if (timing) rtts.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
        });
        KCPNet.Connect();
        var net = KCPNet.Instance;
        var packet = Packet();

        // Throughput: the client's queue is kept ahead of its window, measured in one-second windows.
        var windows = new List<double>();
        long sent = 0;
        long toPeerAll = 0, backAll = 0;
        var total = Stopwatch.StartNew();
        while (windows.Count < seconds)
        {
            int repliesStart = replies;
            long sentStart = sent - net.kcpObject!.WaitSnd;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 1)
            {
                while (net.kcpObject!.WaitSnd < 256)
                {
                    KCPNet.SendObject(packet);
                    sent++;
                }
                Runtime.Current.Frame(0);
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            long back = replies - repliesStart;
            // What the server acknowledged: sent, less what still waits in the client's protocol.
            long toPeer = sent - net.kcpObject!.WaitSnd - sentStart;
            toPeerAll += toPeer;
            backAll += back;
            windows.Add((toPeer + back) / elapsed);
        }
        double all = total.Elapsed.TotalSeconds;
        windows.Sort();
        double median = windows[windows.Count / 2];
        context.Report($"KCP vs {peer}, window full, 12-byte packets", $"{toPeerAll / all:F0}/s to the peer + {backAll / all:F0}/s back = {(toPeerAll + backAll) / all:F0} messages/s");
        context.Report("  one-second windows", $"median {median:F0}, best {windows[^1]:F0}, worst {windows[0]:F0} messages/s both ways");
        context.Report("target", median >= 20_000 ? "met (median >= 20,000 messages/s both ways)" : "MISSED (median < 20,000 messages/s both ways)");

        // Drain what is still in flight, then one at a time.
        var drain = Stopwatch.StartNew();
        while ((net.kcpObject!.WaitSnd > 0 || replies < sent) && drain.Elapsed.TotalSeconds < 30) Runtime.Current.Frame(0);
        replies = 0;
        timing = true;
        int rounds = (int)(seconds * 400);
        var oneClock = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            int before = replies;
            sentAt = Stopwatch.GetTimestamp();
            KCPNet.SendObject(packet);
            while (replies == before) Runtime.Current.Frame(0);
        }
        ReportRtt(context, $"KCP vs {peer}, one in flight, back to back", rounds, oneClock.Elapsed.TotalSeconds, rtts);

        // Back to back, each send follows the reply at once and so falls at the same point of a server loop that
        // takes one datagram a pass and pauses 1 ms after it. A game sends when its frame says so: here each send
        // waits a seeded 0-2 ms first, as the next frame would, so it falls anywhere in the server's pass. No
        // update runs in the wait, as none runs between frames: the reply's acknowledgement rides with the send
        // instead of going alone at once and taking the server's next pass.
        rtts.Clear();
        var random = new Random(7);
        double busy = 0;
        oneClock.Restart();
        for (int i = 0; i < rounds; i++)
        {
            long waitUntil = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 2e-3 * Stopwatch.Frequency);
            long waitFrom = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() < waitUntil) Thread.SpinWait(20);
            busy += Stopwatch.GetElapsedTime(waitFrom).TotalSeconds;
            int before = replies;
            sentAt = Stopwatch.GetTimestamp();
            KCPNet.SendObject(packet);
            while (replies == before) Runtime.Current.Frame(0);
        }
        double p50 = ReportRtt(context, $"KCP vs {peer}, one in flight, sent at any time", rounds, oneClock.Elapsed.TotalSeconds - busy, rtts);
        context.Report("target", p50 <= 1 ? "met (round trip p50 <= 1 ms, sent at any time)" : "MISSED (round trip p50 > 1 ms, sent at any time)");
        KCPNet.DisposeNet();
    }

    private static void Udp(BenchContext context, int rounds)
    {
        Runtime.Reset();
        new HeadlessHost(1f / 60f);
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var running = true;
        var echoThread = new Thread(() =>
        {
            var buffer = new byte[2048];
            while (Volatile.Read(ref running))
            {
                if (echo.Available == 0)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = echo.ReceiveFrom(buffer, ref from);
                echo.SendTo(buffer, n, SocketFlags.None, from);
            }
        }) { IsBackground = true };
        echoThread.Start();
        int replies = 0;
        UDPNet.Init("127.0.0.1", ((IPEndPoint)echo.LocalEndPoint!).Port, null);
        UDPNet.Reg(10, _ => replies++);
        // Clear of the demos' default local port, should one be running.
        UDPNet.Instance.mLocalPort = 40_379;
        UDPNet.Connect();
        var wait = Stopwatch.StartNew();
        while (!UDPNet.IsConnect() && wait.Elapsed.TotalSeconds < 30) Runtime.Current.Frame(0);
        var packet = Packet();
        var rtts = new List<double>(rounds);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            int before = replies;
            long at = Stopwatch.GetTimestamp();
            UDPNet.SendObject(packet);
            while (replies == before) Runtime.Current.Frame(0);
            rtts.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
        }
        ReportRtt(context, "UDP, one in flight", rounds, clock.Elapsed.TotalSeconds, rtts);
        Volatile.Write(ref running, false);
        echoThread.Join();
        UDPNet.DisposeNet();
    }

    /// <summary>Prints the figures of a one-in-flight run; answers the median round trip in milliseconds.</summary>
    private static double ReportRtt(BenchContext context, string label, int rounds, double seconds, List<double> rtts)
    {
        rtts.Sort();
        double p50 = rtts[rtts.Count / 2];
        double p99 = rtts[Math.Min(rtts.Count - 1, (int)(rtts.Count * 0.99))];
        context.Report(label, $"{2 * rounds / seconds:F0} messages/s both ways, round trip p50 {p50:F3} ms, p99 {p99:F3} ms ({rounds} rounds)");
        return p50;
    }
}
