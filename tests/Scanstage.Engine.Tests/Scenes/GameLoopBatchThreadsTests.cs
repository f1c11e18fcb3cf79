/*
 * Checks RunOnBatchThreads, which runs a job once on each of BatchThreads threads, the caller
 * among them, and returns when all are done. A helper's exception reaches the caller, and the loop
 * can run further jobs afterwards.
 */
using Scanstage.Engine.Hosting;

namespace Scanstage.Engine.Tests.Scenes;

public class GameLoopBatchThreadsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AJobRunsOnceOnEveryBatchThreadAndReturnsWhenAllAreDone(int threads)
    {
        var runner = new HeadlessRunner();
        runner.Loop.BatchThreads = threads;
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        int running = 0, finished = 0;
        void Job()
        {
            seen.Add(Environment.CurrentManagedThreadId);
            // Must come before the wait, or the threads would wait for each other forever.
            Interlocked.Increment(ref running);
            // Nobody returns before every thread has started: they run side by side.
            SpinWait.SpinUntil(() => Volatile.Read(ref running) == threads);
            Interlocked.Increment(ref finished);
        }

        runner.Loop.RunOnBatchThreads(Job);

        // Read without any waiting, so a call that returned too early would fail here.
        Assert.Equal(threads, finished);
        Assert.Equal(threads, seen.Distinct().Count());
        Assert.Contains(Environment.CurrentManagedThreadId, seen);
    }

    [Fact]
    public void AFailureOnAHelperIsThrownOnTheCallerAndTheHelpersGoOn()
    {
        var runner = new HeadlessRunner();
        runner.Loop.BatchThreads = 3;
        int caller = Environment.CurrentManagedThreadId;
        var e = Assert.Throws<InvalidOperationException>(() =>
            runner.Loop.RunOnBatchThreads(() =>
            {
                // With three threads both helpers throw, yet the caller gets one plain
                // InvalidOperationException; an AggregateException would fail the exact type
                // check.
                if (Environment.CurrentManagedThreadId != caller) throw new InvalidOperationException("helper");
            }));
        Assert.Equal("helper", e.Message);

        int calls = 0;
        runner.Loop.RunOnBatchThreads(() => Interlocked.Increment(ref calls));
        // Two helpers and the caller make three calls, so no thread was lost to the failure.
        Assert.Equal(3, calls);
    }
}
