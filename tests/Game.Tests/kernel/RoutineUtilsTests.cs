/*
 * Tests the timing and lifetime of routines started through CoroutineUtils. These run on the
 * Coroutiner of the current scene, so each test first calls HostWithCoroutiner, which loads a
 * scene containing one. Time advances only when a test runs frames, at 0.1 seconds each, so delays
 * translate into frame counts and the tests need no real waiting.
 */
using System.Collections;

namespace Burgmark.Game.Tests.Kernel;

public class RoutineUtilsTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The coarse frame time makes a 2-second
    /// delay last about 20 frames, and the assertions allow roughly one frame of rounding.
    /// </summary>
    private static HeadlessHost HostWithCoroutiner()
    {
        var host = TestHosts.Create(frameTime: 0.1f);
        host.LoadScene(() => new SceneObject("Coroutiner").AddComponent<Coroutiner>());
        return host;
    }

    [Fact]
    public void ADelayAtTheStartRunsTheActionAfterTheDelay()
    {
        using var host = HostWithCoroutiner();
        var ranAt = -1.0;
        CoroutineUtils.Start(() => ranAt = host.Runtime.Time.Time, 2f, delayAtStart: true);

        host.RunFrames(30);

        Assert.InRange(ranAt, 1.99, 2.11);
    }

    [Fact]
    public void WithoutADelayAtTheStartTheActionRunsAtOnceAndTheHandleFinishesAfterTheDelay()
    {
        using var host = HostWithCoroutiner();
        var ran = false;
        var handle = CoroutineUtils.Start(() => ran = true, 2f, delayAtStart: false);
        Assert.True(ran);
        Assert.True(handle.IsRunning);

        // The action ran at once, but the handle stays busy for the delay: 2 / 0.1 = 20 frames,
        // give or take one. The limit of 40 keeps a routine that never ends from hanging the test.
        var frames = host.RunUntil(() => !handle.IsRunning, 40);
        Assert.InRange(frames, 19, 21);
    }

    [Fact]
    public void ResetStopsARunningRoutineAndIgnoresMissingOrFinishedHandles()
    {
        using var host = HostWithCoroutiner();
        var ran = false;
        var handle = CoroutineUtils.Start(() => ran = true, 1f, delayAtStart: true);
        var finished = CoroutineUtils.Start(CoroutineUtils.WaitForSeconds(0f));
        // One frame is enough for the zero-second wait to end, so Reset below meets a finished
        // handle as well as a null and a running one.
        host.Frame();

        CoroutineUtils.Reset(null);
        CoroutineUtils.Reset(finished);
        CoroutineUtils.Reset(handle);
        host.RunFrames(20);

        Assert.False(ran);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void AChainStartsEachRoutineOnlyAfterTheOneBeforeHasFinished()
    {
        using var host = HostWithCoroutiner();
        var log = new List<(string, double)>();
        // An iterator's body does not run until it is advanced, so building the steps as arguments
        // to Chain logs nothing and the log shows only the chain's own order.
        IEnumerator Step(string name, float seconds)
        {
            log.Add((name + " start", host.Runtime.Time.Time));
            yield return new WaitSeconds(seconds);
            log.Add((name + " end", host.Runtime.Time.Time));
        }

        var chain = CoroutineUtils.Start(CoroutineUtils.Chain(Step("a", 0.5f), Step("b", 0.3f), Step("c", 0.2f)));
        host.RunUntil(() => !chain.IsRunning, 60);

        Assert.Equal(["a start", "a end", "b start", "b end", "c start", "c end"], log.Select(l => l.Item1));
        for (var i = 1; i < log.Count; i++)
        {
            Assert.True(log[i].Item2 >= log[i - 1].Item2);
        }

        // Entry 2 is the start of b, which may not come before a's 0.5 seconds are over; the small
        // margin absorbs floating-point error.
        Assert.True(log[2].Item2 >= 0.5 - 1e-6);
        Assert.True(CoroutineUtils.Start(CoroutineUtils.Chain()).IsRunning is false);
    }

    [Fact]
    public void StartAtNextFrameRunsEachActionOneFrameLater()
    {
        using var host = HostWithCoroutiner();
        var frames = new List<long>();
        var startFrame = host.Runtime.Time.FrameCount;
        CoroutineUtils.StartAtNextFrame(() => frames.Add(host.Runtime.Time.FrameCount), () => frames.Add(host.Runtime.Time.FrameCount));
        host.RunFrames(2);
        // Both actions share the next frame. Running them one after another would give startFrame
        // + 1 and startFrame + 2, and the second frame run above would expose that.
        Assert.Equal([startFrame + 1, startFrame + 1], frames);
    }

    [Fact]
    public void RoutinesEndWithTheHostsScene()
    {
        using var host = HostWithCoroutiner();
        var ran = false;
        CoroutineUtils.Start(CoroutineUtils.DelaySeconds(() => ran = true, 1f));
        host.LoadScene(() => new SceneObject("Next"), "Next");
        host.RunFrames(20);
        Assert.False(ran);
        Assert.Null(Coroutiner.Instance);
        // The new scene has no Coroutiner, so starting a routine fails at the call, with the
        // method named in the message, instead of silently dropping the action.
        var e = Assert.Throws<InvalidOperationException>(() => CoroutineUtils.Start(() => { }, 1f, true));
        Assert.Contains("CoroutineUtils.Start", e.Message, StringComparison.Ordinal);
    }

    private sealed class FakeClip : IClipAnimation
    {
        public List<string> Calls { get; } = new();

        public float CurrentClipLength => 0.5f;

        public void Play() => Calls.Add("play");

        public void Stop() => Calls.Add("stop");
    }

    [Fact]
    public void WaitingForAnAnimationRestartsItAndWaitsItsLengthPlusTheOffset()
    {
        using var host = HostWithCoroutiner();
        var clip = new FakeClip();
        var ranAt = -1.0;
        CoroutineUtils.Start(CoroutineUtils.WaitforAnimaAndExecute(() => ranAt = host.Runtime.Time.Time, clip, 0.3f));
        // Checked before any frame runs: the restart happens during Start itself, with stop before
        // play.
        Assert.Equal(["stop", "play"], clip.Calls);
        host.RunFrames(15);
        // The clip's 0.5 seconds plus the 0.3 offset make 0.8, and the band leaves room for one
        // more frame.
        Assert.InRange(ranAt, 0.79, 0.91);
    }
}
