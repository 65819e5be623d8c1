namespace Engine.Tests.Core;

/// <summary>A stall the host says is not the app's counts as an ordinary frame; other long frames stay long.</summary>
public sealed class StallTests
{
    [Fact]
    public void Only_the_frame_after_an_ignored_stall_is_shortened()
    {
        using var host = new HeadlessHost();
        host.Step(2f);
        Assert.Equal(2f, host.Time.UnscaledDeltaTime, 3);
        host.Time.IgnoreStall();
        host.Step(2f);
        Assert.True(host.Time.UnscaledDeltaTime <= EngineTime.StallFrameSeconds);
        Assert.True(host.Time.DeltaTime <= EngineTime.StallFrameSeconds);
        host.Step(2f);
        Assert.Equal(2f, host.Time.UnscaledDeltaTime, 3);
    }
}
