using System.Buffers.Binary;

namespace Zarvo.Net;

/// <summary>
/// One conversation of the KCP reliable-datagram protocol: messages are cut into segments, sent through the output
/// callback, acknowledged and resent until the peer holds them, and handed back whole and in order. Segments travel
/// with a 24-byte header, least significant byte first: conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32,
/// len u32. Not thread-safe: one thread drives a conversation.
/// </summary>
public sealed class KcpConversation : IDisposable
{
    public const int CmdPush = 81;
    public const int CmdAck = 82;
    public const int CmdWindowAsk = 83;
    public const int CmdWindowTell = 84;

    public const int Overhead = 24;
    public const int DefaultMtu = 1400;

    private const int AskSend = 1;
    private const int AskTell = 2;
    private const uint RtoNoDelayMin = 30;
    private const uint RtoMin = 100;
    private const uint RtoDefault = 200;
    private const uint RtoMax = 60_000;
    private const uint ProbeInit = 7_000;
    private const uint ProbeLimit = 120_000;
    private const uint ThreshInit = 2;
    private const uint ThreshMin = 2;
    private const int FastAckLimit = 5;
    private const uint DeadLink = 20;
    private const int MaxFragments = 128;

    private sealed class Segment
    {
        public uint conv;
        public byte cmd;
        public byte frg;
        public ushort wnd;
        public uint ts;
        public uint sn;
        public uint una;
        public uint resendts;
        public uint rto;
        public uint fastack;
        public uint xmit;
        public byte[] data = [];
        public int len;
    }

    private readonly uint conv;
    private readonly Action<byte[], int> output;
    private readonly int mtu = DefaultMtu;
    private readonly int mss = DefaultMtu - Overhead;
    private uint sndUna, sndNxt, rcvNxt;
    private uint ssthresh = ThreshInit;
    private int rxRttval, rxSrtt;
    private uint rxRto = RtoDefault, rxMinrto = RtoMin;
    private uint sndWnd = 32, rcvWnd = 128, rmtWnd = 128, cwnd, incr;
    private int probe;
    private uint current, interval = 100, tsFlush = 100;
    private bool nodelay;
    private int nodelayMode;
    private bool updated;
    private uint tsProbe, probeWait;
    private int fastresend;
    private bool nocwnd;
    private bool disposed;
    private long lastWarning;
    private int pendingFrg = -1, pendingCount;
    private bool inputSinceUpdate, acksHeld;

    private readonly LinkedList<Segment> sndQueue = new();
    private readonly LinkedList<Segment> sndBuf = new();
    private readonly LinkedList<Segment> rcvQueue = new();
    private readonly LinkedList<Segment> rcvBuf = new();
    private readonly List<(uint sn, uint ts)> ackList = new();
    private readonly Stack<Segment> spare = new();
    private readonly byte[] buffer;

    /// <summary>A conversation whose datagrams leave through <paramref name="output"/> (bytes, count); the bytes are reused after the call.</summary>
    public KcpConversation(uint conv, Action<byte[], int> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.conv = conv;
        this.output = output;
        buffer = new byte[(DefaultMtu + Overhead) * 3];
    }

    public uint Conv => conv;

    /// <summary>The retransmission time-out now in use, in milliseconds.</summary>
    public uint Rto => rxRto;

    /// <summary>Messages' segments not yet acknowledged: queued and in flight.</summary>
    public int WaitSnd => sndBuf.Count + sndQueue.Count;

    /// <summary>Segments sent and not yet acknowledged.</summary>
    public int InFlight => sndBuf.Count;


    /// <summary>-1 once a segment has been sent <c>DeadLink</c> times without an answer.</summary>
    public int State { get; private set; }

    /// <summary>(no-delay 0 or 1 or 2, flush interval 10 to 5,000 ms, fast resend after this many later acks (0 off), congestion control off).</summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            this.nodelay = nodelay != 0;
            nodelayMode = nodelay;
            rxMinrto = nodelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0) this.interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) fastresend = resend;
        if (nc >= 0) nocwnd = nc != 0;
    }

    /// <summary>Send and receive windows in segments; the receive window is at least 128.</summary>
    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0) sndWnd = (uint)sndwnd;
        if (rcvwnd > 0) rcvWnd = (uint)Math.Max(rcvwnd, 128);
    }

    public int Send(byte[] bytes, int count) => Send(bytes.AsSpan(0, count));

    /// <summary>
    /// Queues one message and, in no-delay mode once the clock has started, flushes at once at <paramref name="now"/>
    /// when nothing else was waiting or in flight, instead of up to an interval later. Behind messages in flight it
    /// waits for the next update, so a full window still leaves in whole datagrams; the interval paces retransmission.
    /// </summary>
    public int SendNow(ReadOnlySpan<byte> message, uint now)
    {
        bool idle = sndBuf.Count == 0 && sndQueue.Count == 0;
        int result = Send(message);
        if (result >= 0 && idle && nodelay && updated && !disposed)
        {
            current = now;
            Flush();
        }
        return result;
    }

    /// <summary>Queues one message; below 0 when refused (it would take 128 fragments or more).</summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        if (disposed) return -1;
        int count = message.Length <= mss ? 1 : (message.Length + mss - 1) / mss;
        if (count >= MaxFragments) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(mss, message.Length - i * mss);
            var seg = NewSegment(size);
            message.Slice(i * mss, size).CopyTo(seg.data);
            seg.len = size;
            seg.frg = (byte)(count - i - 1);
            sndQueue.AddLast(seg);
        }
        return 0;
    }

    /// <summary>The size of the next whole message; below 0 when none is complete.</summary>
    public int PeekSize()
    {
        var first = rcvQueue.First;
        if (first is null) return -1;
        if (first.Value.frg == 0) return first.Value.len;
        if (rcvQueue.Count < first.Value.frg + 1) return -1;
        int length = 0;
        for (var n = first; n is not null; n = n.Next)
        {
            length += n.Value.len;
            if (n.Value.frg == 0) break;
        }
        return length;
    }

    /// <summary>Copies the next whole message into the buffer; answers its size, below 0 when none is complete or it does not fit.</summary>
    public int Recv(byte[] target, int count)
    {
        if (rcvQueue.Count == 0) return -1;
        int size = PeekSize();
        if (size < 0) return -2;
        if (size > count || size > target.Length) return -3;
        bool recover = rcvQueue.Count >= rcvWnd;
        int at = 0;
        while (rcvQueue.First is { } node)
        {
            var seg = node.Value;
            Buffer.BlockCopy(seg.data, 0, target, at, seg.len);
            at += seg.len;
            rcvQueue.RemoveFirst();
            byte frg = seg.frg;
            Release(seg);
            if (frg == 0) break;
        }
        MoveReceived();
        // The window was full and has room again: tell the peer at the next flush.
        if (recover && rcvQueue.Count < rcvWnd) probe |= AskTell;
        return at;
    }

    /// <summary>Feeds one received datagram; below 0 when it is not a valid datagram of this conversation.</summary>
    public int Input(byte[] data, int size)
    {
        if (disposed) return -1;
        if (data is null || size > data.Length) return -1;
        if (size < Overhead) return Refuse(-1, "fewer than 24 bytes");
        int refused = Validate(data, size);
        if (refused < 0) return refused;
        inputSinceUpdate = true;
        uint prevUna = sndUna;
        bool gotAck = false;
        uint maxAck = 0, latestTs = 0;
        int offset = 0;
        while (size - offset >= Overhead)
        {
            var span = data.AsSpan(offset);
            uint segConv = BinaryPrimitives.ReadUInt32LittleEndian(span);
            byte cmd = span[4];
            byte frg = span[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            offset += Overhead;

            rmtWnd = wnd;
            DropAcknowledged(una);
            ShrinkBuf();

            switch (cmd)
            {
                case CmdAck:
                    if (Diff(current, ts) >= 0) UpdateAck(Diff(current, ts));
                    DropAcked(sn);
                    ShrinkBuf();
                    if (!gotAck)
                    {
                        gotAck = true;
                        maxAck = sn;
                        latestTs = ts;
                    }
                    else if (Diff(sn, maxAck) > 0)
                    {
                        maxAck = sn;
                        latestTs = ts;
                    }
                    break;
                case CmdPush:
                    if (Diff(sn, rcvNxt + rcvWnd) < 0)
                    {
                        ackList.Add((sn, ts));
                        if (Diff(sn, rcvNxt) >= 0)
                        {
                            var seg = NewSegment((int)len);
                            seg.conv = segConv;
                            seg.cmd = cmd;
                            seg.frg = frg;
                            seg.wnd = wnd;
                            seg.ts = ts;
                            seg.sn = sn;
                            seg.una = una;
                            seg.len = (int)len;
                            data.AsSpan(offset, (int)len).CopyTo(seg.data);
                            TakeData(seg);
                        }
                    }
                    break;
                case CmdWindowAsk:
                    probe |= AskTell;
                    break;
            }
            offset += (int)len;
        }
        if (gotAck) CountFastAcks(maxAck, latestTs);

        if (Diff(sndUna, prevUna) > 0 && cwnd < rmtWnd)
        {
            // Congestion window growth (only in use while congestion control is on).
            uint segBytes = (uint)mss;
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += segBytes;
            }
            else
            {
                if (incr < segBytes) incr = segBytes;
                incr += segBytes * segBytes / incr + segBytes / 16;
                if ((cwnd + 1) * segBytes <= incr) cwnd = (incr + segBytes - 1) / (segBytes > 0 ? segBytes : 1);
            }
            if (cwnd > rmtWnd)
            {
                cwnd = rmtWnd;
                incr = rmtWnd * segBytes;
            }
        }
        return 0;
    }

    /// <summary>
    /// Checks every segment before any is taken, so a datagram is used whole or not at all. A fragment count at or
    /// above the receive window could never be completed and would hold the queue for good.
    /// </summary>
    private int Validate(byte[] data, int size)
    {
        int offset = 0;
        while (size - offset >= Overhead)
        {
            var span = data.AsSpan(offset);
            if (BinaryPrimitives.ReadUInt32LittleEndian(span) != conv) return Refuse(-1, "another conversation");
            byte cmd = span[4];
            if (cmd != CmdPush && cmd != CmdAck && cmd != CmdWindowAsk && cmd != CmdWindowTell) return Refuse(-3, "unknown command " + cmd);
            if (cmd == CmdPush && span[5] >= rcvWnd) return Refuse(-4, "fragment count " + span[5] + " not below the receive window");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            offset += Overhead;
            if ((long)size - offset < len) return Refuse(-2, "a length past the datagram");
            offset += (int)len;
        }
        return 0;
    }

    private int Refuse(int code, string why)
    {
        // A flood of bad datagrams must not flood the log: one line a second.
        long now = Environment.TickCount64;
        if (lastWarning == 0 || now - lastWarning >= 1000)
        {
            lastWarning = now;
            Log.Warning("KCP: dropped a datagram of conversation " + conv + ": " + why);
        }
        return code;
    }

    /// <summary>
    /// Drives the timers with the clock in milliseconds: every interval a full flush, resends included. In no-delay
    /// mode an update after input also sends at once what the input let go (see <see cref="PromptFlushPays"/>): the
    /// acknowledgements with the messages the window now takes; resends still wait for the interval.
    /// </summary>
    public void Update(uint now)
    {
        if (disposed) return;
        current = now;
        if (!updated)
        {
            updated = true;
            tsFlush = now;
        }
        int slap = Diff(now, tsFlush);
        if (slap >= 10_000 || slap < -10_000)
        {
            tsFlush = now;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += interval;
            if (Diff(now, tsFlush) >= 0) tsFlush = now + interval;
            Flush();
        }
        else if (nodelay && (inputSinceUpdate || acksHeld) && PromptFlushPays()) Flush(resend: false);
        inputSinceUpdate = false;
        acksHeld = ackList.Count > 0;
    }

    /// <summary>
    /// Between intervals, with nothing in flight, messages waiting go at once, and acknowledgements alone wait one
    /// update, so a reply sent in between carries them in one datagram instead of two. Behind segments in flight only
    /// three quarters of a datagram's worth goes early, the rest at the interval, so a peer that reads slowly gets few
    /// full datagrams instead of many small ones.
    /// </summary>
    private bool PromptFlushPays()
    {
        if (probe != 0) return true;
        int bytes = ackList.Count * Overhead;
        long room = (long)SendWindow() - (sndNxt - sndUna);
        int ready = 0;
        for (var n = sndQueue.First; n is not null && ready < room && bytes < mtu; n = n.Next, ready++) bytes += Overhead + n.Value.len;
        if (sndBuf.Count == 0) return ready > 0 || (acksHeld && ackList.Count > 0);
        return bytes >= mtu * 3 / 4;
    }

    /// <summary>The clock value at which <see cref="Update"/> next has work.</summary>
    public uint Check(uint now)
    {
        if (!updated) return now;
        // Held acknowledgements with nothing in flight to carry them leave at the next update.
        if (nodelay && ackList.Count > 0 && sndBuf.Count == 0) return now;
        uint flushAt = tsFlush;
        if (Diff(now, flushAt) >= 10_000 || Diff(now, flushAt) < -10_000) flushAt = now;
        if (Diff(now, flushAt) >= 0) return now;
        int tmFlush = Diff(flushAt, now);
        int tmPacket = int.MaxValue;
        foreach (var seg in sndBuf)
        {
            int diff = Diff(seg.resendts, now);
            if (diff <= 0) return now;
            if (diff < tmPacket) tmPacket = diff;
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= interval) minimal = (int)interval;
        return now + (uint)minimal;
    }

    public void Dispose()
    {
        disposed = true;
        sndQueue.Clear();
        sndBuf.Clear();
        rcvQueue.Clear();
        rcvBuf.Clear();
        ackList.Clear();
        spare.Clear();
    }

    // ---- sending

    /// <summary>Sends acknowledgements, window messages and new segments; resends only when <paramref name="resend"/>.</summary>
    private void Flush(bool resend = true)
    {
        if (!updated) return;
        int at = 0;
        ushort wnd = WindowUnused();

        foreach (var (sn, ts) in ackList)
        {
            at = Room(at, Overhead);
            at = Encode(at, CmdAck, 0, wnd, ts, sn, rcvNxt, 0);
        }
        ackList.Clear();
        acksHeld = false;

        // A closed remote window is asked about, less and less often; the asks are paced with the resends.
        if (resend && rmtWnd == 0)
        {
            if (probeWait == 0)
            {
                probeWait = ProbeInit;
                tsProbe = current + probeWait;
            }
            else if (Diff(current, tsProbe) >= 0)
            {
                if (probeWait < ProbeInit) probeWait = ProbeInit;
                probeWait += probeWait / 2;
                if (probeWait > ProbeLimit) probeWait = ProbeLimit;
                tsProbe = current + probeWait;
                probe |= AskSend;
            }
        }
        else if (resend)
        {
            tsProbe = 0;
            probeWait = 0;
        }
        if ((probe & AskSend) != 0)
        {
            at = Room(at, Overhead);
            at = Encode(at, CmdWindowAsk, 0, wnd, 0, 0, rcvNxt, 0);
        }
        if ((probe & AskTell) != 0)
        {
            at = Room(at, Overhead);
            at = Encode(at, CmdWindowTell, 0, wnd, 0, 0, rcvNxt, 0);
        }
        probe = 0;

        uint window = SendWindow();
        while (Diff(sndNxt, sndUna + window) < 0 && sndQueue.First is { } next)
        {
            sndQueue.RemoveFirst();
            var seg = next.Value;
            seg.conv = conv;
            seg.cmd = CmdPush;
            seg.wnd = wnd;
            seg.ts = current;
            seg.sn = sndNxt++;
            seg.una = rcvNxt;
            seg.resendts = current;
            seg.rto = rxRto;
            seg.fastack = 0;
            seg.xmit = 0;
            sndBuf.AddLast(next);
        }

        uint resent = fastresend > 0 ? (uint)fastresend : uint.MaxValue;
        uint rtomin = nodelay ? 0 : rxRto >> 3;
        bool lost = false, change = false;
        foreach (var seg in sndBuf)
        {
            bool send = false;
            if (seg.xmit == 0)
            {
                send = true;
                seg.xmit++;
                seg.rto = rxRto;
                seg.resendts = current + seg.rto + rtomin;
            }
            else if (!resend)
            {
                continue;
            }
            else if (Diff(current, seg.resendts) >= 0)
            {
                send = true;
                seg.xmit++;
                if (!nodelay) seg.rto += Math.Max(seg.rto, rxRto);
                else seg.rto += (nodelayMode < 2 ? seg.rto : rxRto) / 2;
                seg.resendts = current + seg.rto;
                lost = true;
            }
            else if (seg.fastack >= resent)
            {
                if (seg.xmit <= FastAckLimit)
                {
                    send = true;
                    seg.xmit++;
                    seg.fastack = 0;
                    seg.resendts = current + seg.rto;
                    change = true;
                }
            }
            if (!send) continue;
            seg.ts = current;
            seg.wnd = wnd;
            seg.una = rcvNxt;
            at = Room(at, Overhead + seg.len);
            at = Encode(at, seg.cmd, seg.frg, seg.wnd, seg.ts, seg.sn, seg.una, seg.len);
            if (seg.len > 0)
            {
                Buffer.BlockCopy(seg.data, 0, buffer, at, seg.len);
                at += seg.len;
            }
            if (seg.xmit >= DeadLink) State = -1;
        }
        if (at > 0) output(buffer, at);

        if (change)
        {
            uint inflight = sndNxt - sndUna;
            ssthresh = Math.Max(inflight / 2, ThreshMin);
            cwnd = ssthresh + resent;
            incr = cwnd * (uint)mss;
        }
        if (lost)
        {
            ssthresh = Math.Max(window / 2, ThreshMin);
            cwnd = 1;
            incr = (uint)mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = (uint)mss;
        }
    }

    /// <summary>Sends what is written so far when the next piece would pass the MTU.</summary>
    private int Room(int at, int need)
    {
        if (at + need <= mtu) return at;
        if (at > 0) output(buffer, at);
        return 0;
    }

    private int Encode(int at, int cmd, int frg, ushort wnd, uint ts, uint sn, uint una, int len)
    {
        var s = buffer.AsSpan(at, Overhead);
        BinaryPrimitives.WriteUInt32LittleEndian(s, conv);
        s[4] = (byte)cmd;
        s[5] = (byte)frg;
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)len);
        return at + Overhead;
    }

    private uint SendWindow()
    {
        uint window = Math.Min(sndWnd, rmtWnd);
        return nocwnd ? window : Math.Min(cwnd, window);
    }

    private ushort WindowUnused() => rcvQueue.Count < rcvWnd ? (ushort)(rcvWnd - rcvQueue.Count) : (ushort)0;

    // ---- acknowledgement

    private void UpdateAck(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttval = (3 * rxRttval + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            if (rxSrtt < 1) rxSrtt = 1;
        }
        long rto = rxSrtt + Math.Max(interval, 4L * rxRttval);
        rxRto = (uint)Math.Clamp(rto, rxMinrto, RtoMax);
    }

    private void ShrinkBuf() => sndUna = sndBuf.First is { } first ? first.Value.sn : sndNxt;

    /// <summary>Everything below una is held by the peer.</summary>
    private void DropAcknowledged(uint una)
    {
        while (sndBuf.First is { } node && Diff(una, node.Value.sn) > 0)
        {
            sndBuf.RemoveFirst();
            Release(node.Value);
        }
    }

    private void DropAcked(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        for (var node = sndBuf.First; node is not null; node = node.Next)
        {
            if (node.Value.sn == sn)
            {
                sndBuf.Remove(node);
                Release(node.Value);
                return;
            }
            if (Diff(sn, node.Value.sn) < 0) return;
        }
    }

    /// <summary>Segments passed over by a later ack count towards a fast resend.</summary>
    private void CountFastAcks(uint maxAck, uint latestTs)
    {
        if (Diff(maxAck, sndUna) < 0 || Diff(maxAck, sndNxt) >= 0) return;
        foreach (var seg in sndBuf)
        {
            if (Diff(maxAck, seg.sn) < 0) break;
            if (seg.sn != maxAck) seg.fastack++;
        }
    }

    // ---- receiving

    private void TakeData(Segment seg)
    {
        uint sn = seg.sn;
        if (Diff(sn, rcvNxt + rcvWnd) >= 0 || Diff(sn, rcvNxt) < 0)
        {
            Release(seg);
            return;
        }
        var node = rcvBuf.Last;
        while (node is not null && Diff(node.Value.sn, sn) > 0) node = node.Previous;
        if (node is not null && node.Value.sn == sn)
        {
            Release(seg);
            return;
        }
        if (node is null) rcvBuf.AddFirst(seg);
        else rcvBuf.AddAfter(node, seg);
        MoveReceived();
    }

    /// <summary>Moves the segments that now follow on from the receive buffer to the receive queue.</summary>
    private void MoveReceived()
    {
        while (rcvBuf.First is { } node && node.Value.sn == rcvNxt && rcvQueue.Count < rcvWnd)
        {
            rcvBuf.RemoveFirst();
            if (pendingFrg >= 0 && node.Value.frg != pendingFrg) DropBrokenMessage();
            rcvQueue.AddLast(node);
            rcvNxt++;
            pendingFrg = node.Value.frg - 1;
            pendingCount = pendingFrg >= 0 ? pendingCount + 1 : 0;
        }
    }

    /// <summary>
    /// Fragments that stop counting down before 0 can never make a message; left at the head of the queue they would
    /// hold back every message behind them.
    /// </summary>
    private void DropBrokenMessage()
    {
        for (; pendingCount > 0 && rcvQueue.Last is { } last; pendingCount--)
        {
            rcvQueue.RemoveLast();
            Release(last.Value);
        }
        pendingFrg = -1;
        pendingCount = 0;
        Refuse(-5, "a message whose fragments do not count down");
    }

    private Segment NewSegment(int size)
    {
        var seg = spare.Count > 0 ? spare.Pop() : new Segment();
        if (seg.data.Length < size) seg.data = new byte[Math.Max(size, mss)];
        seg.len = 0;
        seg.xmit = 0;
        seg.fastack = 0;
        return seg;
    }

    private void Release(Segment seg)
    {
        if (spare.Count < 1024) spare.Push(seg);
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);
}
