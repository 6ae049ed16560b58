/*
 * Checks the double-sided queues that pass items and bytes from a pushing side to a popping side.
 * Pushes collect on one side and become readable only after Switch exchanges the two, so the order
 * of push, switch and pop decides each result. The byte variants return the offset at which a push
 * began, and a tag of offset and length reads the same span back.
 */
using Kelvarine.Net;

namespace Kelvarine.Framework.Tests.Net;

public class SwitchQueueTests : NetTestBase
{
    [Fact]
    public void Items_pushed_after_a_switch_wait_for_the_next_switch()
    {
        var q = new SwitchQueue<string>(128);
        q.Push("a");
        q.Push("b");
        q.Switch();
        q.Push("c");
        Assert.Equal("a", q.Pop());
        Assert.Equal("b", q.Pop());
        Assert.True(q.Empty());
        q.Switch();
        Assert.False(q.Empty());
        Assert.Equal("c", q.Pop());
        // Clear must also empty the push side: "d" was never switched over, and without that it
        // would appear after the next Switch.
        q.Push("d");
        q.Clear();
        q.Switch();
        Assert.True(q.Empty());
    }

    [Fact]
    public void DequeueAll_gives_the_push_side_then_the_pop_side_and_empties_both()
    {
        var safe = new SafeSwitchQueue<string>();
        var cache = new CacheSwitchQueue<string>();
        foreach (var (enqueue, sw) in new (Action<string>, Action)[] { (safe.Enqueue, safe.Switch), (cache.Enqueue, cache.Switch) })
        {
            enqueue("a");
            enqueue("b");
            sw();
            enqueue("c");
        }
        Assert.Equal((2, 1), (safe.PopCount, safe.PushCount));
        // The result is not in order of arrival: "c" was pushed last but comes first, because the
        // push side is listed before the older items waiting on the pop side.
        Assert.Equal(["c", "a", "b"], safe.DequeueAll());
        Assert.Equal(["c", "a", "b"], cache.DequeueAll());
        Assert.Equal((0, 0, 0, 0), (safe.PopCount, safe.PushCount, cache.PopCount, cache.PushCount));
        Assert.True(safe.Empty() && cache.Empty());
    }

    [Fact]
    public async Task Many_producers_lose_nothing_across_switches()
    {
        var q = new SafeSwitchQueue<int>();
        const int Each = 20_000;
        var producers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // Each producer owns a separate range, for example 20,000 to 39,999 for t = 1, so a
            // number seen twice can only come from the queue.
            for (int i = 0; i < Each; i++) q.Enqueue(t * Each + i);
        })).ToArray();
        var seen = new HashSet<int>();
        while (seen.Count < 4 * Each)
        {
            q.Switch();
            while (!q.Empty()) Assert.True(seen.Add(q.Dequeue()));
            // A producer that threw would leave the count short of 80,000 and the loop waiting for
            // items that never come, so a fault ends the test here.
            Assert.True(producers.All(p => !p.IsFaulted));
        }
        await Task.WhenAll(producers);
    }

    [Fact]
    public void PushBytes_grows_to_the_count_plus_twice_the_size_and_answers_where_the_bytes_begin()
    {
        var buffer = new SwitchBufferObject();
        var chunk = Enumerable.Range(0, 50_000).Select(i => (byte)i).ToArray();
        Assert.Equal(0, buffer.PushBytes(chunk, 0, 50_000));
        Assert.Equal(50_000, buffer.PushBytes(chunk, 0, 50_000));
        Assert.Equal(102_400, buffer.bufferBytes.Length);
        Assert.Equal(100_000, buffer.PushBytes(chunk, 100, 10_000));
        // The third push needs 110,000 bytes and the buffer has 102,400, so it grows to 10,000 + 2
        // × 102,400 = 214,800. The two reads below show that old and new bytes keep their offsets.
        Assert.Equal(214_800, buffer.bufferBytes.Length);
        Assert.Equal(chunk[100..110], buffer.PopBytes(new BufferObjectTag(100_000, 10)));
        Assert.Equal(chunk[..50_000], buffer.PopBytes(new BufferObjectTag(50_000, 50_000)));
        Assert.Null(buffer.PopBytes(null));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows are a span ending exactly at 102,400, which is refused too, a negative start, and a
    /// span ending at 102,500.
    /// </summary>
    [Theory]
    [InlineData(0, 102_400)]
    [InlineData(-1, 10)]
    [InlineData(102_300, 200)]
    public void PopBytes_outside_the_buffer_gives_none_with_an_error_line(int start, int length)
    {
        ExpectError("[DLog]: PopBytes: There is not enough length.");
        var buffer = new SwitchBufferObject();
        Assert.Null(buffer.PopBytes(new BufferObjectTag(start, length)));
        Assert.Equal(["[DLog]: PopBytes: There is not enough length. "], Errors);
    }

    [Fact]
    public void A_buffer_queue_pops_what_was_pushed_before_the_switch_and_pushes_into_an_empty_buffer()
    {
        var q = new SwitchBufferQueue();
        int at = q.PushBytes([1, 2, 3], 0, 3);
        q.Switch();
        Assert.Equal([1, 2, 3], q.PopBytes(new BufferObjectTag(at, 3)));
        // After the switch, pushes go to the other buffer, so the offset starts again at 0 and
        // does not continue at 3.
        Assert.Equal(0, q.PushBytes([9], 0, 1));
        q.Switch();
        Assert.Equal(9, q.PopBuffer()[0]);
        q.Clear();
        Assert.Equal(0, q.PushBytes([5], 0, 1));
    }
}
