/*
 * Drives tasks, which are iterators started on a component, frame by frame on a headless host, and
 * checks when each wait ends and what stops a task. In TaskTests the constructor runs one frame
 * before the test body, so the body starts at frame 1. StartTask runs a routine up to its first
 * wait; later progress comes from Step or RunFor. The routines write to a log list, and the
 * asserts compare its entries in order. SelfStoppingTaskTests covers a routine that stops itself
 * in mid-step.
 */
using System.Collections;
using Engine;
using Orvel.Tests;

namespace Engine.Tests.Core;

/// <summary>
/// The type name is part of the log text that ExceptionInATaskEndsOnlyThatTask expects, so renaming
/// it changes that test too.
/// </summary>
public class TaskOwner : Component { }

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// routines read the static Time.
/// </summary>
[Collection("Engine")]
public class TaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TaskOwner _owner;
    private readonly List<string> _log = [];

    public TaskTests()
    {
        // Fixed steps come a full second apart, except in the fixed-update test, which sets its
        // own 0.02.
        _host.World.Time.FixedDeltaTime = 1f;
        _owner = new GameObject("owner").AddComponent<TaskOwner>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// As an iterator it runs nothing, not even the start entry, until a task advances it. A lone
    /// null argument would be taken as the array itself and break the loop, so a single null wait
    /// is written Steps([null]).
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        _log.Add($"start@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _log.Add($"resumed@{Time.FrameCount}");
        }
    }

    [Fact]
    public void RunsAtOnceUpToItsFirstWaitThenOncePerFrame()
    {
        _owner.StartTask(Steps(null, null));
        Assert.Equal(["start@1"], _log);
        _host.Step();
        _host.Step();
        // Two waits give two resumes, in frames 2 and 3; this third step shows that nothing more
        // is logged once the routine has ended.
        _host.Step();
        Assert.Equal(["start@1", "resumed@2", "resumed@3"], _log);
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrameAfterDrawingAndNextFrameWaitsAFrame()
    {
        var drawnBefore = -1;
        IEnumerator Routine()
        {
            yield return null;                  // resumes in frame 2's task phase
            _log.Add($"frame {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance; // still frame 2, after it is drawn
            drawnBefore = _host.Recorder.FramesRendered;
            _log.Add($"end {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance; // yielded at an end of frame: the next one
            _log.Add($"end {Time.FrameCount}");
        }
        _owner.StartTask(Routine());
        _host.Step();
        Assert.Equal(["frame 2", "end 2"], _log);
        // The count already includes frame 2 when the routine reads it: one frame drawn by the
        // constructor and one by the step above.
        Assert.Equal(2, drawnBefore);
        _host.Step();
        Assert.Equal(["frame 2", "end 2", "end 3"], _log);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroAndRealWaitsDoNot()
    {
        var scaled = _owner.StartTask(Steps(new WaitForSeconds(0.5f)));
        var real = _owner.StartTask(Steps(new WaitForSecondsRealtime(0.5f)));
        // Both waits have already begun when the scale drops to zero, so the scaled one has to
        // follow the scale while it waits. It gains nothing in the next second, then needs the
        // full 0.5 s: 0.4 is too little, 0.4 + 0.1 is enough.
        _host.World.Time.TimeScale = 0;
        _host.RunFor(1f, 0.1f);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        _host.World.Time.TimeScale = 1;
        _host.RunFor(0.4f, 0.1f);
        Assert.False(scaled.IsDone);
        _host.RunFor(0.1f, 0.1f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void WaitForZeroSecondsStillWaitsAFrame()
    {
        var t = _owner.StartTask(Steps(new WaitForSeconds(0)));
        Assert.False(t.IsDone);
        _host.Step();
        Assert.True(t.IsDone);
    }

    [Fact]
    public void UntilAndWhileCheckOncePerFrame()
    {
        // Both lambdas capture this one variable, so setting it later meets the two opposite
        // conditions in the same frame.
        var flag = false;
        var until = _owner.StartTask(Steps(new WaitUntil(() => flag)));
        var whileTask = _owner.StartTask(Steps(new WaitWhile(() => !flag)));
        _host.Step(3);
        Assert.False(until.IsDone);
        Assert.False(whileTask.IsDone);
        flag = true;
        _host.Step();
        Assert.True(until.IsDone);
        Assert.True(whileTask.IsDone);
    }

    [Fact]
    public void NestedRoutinesAndTasksAreAwaited()
    {
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return null;
            _log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yielding a bare iterator runs it as part of this task, while the second half below
            // waits on the handle of a separately started task.
            yield return Inner();
            _log.Add("after inner");
            var other = _owner.StartTask(Inner());
            yield return other;
            _log.Add("after task");
        }
        var t = _owner.StartTask(Outer());
        // The two inner waits take a frame each, so four steps leave some to spare; the test fixes
        // the order of the entries, not their frames.
        _host.Step(4);
        Assert.True(t.IsDone);
        Assert.Equal(["inner", "inner done", "after inner", "inner", "inner done", "after task"], _log);
    }

    [Fact]
    public void AsyncOperationsAndDotNetTasksAreAwaited()
    {
        var op = new ManualOperation();
        var tcs = new TaskCompletionSource();
        var a = _owner.StartTask(Steps(op));
        var b = _owner.StartTask(Steps(tcs.Task));
        _host.Step(2);
        // Neither may be done yet: the asserted value is false only if both flags are false.
        Assert.False(a.IsDone || b.IsDone);
        op.Complete();
        tcs.SetResult();
        _host.Step();
        Assert.True(a.IsDone && b.IsDone);
    }

    [Fact]
    public void StopByNameStopsOnlyThoseTasks()
    {
        var a1 = _owner.StartTask(Steps(new WaitForSeconds(10)), "a");
        var a2 = _owner.StartTask(Steps(new WaitForSeconds(10)), "a");
        var b = _owner.StartTask(Steps(new WaitForSeconds(10)), "b");
        _owner.StopTask("a");
        // No frame runs between the stop and this check, so stopping has to mark the handles at
        // once, and the ten-second waits cannot have ended by themselves.
        Assert.True(a1.IsDone && a1.WasStopped && a2.IsDone);
        Assert.False(b.IsDone);
        _owner.StopAllTasks();
        Assert.True(b.WasStopped);
    }

    [Fact]
    public void TasksEndWithTheirOwnerAndWithDeactivationButNotWithDisabling()
    {
        var finallyRan = false;
        IEnumerator Guarded()
        {
            // The finally block runs on a stop only because StartTask has already carried the
            // routine into the try; disposing an iterator that never began skips it.
            try { yield return new WaitForSeconds(10); }
            finally { finallyRan = true; }
        }
        var disabled = _owner.StartTask(Steps(null, null));
        _owner.Enabled = false;
        _host.Step(2);
        // Done without being stopped means the routine reached its own end although the component
        // was disabled.
        Assert.True(disabled.IsDone && !disabled.WasStopped);

        var other = new GameObject("other").AddComponent<TaskOwner>();
        var deactivated = other.StartTask(Steps(new WaitForSeconds(10)));
        other.GameObject.SetActive(false);
        Assert.True(deactivated.WasStopped);

        var third = new GameObject("third").AddComponent<TaskOwner>();
        var t = third.StartTask(Guarded());
        _host.Step();
        EngineObject.Destroy(third.GameObject);
        // Deactivation above is checked without a frame in between, whereas destruction is given
        // this step to take effect.
        _host.Step();
        Assert.True(t.WasStopped);
        Assert.True(finallyRan);
    }

    [Fact]
    public void ExceptionInATaskEndsOnlyThatTask()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        // Declared before the task starts, since the routine throws in the first step. The text
        // says (unnamed) because StartTask gets no name here.
        LogGuard.Expect("exception in task (unnamed) of TaskOwner: InvalidOperationException: task failed");
        var bad = _owner.StartTask(Bad());
        var good = _owner.StartTask(Steps(null, null));
        _host.Step(3);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(good.IsDone && good.Error is null);
    }

    [Fact]
    public void InvokeRepeatingKeepsItsPeriodAcrossLongFrames()
    {
        var calls = 0;
        // Calls fall due at 0.5, 0.75, 1.0 and 1.25 s. The runs below stop at 0.45, 0.55, 0.85 and
        // 1.35 s, which gives 0, 1, 2 and 4 calls.
        _owner.InvokeRepeating(() => calls++, 0.5f, 0.25f);
        _host.RunFor(0.45f, 0.05f);
        Assert.Equal(0, calls);
        _host.RunFor(0.1f, 0.05f);
        Assert.Equal(1, calls);
        _host.Step(0.3f); // one frame spanning a whole period and more
        Assert.Equal(2, calls);
        _host.RunFor(0.5f, 0.05f);
        Assert.Equal(4, calls);
        _owner.CancelInvoke();
        _host.RunFor(1f, 0.05f);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterAFixedStep()
    {
        _host.World.Time.FixedDeltaTime = 0.02f;
        var t = _owner.StartTask(Steps(WaitForFixedUpdate.Instance));
        _host.Step(0.001f);
        Assert.False(t.IsDone);
        // The two frames here add up to 0.016 s, short of one 0.02 s fixed step, so the result
        // also depends on the frame the constructor ran.
        _host.Step(0.015f);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void TaskOnAnInactiveObjectDoesNotStart()
    {
        var go = new GameObject("off");
        var c = go.AddComponent<TaskOwner>();
        go.SetActive(false);
        var t = c.StartTask(Steps([null]));
        // The caller still gets a handle, already done, and the empty log shows that the routine
        // was not even entered.
        Assert.True(t.IsDone);
        Assert.Empty(_log);
    }
}

/// <summary>A task whose own step deactivates its owner (which stops its tasks) and then goes on.</summary>
[Collection("Engine")]
public class SelfStoppingTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    private IEnumerator StopsItsOwner(GameObject owner)
    {
        var kept = new List<string> { "kept" };   // lives across the waits, so the routine's state holds it
        try
        {
            yield return null;
            owner.SetActive(false);               // stops and ends every task of the owner, this one too
            _log.Add("after the stop: " + kept[0]);
            // Control returns to the task here, and as the task is already stopped the routine is
            // disposed: finally runs, the next line does not.
            yield return null;
            _log.Add("never resumed");
        }
        finally { _log.Add("finally"); }
    }

    [Fact]
    public void The_step_that_stopped_its_own_task_finishes_with_its_state_whole_and_the_task_then_ends_once()
    {
        var owner = new GameObject("owner");
        var task = owner.AddComponent<TaskOwner>().StartTask(StopsItsOwner(owner));
        // The first step performs the stop; the other two would expose a second ending or a late
        // resume in the log.
        _host.Step(3);
        Assert.True(task.IsDone && task.WasStopped);
        Assert.Null(task.Error);
        Assert.Equal(["after the stop: kept", "finally"], _log);
    }
}
