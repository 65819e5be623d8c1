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

        await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => queueA.Post(() => ran.Add(i)))));

        // Another engine on another thread never runs a's work.
        await Task.Run(() =>
        {
            using var b = new HeadlessHost();
            b.Step(3);
        });
        Assert.Empty(ran);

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
        void Again() { count++; if (count < 3) host.Queue.Post(Again); }
        host.Queue.Post(Again);
        host.Step();
        Assert.Equal(1, count);
        host.Step(2);
        Assert.Equal(3, count);
    }
}
