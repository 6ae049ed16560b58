/*
 * Checks that the locked containers lose and repeat nothing under contention, and that misuse is
 * logged instead of corrupting them. The concurrent cases run one body on several threads through
 * OnThreads and compare the totals afterwards, when the threads have ended. The remaining cases
 * fix the error wording, the values answered on misuse, and the release of the lock after an
 * exception.
 */
using Kelvarine;

namespace Kelvarine.Framework.Tests.Core;

public class LockedContainerTests : CoreTestBase
{
    private const int Threads = 8;
    private const int PerThread = 2000;

    /// <summary>
    /// Runs body once per thread, passing the thread's index. The threads wait on one event so that
    /// they overlap instead of finishing one by one, and the timed Join turns a deadlock into a
    /// failed assertion.
    /// </summary>
    private static void OnThreads(Action<int> body)
    {
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() => { start.Wait(); body(t); })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
    }

    [Fact]
    public void Concurrent_adds_from_several_threads_are_all_kept()
    {
        var list = new SafeList<int>();
        var map = new SafeMap<int, int>();
        var queue = new SafeQueue<string>();

        OnThreads(t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                list.Add(i);
                // Each thread owns its own key range: thread 3 at step 5 uses 3 * 2000 + 5 = 6005,
                // so no add is refused as a duplicate.
                map.Add(t * PerThread + i, i);
                queue.Enqueue(t + ":" + i);
            }
        });

        Assert.Equal(Threads * PerThread, list.Count);
        Assert.Equal(Threads * PerThread, map.Count);
        Assert.Equal(Threads * PerThread, queue.Count);
        // Each thread adds 0 once, so eight zeros show that no thread's items replaced another's.
        Assert.Equal(Threads, list.Count(v => v == 0));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Racing_adds_of_the_same_keys_keep_one_value_each_and_refuse_the_rest()
    {
        ExpectError("[DLog]: SafeMap关键字=");
        var map = new SafeMap<int, int>();

        OnThreads(t =>
        {
            for (int i = 0; i < 200; i++) map.Add(i, t);
        });

        Assert.Equal(200, map.Count);
        // Eight threads try 200 keys, 1600 adds in all; 200 succeed and the other 1400 each log
        // one error.
        Assert.Equal((Threads - 1) * 200, Errors.Count);
    }

    [Fact]
    public void Concurrent_dequeues_hand_out_each_item_once()
    {
        var queue = new SafeQueue<string>();
        // The 16000 items match the 8 * 2000 dequeues exactly, so a lost or repeated item would
        // lower the distinct count.
        for (int i = 0; i < Threads * PerThread; i++) queue.Enqueue(i.ToString());
        var taken = new SafeList<string>();

        OnThreads(_ =>
        {
            for (int i = 0; i < PerThread; i++) taken.Add(queue.Dequeue()!);
        });

        Assert.Equal(Threads * PerThread, taken.Distinct().Count());
        Assert.Equal(0, queue.Count);
    }

    [Theory]
    [InlineData(true, "SafeMap")]
    [InlineData(false, "UnsafeMap")]
    public void Map_misuse_is_an_error_line_and_changes_nothing(bool locked, string name)
    {
        // The fragment begins after the first letter of "Safe" because SafeMap and UnsafeMap
        // differ in its case.
        ExpectError("afeMap关键字=");
        MapBase<int, string> map = locked ? new SafeMap<int, string>() : new UnsafeMap<int, string>();
        map.Add(5, "old");

        map.Add(5, "new");
        map.Remove(6);

        Assert.Equal("old", map[5]);
        Assert.Equal(
            ["[DLog]: " + name + "关键字=5:不能重复添加. ", "[DLog]: " + name + "关键字=6:找不到要删除的对象. "],
            Errors);
        // Reading an absent key throws, unlike removing one, which just logs.
        Assert.Throws<KeyNotFoundException>(() => map[6]);
    }

    [Fact]
    public void Queue_misuse_is_an_error_line_and_answers_the_default()
    {
        ExpectError("[DLog]: Dequeue 已经是空队列了!");
        ExpectError("[DLog]: Peek 已经是空队列了!");
        ExpectError("[DLog]: Enqueue 不能添加空的对象到队列!");
        var queue = new SafeQueue<string>();

        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        queue.Enqueue(null!);

        Assert.Equal(0, queue.Count);
        Assert.Equal(["[DLog]: Dequeue 已经是空队列了! ", "[DLog]: Peek 已经是空队列了! ", "[DLog]: Enqueue 不能添加空的对象到队列! "], Errors);
    }

    [Fact]
    public void An_inner_failure_reaches_the_caller_and_frees_the_lock()
    {
        var list = new SafeList<int> { 1 };

        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);

        // A second thread is needed: a .NET monitor lets its owner enter again, so an add from
        // this thread could succeed with the lock still held.
        var other = new Thread(() => list.Add(2));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal([1, 2], list);
    }
}
