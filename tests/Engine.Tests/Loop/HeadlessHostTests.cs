/*
 * Drives a headless host with a fixed 10 ms step and checks that three frames advance the static
 * clock by 0.03 s.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Loop;

public sealed class HeadlessHostTests
{
    [Fact]
    public void RunFramesAdvancesTheClockByTheStep()
    {
        using var host = new HeadlessHost(TimeSpan.FromMilliseconds(10));
        host.RunFrames(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.03, Time.TimeSinceStart, 9);
        Assert.Equal(0.01f, Time.DeltaTime, 6);
    }
}
