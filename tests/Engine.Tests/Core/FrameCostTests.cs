/*
 * Measures the bytes allocated over 100 frames with a thousand ticking components, next to dormant
 * and hookless ones, and requires zero.
 */
namespace Burgmark.Engine.Tests.Core;

public class FrameCostTests
{
    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var host = Build.StepHost();
        var holder = new SceneObject("Holder");
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("Ticker", holder.Transform).AddComponent<Ticker>();
        }

        // Dormant objects and components without per-frame hooks must cost nothing either.
        var dormant = new SceneObject("Dormant");
        dormant.SetActive(false);
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("Sleeper", dormant.Transform).AddComponent<Ticker>();
            new SceneObject("Still", holder.Transform).AddComponent<Still>();
        }

        // Warm-up frames keep one-time costs, such as start-up work and growing lists, out of the
        // measurement.
        host.RunFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 warm-up plus 100 measured frames; without this check, a host that skipped the updates
        // would also pass as free of allocations.
        Assert.Equal(110, holder.Transform.GetChild(0).SceneObject.GetComponent<Ticker>()!.Ticks);
        // Only the active tickers count, not the thousand dormant ones or the components without
        // an update hook.
        Assert.Equal(1000, host.Runtime.Components.UpdatingCount);
    }

    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        protected internal override void OnUpdate() => Ticks++;
    }

    private sealed class Still : Component
    {
    }
}
