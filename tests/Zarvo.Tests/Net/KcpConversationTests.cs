/*
 * Runs two KcpConversation ends against each other without a socket: each end's output callback
 * stores datagrams in a list, and the tests carry, drop, reorder or hand-make them. A message is
 * queued with Send or SendNow, leaves when a flush runs, enters the peer through Input and is
 * drained with Receive. Acknowledgements normally wait for the peer's own Update, so a round trip
 * needs updates on both sides in the right order. Time is only the number passed in, which lets
 * the tests place a flush, time-out or window probe at an exact millisecond.
 */
using System.Buffers.Binary;
using Zarvo.Net;

namespace Zarvo.Tests.Net;

/// <summary>Two conversations over an in-memory link; the clock is handed in, so every case is repeatable.</summary>
public class KcpConversationTests
{
    /// <summary>
    /// Header fields in wire order, at offsets 0, 4, 5, 6, 8, 12, 16 and 20 of a 24-byte
    /// little-endian header. The payload itself is not kept, only its length.
    /// </summary>
    private sealed record Seg(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, int Len);

    /// <summary>
    /// Nothing crosses between the ends until a test moves it, so clearing FromA or FromB is how a
    /// test loses datagrams.
    /// </summary>
    private sealed class Link
    {
        public readonly List<byte[]> FromA = new();
        public readonly List<byte[]> FromB = new();
        public readonly KcpConversation A;
        public readonly KcpConversation B;

        public Link(uint conv = 1, uint convB = 1)
        {
            A = Make(conv, FromA);
            B = Make(convB, FromB);
        }

        private static KcpConversation Make(uint conv, List<byte[]> sink)
        {
            // The range on an array makes a new array, so a stored datagram stays as it was even
            // if the conversation reuses its output buffer.
            var k = new KcpConversation(conv, (bytes, count) => sink.Add(bytes[..count]));
            // No-delay mode, a flush every 10 ms and a fast resend after two passing acks. With
            // the last argument at 1, a full window of 128 segments can leave in the first flush.
            k.NoDelay(1, 10, 2, 1);
            k.WndSize(128, 128);
            return k;
        }

        /// <summary>
        /// Copies and then empties the list, so a caller loops over a snapshot: output added
        /// meanwhile neither breaks the loop nor joins this round.
        /// </summary>
        public static List<byte[]> Take(List<byte[]> list)
        {
            var taken = list.ToList();
            list.Clear();
            return taken;
        }

        /// <summary>
        /// Requires Input to return 0 for each datagram, so a test that expects a refusal must call
        /// Input itself.
        /// </summary>
        public void Deliver(List<byte[]> datagrams, KcpConversation to)
        {
            foreach (var d in Take(datagrams)) Assert.Equal(0, to.Input(d, d.Length));
        }
    }

    /// <summary>
    /// One datagram may hold several segments back to back, so this steps by 24 plus the payload
    /// length: an ack moves it 24 bytes, a push of TestPacket 36.
    /// </summary>
    private static List<Seg> Segments(byte[] datagram)
    {
        var result = new List<Seg>();
        int at = 0;
        while (at < datagram.Length)
        {
            var s = datagram.AsSpan(at);
            var seg = new Seg(BinaryPrimitives.ReadUInt32LittleEndian(s), s[4], s[5], BinaryPrimitives.ReadUInt16LittleEndian(s[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(s[16..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(s[20..]));
            result.Add(seg);
            at += 24 + seg.Len;
        }
        return result;
    }

    /// <summary>
    /// Twelve bytes long, so a push that carries it takes 24 + 12 = 36 bytes; several tests count
    /// on that size.
    /// </summary>
    private static readonly byte[] TestPacket = [12, 0, 0, 0, 10, 0, 0, 0, 4, 0, 0, 0];

    /// <summary>
    /// The seed fixes the contents, so a run can be repeated and messages made from different seeds
    /// can be told apart.
    /// </summary>
    private static byte[] Message(int size, int seed)
    {
        var m = new byte[size];
        new Random(seed).NextBytes(m);
        return m;
    }

    /// <summary>
    /// Null means that no whole message is ready, while an empty array is a received message of
    /// length zero. The test must therefore be for a negative size, not for zero or less.
    /// </summary>
    private static byte[]? Receive(KcpConversation k)
    {
        int size = k.PeekSize();
        if (size < 0) return null;
        var buffer = new byte[size];
        Assert.Equal(size, k.Recv(buffer, size));
        return buffer;
    }

    [Fact]
    public void AFreshConversationSendsOnePushAndThePeerAnswersWithItsAckThenItsPush()
    {
        var link = new Link();
        Assert.Equal(0, link.A.Send(TestPacket, TestPacket.Length));
        link.A.Update(1_000);

        var first = Assert.Single(link.FromA);
        Assert.Equal(36, first.Length);
        // Read in header order: conversation 1, command 0x51 = 81, fragment 0, window 0x0080 =
        // 128, time 0x03E8 = 1,000, number 0, nothing acknowledged yet, length 12.
        Assert.Equal(Convert.FromHexString("0100000051008000" + "E8030000" + "0000000000000000" + "0C000000"), first[..24]);
        Assert.Equal(TestPacket, first[24..]);

        link.Deliver(link.FromA, link.B);
        Assert.Equal(TestPacket, Receive(link.B));
        Assert.Equal(0, link.B.Send(TestPacket, TestPacket.Length));
        link.B.Update(1_004);

        var answer = Assert.Single(link.FromB);
        var segs = Segments(answer);
        Assert.Equal(2, segs.Count);
        // The ack repeats the push's own time, 1,000, not B's clock of 1,004, because A measures
        // the round trip from it. Una 1 is the next number B expects.
        Assert.Equal((1u, (byte)82, 0u, 1_000u, 1u, 0), (segs[0].Conv, segs[0].Cmd, segs[0].Sn, segs[0].Ts, segs[0].Una, segs[0].Len));
        // Each direction numbers its own segments, so B's first push is also sn 0.
        Assert.Equal(((byte)81, 0u, 1u, 1_004u, 12), (segs[1].Cmd, segs[1].Sn, segs[1].Una, segs[1].Ts, segs[1].Len));
        Assert.Equal(TestPacket, answer[^12..]);

        link.Deliver(link.FromB, link.A);
        // Input alone handles the ack; A needs no Update before the segment stops counting as in
        // flight.
        Assert.Equal(0, link.A.InFlight);
        Assert.Equal(TestPacket, Receive(link.A));
    }

    /// <summary>
    /// A datagram holds 1,400 bytes, which leaves 1,376 for payload. 10,000 bytes give seven full
    /// fragments (9,632) and one of 368. Frg says how many fragments still follow, so the last one
    /// is 0.
    /// </summary>
    [Fact]
    public void ALongMessageIsCutIntoCountedDownFragmentsAndReceivedWhole()
    {
        var link = new Link();
        var message = Message(10_000, 1);
        Assert.Equal(0, link.A.Send(message, message.Length));
        link.A.Update(0);

        var segs = link.FromA.SelectMany(Segments).ToList();
        Assert.All(link.FromA, d => Assert.True(d.Length <= 1_400));
        Assert.Equal(8, segs.Count);
        Assert.Equal([7, 6, 5, 4, 3, 2, 1, 0], segs.Select(s => (int)s.Frg));
        Assert.Equal(Enumerable.Repeat(1_376, 7).Append(368), segs.Select(s => s.Len));

        var datagrams = Link.Take(link.FromA);
        // A full fragment fills a datagram by itself, so keeping back the last datagram keeps back
        // just fragment 0, and no size is reported until it arrives.
        foreach (var d in datagrams.Take(datagrams.Count - 1)) link.B.Input(d, d.Length);
        Assert.True(link.B.PeekSize() < 0);
        link.B.Input(datagrams[^1], datagrams[^1].Length);
        Assert.Equal(10_000, link.B.PeekSize());
        // A buffer one byte too small gives -3 and leaves the message queued, as the full read
        // that follows shows.
        Assert.Equal(-3, link.B.Recv(new byte[9_999], 9_999));
        Assert.Equal(message, Receive(link.B));
        Assert.True(link.B.PeekSize() < 0);
    }

    /// <summary>
    /// 127 fragments of 1,376 bytes make 174,752, the largest size accepted; one byte more would
    /// need a 128th fragment.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1_376, true)]
    [InlineData(174_752, true)]
    [InlineData(174_753, false)]
    public void AMessageOf128FragmentsOrMoreIsRefused(int size, bool accepted)
    {
        var link = new Link();
        Assert.Equal(accepted, link.A.Send(new byte[size], size) >= 0);
        // An empty message still takes one segment, hence the Math.Max, and a refused one leaves
        // nothing in the queue. For 1,376 bytes, (1,376 + 1,375) / 1,376 is 1 in whole numbers.
        Assert.Equal(accepted ? Math.Max(1, (size + 1_375) / 1_376) : 0, link.A.WaitSnd);
    }

    [Fact]
    public void ALinkThatDropsDuplicatesAndReordersDeliversEveryMessageOnceInOrder()
    {
        var link = new Link();
        // Every seventh message is 3,000 bytes and so travels as three fragments; the rest are 12
        // to 61 bytes and can share a datagram. Using the index as seed gives each message its own
        // contents.
        var sent = Enumerable.Range(0, 1_000).Select(i => Message(i % 7 == 0 ? 3_000 : 12 + i % 50, i)).ToList();
        var received = new List<byte[]>();
        int next = 0;
        var counters = new Dictionary<KcpConversation, int> { [link.A] = 0, [link.B] = 0 };
        // Emptied in each round, so a datagram is overtaken only by others of the same round and
        // never held over into the next.
        var held = new List<(byte[] d, KcpConversation to)>();

        // Each direction drops its own every third datagram (one shared count could fall into step with a round).
        void Carry(List<byte[]> from, KcpConversation to)
        {
            foreach (var d in Link.Take(from))
            {
                int counter = ++counters[to];
                if (counter % 3 == 0) continue; // dropped
                held.Add((d, to));
                // Counts divisible by 3 never get here, so 5, 10, 20 and 25 are doubled while 15
                // is dropped.
                if (counter % 5 == 0) held.Add((d, to)); // duplicated
            }
        }

        uint now = 0;
        // The step limit turns a stalled link into a failed count below instead of an endless
        // loop. At 10 ms a step it allows 200 simulated seconds.
        for (int step = 0; step < 20_000 && received.Count < sent.Count; step++)
        {
            while (next < sent.Count && link.A.WaitSnd < 200) link.A.Send(sent[next], sent[next++].Length);
            link.A.Update(now);
            link.B.Update(now);
            Carry(link.FromA, link.B);
            Carry(link.FromB, link.A);
            // Deliver in pairs swapped: every second datagram overtakes the one before it.
            for (int i = 0; i + 1 < held.Count; i += 2) (held[i], held[i + 1]) = (held[i + 1], held[i]);
            // A swapped pair may mix the two directions, so each datagram travels with the end it
            // is meant for.
            foreach (var (d, to) in held) Assert.True(to.Input(d, d.Length) >= 0);
            held.Clear();
            while (Receive(link.B) is { } m) received.Add(m);
            now += 10;
        }

        Assert.Equal(sent.Count, received.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], received[i]);
    }

    /// <summary>
    /// Every case starts from one real 36-byte push and spoils a single thing, so a refusal can be
    /// put down to that change alone.
    /// </summary>
    public static TheoryData<string, byte[]> Refused
    {
        get
        {
            var link = new Link();
            link.A.Send(TestPacket, 12);
            link.A.Update(0);
            var good = link.FromA[0];
            // Works on a clone, so one case's change does not leak into the others cut from the
            // same datagram.
            byte[] With(Action<byte[]> change)
            {
                var d = (byte[])good.Clone();
                change(d);
                return d;
            }
            // The cuts sit at the limits: 23 bytes is one short of a header, and 35 leaves 11 of
            // the 12 payload bytes announced. The last case puts a complete segment before a
            // header with only 6 of its 12 bytes.
            return new TheoryData<string, byte[]>
            {
                { "another conversation", With(d => d[0] = 2) },
                { "fewer than 24 bytes", good[..23] },
                { "a length past the end", good[..35] },
                { "an unknown command", With(d => d[4] = 85) },
                { "a fragment count at the receive window", With(d => d[5] = 128) },
                { "a good segment followed by a length past the end", [.. good, .. good[..30]] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void InputRefusesWhatIsNotADatagramOfThisConversation(string kind, byte[] datagram)
    {
        var link = new Link();
        Assert.True(link.B.Input(datagram, datagram.Length) < 0, kind);
        // Matters most for the case that begins with a good segment: had Input taken it before
        // finding the bad one, a 12-byte message would be waiting here.
        Assert.True(link.B.PeekSize() < 0);

        // Nothing of a refused datagram is kept: the same message, sent properly, comes out once.
        link.A.Send(TestPacket, 12);
        link.A.Update(0);
        link.Deliver(link.FromA, link.B);
        Assert.Equal(TestPacket, Receive(link.B));
        Assert.Null(Receive(link.B));
    }

    /// <summary>A hand-made push of conversation 1 holding the one byte given, or nothing.</summary>
    private static byte[] RawPush(byte frg, uint sn, byte? value)
    {
        // Fields not written below stay zero: time, una and, for a null value, the length.
        var d = new byte[value is null ? 24 : 25];
        BinaryPrimitives.WriteUInt32LittleEndian(d, 1);
        d[4] = KcpConversation.CmdPush;
        d[5] = frg;
        // Announces an open window; a zero here would tell the receiver that this sender can take
        // nothing.
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        if (value is not { } v) return d;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), 1);
        d[24] = v;
        return d;
    }

    /// <summary>
    /// Sn 1 has fragment count 0 where sn 0 called for 4, so the byte of sn 0 can never become part
    /// of a whole message and is left out. Sn 3 arrives before sn 2 and waits for it, which gives
    /// 2, 3, 4.
    /// </summary>
    [Fact]
    public void FragmentsThatStopCountingDownAreDroppedAndTheMessagesAfterThemComeOut()
    {
        var link = new Link();
        // sn 0 promises five more fragments; sn 1 is a whole message of its own, and so is sn 3 after a zero-length one.
        byte[][] datagrams = [RawPush(5, 0, 1), RawPush(0, 1, 2), RawPush(0, 3, 4), RawPush(0, 2, 3)];
        foreach (var d in datagrams) Assert.Equal(0, link.B.Input(d, d.Length));
        var got = new List<byte>();
        while (Receive(link.B) is { } m) got.AddRange(m);
        Assert.Equal([2, 3, 4], got);

        // Takes sn 4, the next number expected. Its PeekSize of 0 has to stay distinct from the
        // negative answer for an empty queue.
        var empty = RawPush(0, 4, null);
        Assert.Equal(0, link.B.Input(empty, 24));
        Assert.Equal(0, link.B.PeekSize());
        Assert.Empty(Receive(link.B)!);
        Assert.Null(Receive(link.B));
    }

    /// <summary>
    /// Sn 1 and sn 2 are acknowledged in separate rounds, so sn 0 is passed twice, which reaches a
    /// fast resend of 2 at t 30. A setting of 0 turns the rule off and leaves sn 0 to its time-out.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void ASegmentPassedByTwoLaterAcksIsSentAgainBeforeItsTimeout(int fastResend, bool resends)
    {
        var link = new Link();
        link.A.NoDelay(1, 10, fastResend, 1);
        link.A.Send(TestPacket, 12);
        link.A.Update(0);
        link.FromA.Clear(); // sn 0 is lost

        for (uint t = 10; t <= 20; t += 10)
        {
            link.A.Send(TestPacket, 12);
            link.A.Update(t);
            link.Deliver(link.FromA, link.B);
            link.B.Update(t + 5);
            link.Deliver(link.FromB, link.A);
        }
        // The acks for 1 and 2 remove just those two; sn 0 still counts as in flight.
        Assert.Equal(1, link.A.InFlight);
        link.A.Update(30);

        // Its time-out (200 ms after t 0) is still far off.
        var resent = link.FromA.SelectMany(Segments).Where(s => s.Cmd == 81).ToList();
        Assert.Equal(resends ? [0u] : [], resent.Select(s => s.Sn));
        if (!resends) return;
        link.Deliver(link.FromA, link.B);
        // Messages 1 and 2 were waiting in B behind the gap, so the resent sn 0 releases all
        // three.
        Assert.Equal(3, Enumerable.Range(0, 3).Count(_ => Receive(link.B) is not null));
    }

    [Fact]
    public void TheSendWindowHoldsThe129thSegmentUntilAcksArrive()
    {
        var link = new Link();
        for (int i = 0; i < 129; i++) link.A.Send(TestPacket, 12);
        link.A.Update(0);
        Assert.Equal(128, link.FromA.SelectMany(Segments).Count(s => s.Cmd == 81));
        // WaitSnd counts the segments in flight as well as those still queued: 128 + 1.
        Assert.Equal((128, 129), (link.A.InFlight, link.A.WaitSnd));

        link.Deliver(link.FromA, link.B);
        // B is read before its update so that its acks announce an open window; unread, 128
        // messages would fill it and keep the last segment back. The spare calls show that no
        // 129th message came.
        Assert.Equal(128, Enumerable.Range(0, 130).Count(_ => Receive(link.B) is not null));
        link.B.Update(5);
        link.Deliver(link.FromB, link.A);
        Assert.Equal(0, link.A.InFlight);
        link.A.Update(10);
        var last = Assert.Single(link.FromA.SelectMany(Segments));
        Assert.Equal(128u, last.Sn);
    }

    /// <summary>
    /// A may send 128 of the 140 messages before B's window reads 0. Command 83 asks for the window
    /// and 84 answers. The first ask comes after 7,000 ms, the next after half as long again,
    /// 10,500 ms, and the ranges leave room for flush steps.
    /// </summary>
    [Fact]
    public void AClosedRemoteWindowIsAskedAboutAfterSevenSecondsAndTheAskIsAnswered()
    {
        var link = new Link();
        uint now = 0;
        for (int i = 0; i < 140; i++) link.A.Send(TestPacket, 12);
        // B reads nothing: its window closes.
        uint closedAt = 0;
        var asks = new List<uint>();
        var tells = 0;
        for (; now <= 25_000; now += 10)
        {
            link.A.Update(now);
            link.B.Update(now);
            foreach (var d in Link.Take(link.FromA))
            {
                asks.AddRange(Segments(d).Where(s => s.Cmd == 83).Select(_ => now));
                link.B.Input(d, d.Length);
            }
            foreach (var d in Link.Take(link.FromB))
            {
                var segs = Segments(d);
                // Zero can stand for "not yet" because B's first datagram leaves after time 0: the
                // pushes of step 0 reach B only once its update for that step is over.
                if (closedAt == 0 && segs.Any(s => s.Wnd == 0)) closedAt = now;
                tells += segs.Count(s => s.Cmd == 84);
                link.A.Input(d, d.Length);
            }
        }
        Assert.True(closedAt > 0);
        Assert.True(asks.Count >= 2);
        Assert.InRange(asks[0] - closedAt, 7_000u, 7_100u);
        Assert.InRange(asks[1] - asks[0], 10_400u, 10_600u);
        Assert.Equal(asks.Count, tells);
        // The twelve messages beyond the window never left A, so 128 come out however often B is
        // asked.
        Assert.Equal(128, Enumerable.Range(0, 200).Count(_ => Receive(link.B) is not null));
    }

    /// <summary>
    /// A first sample gives rtt + max(interval, 4 × rtt / 2): for 20 ms that is 20 + 40 = 60. An
    /// rtt of 0 gives 10, raised to the floor of 30 in no-delay mode or 100 without it, and 50,000
    /// gives 150,000, cut to 60,000.
    /// </summary>
    public static TheoryData<int, int, uint> Rtts => new()
    {
        // no-delay, rtt, rto
        { 1, 20, 60 },
        { 1, 0, 30 },
        { 0, 0, 100 },
        { 1, 50_000, 60_000 },
    };

    [Theory]
    [MemberData(nameof(Rtts))]
    public void TheTimeoutFollowsTheEchoedTimeWithinItsBounds(int nodelay, int rtt, uint rto)
    {
        var link = new Link();
        link.A.NoDelay(nodelay, 10, 2, 1);
        Assert.Equal(200u, link.A.Rto);
        link.A.Send(TestPacket, 12);
        link.A.Update(1_000);
        link.Deliver(link.FromA, link.B);
        link.B.Update(1_000);
        // Input takes no time of its own, so A's clock must be moved on before the ack is
        // delivered; the sample is this time less the echoed 1,000.
        link.A.Update(1_000 + (uint)rtt);
        link.FromA.Clear();
        link.Deliver(link.FromB, link.A);
        Assert.Equal(rto, link.A.Rto);
    }

    [Fact]
    public void UpdateFlushesOncePerIntervalAndCheckAnswersWhenItIsDue()
    {
        var link = new Link();
        // Before the first Update a flush is due at once, so Check returns the time it was given.
        // Afterwards it returns the end of the running interval, 510, whether asked at 500 or 505.
        Assert.Equal(500u, link.A.Check(500));
        link.A.Update(500);
        Assert.Equal(510u, link.A.Check(500));
        Assert.Equal(505u + 5, link.A.Check(505));
        link.A.Send(TestPacket, 12);
        link.A.Update(505);
        Assert.Empty(link.FromA);
        link.A.Update(510);
        Assert.Single(link.FromA);
        // The segment in flight is due for resending after its 200 ms; the next flush comes first.
        Assert.Equal(520u, link.A.Check(510));
    }

    /// <summary>
    /// SendNow returns 0 in all three cases because the message is queued either way; only the
    /// moment it leaves differs.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 0)]
    public void ASendWithTheClockLeavesAtOnceOnlyInNoDelayModeOnceUpdated(int nodelay, bool updated, int datagrams)
    {
        var link = new Link();
        link.A.NoDelay(nodelay, 10, 2, 1);
        if (updated) link.A.Update(1_000);
        Assert.Equal(0, link.A.SendNow(TestPacket, 1_004));
        Assert.Equal(datagrams, link.FromA.Count);
        if (datagrams == 0) return;
        var seg = Assert.Single(Segments(link.FromA[0]));
        // The segment bears the time given to SendNow, 1,004, not the 1,000 of the last Update.
        Assert.Equal(((byte)81, 0u, 1_004u, 12), (seg.Cmd, seg.Sn, seg.Ts, seg.Len));
        Assert.Equal(1, link.A.InFlight);
    }

    [Fact]
    public void AFlushedSendIsResentByTheIntervalsPaceAndSendsBehindItWaitForTheUpdate()
    {
        var link = new Link();
        link.A.Update(1_000);
        link.A.SendNow(TestPacket, 1_004);
        Assert.Single(Link.Take(link.FromA));
        // Behind a segment in flight a send waits for the next update, which takes both waiting messages in one datagram.
        link.A.SendNow(TestPacket, 1_005);
        link.A.SendNow(TestPacket, 1_006);
        Assert.Empty(link.FromA);
        // The early flush at 1,004 did not move the interval, which still ends at 1,010.
        link.A.Update(1_010);
        Assert.Equal([1u, 2u], Segments(Assert.Single(Link.Take(link.FromA))).Select(s => s.Sn));
        // Updates before the first segment's time out never send it again; the one after does.
        for (uint t = 1_020; t < 1_004 + 200; t += 10) link.A.Update(t);
        Assert.Empty(link.FromA);
        // Sn 0 left at 1,004 and is due at 1,204, so 1,210 is the first flush after that. Sn 1 and
        // 2 left at 1,010 and fall due at 1,210 too, so the test only looks for sn 0 among the
        // resends.
        link.A.Update(1_210);
        Assert.Contains(0u, link.FromA.SelectMany(Segments).Select(s => s.Sn));
    }

    [Fact]
    public void AReplySentAtOnceCarriesTheAcknowledgementOfWhatCameIn()
    {
        var link = new Link();
        link.A.Update(1_000);
        link.B.Update(1_000);
        link.A.SendNow(TestPacket, 1_002);
        link.Deliver(link.FromA, link.B);
        Assert.Equal(TestPacket, Receive(link.B));
        link.B.SendNow(TestPacket, 1_003);
        var segs = Segments(Assert.Single(link.FromB));
        // The ack is written ahead of the push and echoes A's 1,002, while the push has B's own
        // 1,003.
        Assert.Equal([((byte)82, 0u, 1_002u), ((byte)81, 0u, 1_003u)], segs.Select(s => (s.Cmd, s.Sn, s.Ts)));
        link.Deliver(link.FromB, link.A);
        Assert.Equal(0, link.A.InFlight);
        Assert.Equal(TestPacket, Receive(link.A));
    }

    public static TheoryData<string, bool, int, int[]> EarlyFlushes => new()
    {
        // case, B has a segment in flight, messages B queues after the input, pushes sent at once (empty: nothing sent)
        { "nothing in flight, a reply queued", false, 1, [1] },
        { "nothing in flight, an acknowledgement alone", false, 0, [] },
        { "behind a segment in flight, one message", true, 1, [] },
        { "behind a segment in flight, most of a datagram", true, 30, [30] },
    };

    [Theory]
    [MemberData(nameof(EarlyFlushes))]
    public void AnUpdateAfterInputSendsAtOnceWhatIsWorthADatagram(string kind, bool inFlight, int queued, int[] pushes)
    {
        var link = new Link();
        link.A.Update(1_000);
        link.B.Update(1_000);
        if (inFlight)
        {
            link.B.SendNow(TestPacket, 1_001);
            // Losing this push keeps sn 0 in flight at B, so later pushes start at sn 1.
            link.FromB.Clear();
        }
        link.A.SendNow(TestPacket, 1_002);
        link.Deliver(link.FromA, link.B);
        Assert.Equal(TestPacket, Receive(link.B));
        for (int i = 0; i < queued; i++) link.B.Send(TestPacket, 12);
        // The interval ends at 1,010, so anything sent at 1,003 is an early flush. Thirty pushes
        // and an ack take 30 × 36 + 24 = 1,104 bytes, within one datagram.
        link.B.Update(1_003);

        var sent = link.FromB.SelectMany(Segments).ToList();
        if (pushes.Length == 0) Assert.Empty(sent);
        else
        {
            // One datagram: the acknowledgement first, then the new segments; a lost one in flight is not resent early.
            var datagram = Assert.Single(link.FromB);
            Assert.Equal(((byte)82, 0u), (sent[0].Cmd, sent[0].Sn));
            Assert.Equal(Enumerable.Range(inFlight ? 1 : 0, pushes[0]).Select(i => (uint)i), sent.Skip(1).Select(s => s.Sn));
            Assert.True(datagram.Length <= 1_400, kind);
        }
        link.FromB.Clear();

        // What waited goes at the next update (an acknowledgement alone) or at the interval (behind a segment in flight).
        link.B.Update(1_004);
        if (pushes.Length == 0 && !inFlight) Assert.Equal([(byte)82], link.FromB.SelectMany(Segments).Select(s => s.Cmd));
        if (!inFlight || pushes.Length != 0) return;
        Assert.Empty(link.FromB);
        link.B.Update(1_010);
        Assert.Equal([(byte)82, (byte)81], link.FromB.SelectMany(Segments).Select(s => s.Cmd));
    }

    [Fact]
    public void ASegmentPastItsTimeoutIsResentAtTheIntervalNotByAnEarlyFlush()
    {
        var link = new Link();
        link.A.Update(1_000);
        link.B.Update(1_000);
        link.A.SendNow(TestPacket, 1_001);
        link.FromA.Clear(); // lost; due again at 1,201
        for (uint t = 1_010; t <= 1_200; t += 10) link.A.Update(t);
        Assert.Empty(link.FromA);

        // Input at 1,205 lets 30 new messages go at once, but the lost one waits for the flush at 1,210.
        for (int i = 0; i < 30; i++) link.A.Send(TestPacket, 12);
        // This push gives A the input that allows an early flush. B has nothing in flight, so it
        // leaves without an update. A's answer then holds an ack too, which is why the checks
        // filter on command 81.
        link.B.SendNow(TestPacket, 1_205);
        link.Deliver(link.FromB, link.A);
        link.A.Update(1_205);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (uint)i), link.FromA.SelectMany(Segments).Where(s => s.Cmd == 81).Select(s => s.Sn));
        link.FromA.Clear();
        link.A.Update(1_210);
        Assert.Equal([0u], link.FromA.SelectMany(Segments).Where(s => s.Cmd == 81).Select(s => s.Sn));
    }

    /// <summary>
    /// The first start is 96 ms before the clock returns to 0, the second 48 ms before it passes
    /// 2^31, where a signed reading turns negative. Forty steps of 10 ms cross either point.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue - 95)]
    [InlineData(2_147_483_600u)]
    public void AClockThatWrapsKeepsFlushingAndDelivering(uint start)
    {
        var link = new Link();
        uint now = start;
        int delivered = 0;
        for (int step = 0; step < 40; step++, now += 10)
        {
            link.A.Send(TestPacket, 12);
            link.A.Update(now);
            link.B.Update(now);
            Assert.NotEmpty(link.FromA);
            link.Deliver(link.FromA, link.B);
            link.Deliver(link.FromB, link.A);
            while (Receive(link.B) is not null) delivered++;
            uint next = link.A.Check(now);
            // Unsigned subtraction keeps the distance right across the wrap: with now at
            // 4,294,967,290 and next at 4, the result is 10.
            Assert.InRange(next - now, 1u, 10u);
        }
        Assert.Equal(40, delivered);
        // B updates before each delivery, so the ack for the last push may still be waiting in B.
        Assert.InRange(link.A.InFlight, 0, 1);
    }
}
