/*
 * Runs a headless host for ten frames and checks that its runtime counted exactly ten.
 */
using Burgmark.Engine.Hosting;

namespace Burgmark.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        using var host = new HeadlessHost();
        host.RunFrames(10);
        Assert.Equal(10, host.Runtime.Time.FrameCount);
    }
}
