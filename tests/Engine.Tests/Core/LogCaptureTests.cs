/*
 * Shows which lines a Log.Capture() scope collects: those of its own flow of work, including tasks
 * started from it and captures nested in it, until it is disposed.
 */
namespace Engine.Tests.Core;

public sealed class LogCaptureTests
{
    [Fact]
    public async Task Captures_side_by_side_see_only_the_lines_of_their_own_flow_of_work()
    {
        using var bothStarted = new Barrier(2);
        using var bothLogged = new Barrier(2);
        IReadOnlyList<string> Run(string name)
        {
            using var capture = Log.Capture();
            // Neither run logs before both captures are open, and neither closes before both have
            // logged; without the two barriers the runs could pass one after the other, proving
            // nothing.
            bothStarted.SignalAndWait();
            Log.Warn(name + " on its thread");
            var task = Task.Run(() => Log.Error(name + " from a task it started"));
            task.GetAwaiter().GetResult();
            bothLogged.SignalAndWait();
            return capture.Lines;
        }

        // LongRunning asks for a separate thread, so runs blocked at a barrier do not hold pool
        // threads that Task.Run needs.
        var a = Task.Factory.StartNew(() => Run("a"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("b"), TaskCreationOptions.LongRunning);

        var lines = await Task.WhenAll(a, b);
        Assert.Equal(["warn: a on its thread", "error: a from a task it started"], lines[0]);
        Assert.Equal(["warn: b on its thread", "error: b from a task it started"], lines[1]);
    }

    [Fact]
    public void An_outer_capture_also_sees_an_inner_one_and_an_ended_capture_sees_nothing_more()
    {
        using var outer = Log.Capture();
        Log.Warn("before");
        var inner = Log.Capture();
        Log.Warn("inside");
        inner.Dispose();
        Log.Warn("after");

        Assert.Equal(["warn: inside"], inner.Lines);
        Assert.Equal(["warn: before", "warn: inside", "warn: after"], outer.Lines);
        Assert.Equal(1, outer.Count("inside"));
    }
}
