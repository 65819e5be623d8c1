/*
 * Covers two ordering rules of a headless engine. Work posted to a host's queue runs only when
 * that host is stepped, in posting order, and work posted while the queue runs waits for the next
 * frame. Render sources draw by ascending RenderOrder.
 */
using Engine;

namespace Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public async Task WorkPostedToAnEngineRunsOnlyInThatEngineInOrder()
    {
        using var a = new HeadlessHost();
        var queueA = MainThread.CurrentQueue;
        Assert.Same(a.Queue, queueA);
        var ran = new List<int>();

        // Four pool threads race to post, so only their number is checked below. The plain list
        // needs no lock, as it is filled during a's step and not by the posting threads.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => queueA.Post(() => ran.Add(i)))));

        // Another engine on another thread never runs a's work.
        await Task.Run(() =>
        {
            using var b = new HeadlessHost();
            b.Step(3);
        });
        Assert.Empty(ran);

        // The awaits above may have resumed on another thread, so a is made current again before
        // it is stepped.
        a.MakeCurrent();
        a.Step();
        Assert.Equal(4, ran.Count);
        queueA.Post(() => ran.Add(10));
        queueA.Post(() => ran.Add(11));
        a.Step();
        Assert.Equal([10, 11], ran.Skip(4));
    }

    [Fact]
    public void AnActionThatPostsAgainRunsNextFrame()
    {
        using var host = new HeadlessHost();
        var count = 0;
        // Posts itself until the third run; one run per step shows that a frame does not drain
        // work added during it.
        void Again() { count++; if (count < 3) host.Queue.Post(Again); }
        host.Queue.Post(Again);
        host.Step();
        Assert.Equal(1, count);
        host.Step(2);
        Assert.Equal(3, count);
    }
}

public class RenderOrderTests
{
    private sealed class Source(string name, int order, List<string> drawn) : Engine.Rendering.IRenderSource
    {
        public int RenderOrder { get; set; } = order;
        public void Render(Engine.Rendering.DrawList list) => drawn.Add(name);
    }

    [Fact]
    public void SourcesDrawByOrderAndTiesKeepTheOrderTheyWereAdded()
    {
        using var host = new HeadlessHost();
        var drawn = new List<string>();
        var late = new Source("late", 5, drawn);
        host.AddRenderSource(late);
        host.AddRenderSource(new Source("first", 1, drawn));
        host.AddRenderSource(new Source("tie", 5, drawn));
        host.AddRenderSource(new Source("camera", -100, drawn));
        host.Step();
        Assert.Equal(["camera", "first", "late", "tie"], drawn);

        drawn.Clear();
        late.RenderOrder = 10; // orders are read every frame
        host.Step();
        Assert.Equal(["camera", "first", "tie", "late"], drawn);
    }
}
