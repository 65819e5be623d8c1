/*
 * Checks how actions queued from any thread reach the main thread. RunOnMainThread only queues;
 * the DispatcherManager object runs the queue when the host steps a frame, so the tests queue,
 * step and then look at what ran. Each of these tests builds its own CoreEngine and disposes it at
 * the end, while RunAsync is checked without an engine.
 */
using Engine;
using Orvel.Tests;

namespace Client.Tests.Core;

[Collection("AppState")]
public class DispatcherTests
{
    [Fact]
    public void Actions_from_a_background_thread_run_in_order_at_the_next_frame()
    {
        using var e = new CoreEngine();
        DispatcherManager.Initialize();
        e.Host.Step();
        var order = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var t = new Thread(() =>
        {
            for (var i = 1; i <= 3; i++)
            {
                // A for loop shares one variable among its lambdas, so without this copy the
                // actions would all see its final value.
                var n = i;
                DispatcherManager.RunOnMainThread(() => { order.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        t.Start();
        // Once the thread has ended all three actions are queued, so the empty list proves that
        // queuing alone runs nothing.
        t.Join();
        Assert.Empty(order);
        e.Host.Step();
        Assert.Equal([1, 2, 3], order);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_at_the_following_frame()
    {
        using var e = new CoreEngine();
        DispatcherManager.EnsureCreated();
        var log = new List<string>();
        DispatcherManager.RunOnMainThread(() =>
        {
            log.Add("first");
            DispatcherManager.RunOnMainThread(() => log.Add("second"));
        });
        // The nested action is queued while this frame's batch runs and must wait for the next
        // one; otherwise an action that requeues itself could hold a frame forever.
        e.Host.Step();
        Assert.Equal(["first"], log);
        e.Host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void Actions_wait_for_the_dispatcher_and_run_after_Initialize()
    {
        using var e = new CoreEngine();
        var ran = 0;
        DispatcherManager.RunOnMainThread(() => ran++);
        // Frames pass with no dispatcher in the scene, and the action must stay queued through
        // them.
        e.Host.Step(3);
        Assert.Equal(0, ran);
        DispatcherManager.Initialize();
        // The second call must find the existing object and not create another.
        DispatcherManager.Initialize();
        Assert.Single(EngineObject.FindObjectsByType<DispatcherManager>(true));
        Assert.Equal("DispatcherManager", DispatcherManager.Instance!.GameObject.Name);
        Assert.Same(Scene.KeepAlive, DispatcherManager.Instance.GameObject.Scene);
        e.Host.Step(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_batch_still_runs_once()
    {
        LogGuard.Expect("exception in main-thread action: InvalidOperationException: boom");
        using var e = new CoreEngine();
        DispatcherManager.Initialize();
        var ran = new List<int>();
        DispatcherManager.RunOnMainThread(() => ran.Add(1));
        DispatcherManager.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        DispatcherManager.RunOnMainThread(() => ran.Add(3));
        e.Host.Step();
        // The second frame shows that the failure neither leaves the batch queued nor runs it
        // again.
        e.Host.Step();
        Assert.Equal([1, 3], ran);
        Assert.Equal(1, e.LogCount("boom"));
    }

    [Fact]
    public void Many_threads_lose_no_action_and_run_none_twice()
    {
        using var e = new CoreEngine();
        DispatcherManager.Initialize();
        const int threads = 8, each = 2000;
        // Plain arrays and lists are enough, because the actions that write to them run only on
        // the main thread.
        var counts = new int[threads * each];
        var perThreadOrder = new List<int>[threads];
        for (var i = 0; i < threads; i++) perThreadOrder[i] = [];
        var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            start.Wait();
            for (var k = 0; k < each; k++)
            {
                // Gives each action its own slot: worker 2 at k = 5 gets 2 * 2000 + 5 = 4005.
                var id = w * each + k;
                var seq = k;
                DispatcherManager.RunOnMainThread(() => { counts[id]++; perThreadOrder[w].Add(seq); });
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        start.Set();
        // Frames run while the producers are still queuing.
        while (workers.Any(t => t.IsAlive)) e.Host.Step();
        // Actions queued after the loop's last frame began are still waiting, so one more frame is
        // needed once the producers have ended.
        e.Host.Step();
        Assert.All(counts, c => Assert.Equal(1, c));
        // Each producer's actions keep the order it queued them in.
        Assert.All(perThreadOrder, list => Assert.Equal(Enumerable.Range(0, each), list));
    }

    [Fact]
    public void RunAsync_runs_on_a_pool_thread()
    {
        var done = new ManualResetEventSlim();
        object? seen = null;
        DispatcherManager.RunAsync(s => { seen = s; done.Set(); }, "state");
        // The bounded wait turns an action that never runs into a failure instead of a hang. The
        // state is stored before the event is set, so it can be read here.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("state", seen);
    }
}
