/*
 * Checks the timers of ManualTimeProvider, a clock that moves only through Advance. Callbacks run
 * synchronously inside that call, so the tests can read their journal or counter straight after
 * each move without waiting. The first test covers one-shot timers and their order, the second
 * periods, Change and Dispose.
 */
namespace Engine.Tests.Core;

/// <summary>Timers on the hand-moved clock run on its time only: when it is moved past them, on the thread that moves it.</summary>
public sealed class ManualClockTimerTests
{
    [Fact]
    public void Timers_run_inside_the_move_that_passes_them_in_the_order_they_fell_due()
    {
        var clock = new ManualTimeProvider();
        var ran = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Note(string what)
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            // The timestamp is divided as 100 ns ticks, 10,000 to the millisecond, so each entry
            // shows the clock's reading while the callback ran.
            ran.Add(what + "@" + clock.GetTimestamp() / TimeSpan.TicksPerMillisecond);
        }
        using var late = clock.CreateTimer(_ => Note("late"), null, TimeSpan.FromMilliseconds(300), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => Note("early"), null, TimeSpan.FromMilliseconds(100), Timeout.InfiniteTimeSpan);
        using var tie = clock.CreateTimer(_ => Note("tie"), null, TimeSpan.FromMilliseconds(300), Timeout.InfiniteTimeSpan);
        using var never = clock.CreateTimer(_ => Note("never"), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        // Real time passing moves nothing.
        Thread.Sleep(350);
        Assert.Empty(ran);
        clock.Advance(TimeSpan.FromMilliseconds(99));
        Assert.Empty(ran);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(["early@100"], ran);
        clock.Advance(TimeSpan.FromSeconds(5));
        // Both were due at 300 ms but read 5100: the clock stands at the end of the move before
        // callbacks run. The tie goes to the timer created first.
        Assert.Equal(["early@100", "late@5100", "tie@5100"], ran);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void A_periodic_timer_runs_once_per_period_passed_and_stops_when_changed_or_disposed()
    {
        var clock = new ManualTimeProvider();
        var count = 0;
        var timer = clock.CreateTimer(_ => count++, null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        // A due time of zero does not fire on creation; it takes a move, though one of zero length
        // will do.
        Assert.Equal(0, count);
        clock.Advance(TimeSpan.Zero);
        Assert.Equal(1, count);
        // Moving from 0 to 2.5 s passes the periods at 1 s and 2 s, so two runs join the first.
        clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(3, count);
        // The new due time counts from now, 2.5 s, and so falls at 12.5 s; the infinite period
        // makes it a single run.
        timer.Change(TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(3, count);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(4, count);

        // A timer that stops itself from its own callback, and one disposed before it is due.
        ITimer? self = null;
        var selfRuns = 0;
        // The 5 s move below spans five periods, so a single run shows that disposing inside the
        // callback also cancels the rest of the same move.
        self = clock.CreateTimer(_ => { selfRuns++; self!.Dispose(); }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        var disposed = clock.CreateTimer(_ => count++, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        disposed.Dispose();
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, selfRuns);
        Assert.Equal(4, count);
    }
}
