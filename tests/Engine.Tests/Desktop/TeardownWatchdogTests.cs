using Engine.MonoGame;

namespace Engine.Tests.Desktop;

public sealed class TeardownWatchdogTests
{
    [Fact]
    public void A_teardown_that_hangs_is_reported_once_its_time_is_up_and_one_that_ends_is_not()
    {
        // Hanging: the teardown waits until the watchdog has spoken, so only the limit can free it.
        using var spoke = new ManualResetEventSlim();
        var hangs = 0;
        TeardownWatchdog.Run(() => Assert.True(spoke.Wait(TimeSpan.FromSeconds(60))), TimeSpan.Zero, () => { hangs++; spoke.Set(); });
        Assert.Equal(1, hangs);
        // Ending in time: the watchdog never speaks, nor after the teardown has returned.
        TeardownWatchdog.Run(() => { }, TimeSpan.FromMinutes(5), () => hangs++);
        Assert.Equal(1, hangs);
        // A teardown that throws still stops its watchdog.
        Assert.Throws<InvalidOperationException>(() => TeardownWatchdog.Run(() => throw new InvalidOperationException("no"), TimeSpan.FromMinutes(5), () => hangs++));
        Assert.Equal(1, hangs);
    }
}
