/*
 * Checks the countdown of TimerController, the shared container that TimerService puts its timers
 * in, and the date arithmetic of TimeService. Most timer tests fix the frame time of a headless
 * host, start a timer through Started and run a set number of frames, then compare the frame
 * numbers and values noted by a Recorder. In period mode a tick comes one frame after the period
 * has filled up, and the expected frame numbers rest on that. Time spent away from the game is
 * simulated by publishing OnApplicationFocusIn by hand.
 */
namespace Burgmark.Game.Tests.Kernel;

public class TimerTests
{
    /// <summary>
    /// Ticks pairs each value with the frame it came in, so a test can check when a tick fell as
    /// well as what it carried; Releases keeps frame numbers only.
    /// </summary>
    private sealed class Recorder
    {
        public List<(long Frame, float Value)> Ticks { get; } = new();

        public List<long> Releases { get; } = new();
    }

    /// <summary>
    /// Starts a timer and wires it to a new Recorder. The tick callback is added after Initialize,
    /// so the list begins with the first counted tick. With withRelease false the timer gets null
    /// as its release callback, which changes how it behaves at zero.
    /// </summary>
    private static (TimerController Timer, Recorder Record) Started(HeadlessHost host, float release, float period, bool cycled = false, bool withRelease = true)
    {
        var rec = new Recorder();
        var timer = TimerService.New;
        timer.Initialize(release, withRelease ? () => rec.Releases.Add(host.Runtime.Time.FrameCount) : null, cycled, period);
        timer.AddOnTick(v => rec.Ticks.Add((host.Runtime.Time.FrameCount, v)));
        return (timer, rec);
    }

    /// <summary>
    /// The last number is period / frame time + 1: for 0.0625 and 1 that is 16 + 1 = 17. The frame
    /// times are powers of two, so their sums are exact in a float; a value such as 0.1 could move
    /// a tick by a frame.
    /// </summary>
    public static TheoryData<float, float, int> PeriodCases => new()
    {
        // frame time, period, frames between ticks: the tick comes in the frame after the accumulated time reached the period.
        { 0.25f, 1f, 5 },
        { 0.25f, 0.5f, 3 },
        { 0.125f, 0.5f, 5 },
        { 0.25f, 0.25f, 2 },
        { 0.0625f, 1f, 17 },
    };

    [Theory]
    [MemberData(nameof(PeriodCases))]
    public void InPeriodModeEachTickTakesExactlyOnePeriodWhateverTheFrameTimes(float frameTime, float period, int framesPerTick)
    {
        using var host = TestHosts.Create(frameTime: frameTime);
        var (_, rec) = Started(host, release: 10 * period, period);

        host.RunFrames(10 * framesPerTick);

        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)(i * framesPerTick)), rec.Ticks.Select(t => t.Frame));
        // Each tick takes off one whole period even though more frame time has passed, so with
        // period 0.5 the values run 4.5, 4, down to 0.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (10 - i) * period), rec.Ticks.Select(t => t.Value));

        // The tenth tick reaches 0 and releases in that very frame.
        Assert.Equal([10L * framesPerTick], rec.Releases);
    }

    [Fact]
    public void EveryFrameModeTicksWithTheValueBeforeTheFrameIsTakenOff()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 1f, period: 1f);
        timer.UpdateEveryFrame();

        // Four frames of 0.25 use up the one second; the two extra frames show that nothing is
        // ticked or released afterwards.
        host.RunFrames(6);

        Assert.Equal([1f, 0.75f, 0.5f, 0.25f], rec.Ticks.Select(t => t.Value));
        Assert.Equal([4L], rec.Releases);
    }

    [Fact]
    public void AReleasedTimerIsDisposedAndAbsentAfterTheFrame()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var disposed = 0;
        var timer = TimerService.New;
        // A period of 0.5 at 0.25 a frame ticks every third frame, so the ticks fall in frames 3
        // and 6 and the second one brings the time to 0. That is why nothing is disposed after
        // five frames and everything is after six.
        timer.Initialize(1f, () => { }, updateRate: 0.5f, onDispose: () => disposed++);

        host.RunFrames(5);
        Assert.Equal(0, disposed);
        host.RunFrames(1);

        Assert.Equal(1, disposed);
        Assert.False(timer.IsAlive);
        // The timer must have dropped its focus subscription as well, or the event would keep
        // calling a disposed timer.
        Assert.Equal(0, Events.OnApplicationFocusIn.SubscriberCount);
    }

    [Fact]
    public void ACycledTimerReleasesAfterItsDurationThenAtEveryTick()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 5f, period: 1f, cycled: true);

        host.RunFrames(5 * 8);

        // Ticks every 5 frames: the fifth tick (frame 25) releases, then each one after it, restarting from 0 each time.
        Assert.Equal([25L, 30L, 35L, 40L], rec.Releases);
        // After the fifth tick the time stays at 0, so each later tick goes to -1, releases and is
        // set back to 0.
        Assert.Equal([4f, 3f, 2f, 1f, 0f, -1f, -1f, -1f], rec.Ticks.Select(t => t.Value));
        Assert.True(timer.IsAlive);
        Assert.Equal(0f, timer.CurrentTime);
    }

    [Fact]
    public void ATimerWithoutAReleaseCallbackGoesOnTickingBelowZero()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 1f, period: 0.5f, withRelease: false);

        // A tick every 3 frames makes five ticks in 15 frames, each taking off 0.5 from the
        // starting 1; without a callback, reaching 0 neither releases nor disposes the timer.
        host.RunFrames(15);

        Assert.Equal([0.5f, 0f, -0.5f, -1f, -1.5f], rec.Ticks.Select(t => t.Value));
        Assert.True(timer.IsAlive);
        Assert.False(timer.IsDisposed);
    }

    [Fact]
    public void AStartValueOfZeroMeansTheFullDuration()
    {
        using var host = TestHosts.Create();
        var timer = TimerService.New;
        // Zero stands for "not given" both here and in SetCurrentTime, so neither can be used to
        // bring a timer to its end.
        timer.Initialize(30f, null, currentTime: 0f);
        Assert.Equal(30f, timer.CurrentTime);
        timer.SetCurrentTime(12f);
        Assert.Equal(12f, timer.CurrentTime);
        timer.SetCurrentTime(0f);
        Assert.Equal(30f, timer.CurrentTime);
    }

    [Fact]
    public void TimeAwayShortensAnInitialisedTimerAndItReleasesAtTheNextTickNotAtOnce()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 60f, period: 1f);
        var focusValues = new List<float>();
        timer.SetOnFocusBack(focusValues.Add);

        Events.OnApplicationFocusIn.Publish(TimeSpan.FromSeconds(100));

        // 60 - 100 = -40 is handed on without being cut off at zero. The release waits for the
        // next period tick, which falls in frame 5.
        Assert.Equal([-40f], focusValues);
        Assert.Empty(rec.Releases);
        host.RunFrames(5);
        Assert.Equal([5L], rec.Releases);
    }

    [Fact]
    public void NegativeTimeAwayNeverLengthensATimer()
    {
        using var host = TestHosts.Create();
        var (timer, _) = Started(host, release: 60f, period: 1f);

        // A clock set back gives a negative time away; subtracting it would add an hour to the
        // timer.
        Events.OnApplicationFocusIn.Publish(TimeSpan.FromHours(-1));

        Assert.Equal(60f, timer.CurrentTime);
    }

    [Fact]
    public void OnlyTimersStartedWithInitializeAreShortened()
    {
        using var host = TestHosts.Create();
        // Set up by chained calls alone, without Initialize, this timer does not listen for the
        // time away and keeps its 40.
        var chained = TimerService.New.SetReleaseTime(50f).SetCurrentTime(40f).SetOnRelease(() => { }).Play();
        var twice = TimerService.New;
        twice.Initialize(50f, () => { });
        // A second Initialize listens a second time, so one publication takes the ten seconds off
        // twice: 50 - 10 - 10 = 30.
        twice.Initialize(50f, () => { });
        var paused = TimerService.New;
        paused.Initialize(50f, () => { });
        paused.Pause();

        Events.OnApplicationFocusIn.Publish(TimeSpan.FromSeconds(10));

        Assert.Equal(40f, chained.CurrentTime);
        Assert.Equal(30f, twice.CurrentTime);
        Assert.Equal(50f, paused.CurrentTime);

        // Pausing stops the listening and resuming starts it again. The time away during the pause
        // is not made up for: only the second publication counts, 50 - 10 = 40.
        paused.Resume();
        Events.OnApplicationFocusIn.Publish(TimeSpan.FromSeconds(10));
        Assert.Equal(40f, paused.CurrentTime);
    }

    [Fact]
    public void APausedTimerDoesNotCountDown()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 10f, period: 1f);
        timer.Pause();
        host.RunFrames(10);
        Assert.Empty(rec.Ticks);
        timer.Resume();
        host.RunFrames(5);
        Assert.Single(rec.Ticks);
    }

    [Fact]
    public void ATimerDestroyedWithItsObjectStopsListeningForTheTimeAway()
    {
        using var host = TestHosts.Create();
        var owner = new SceneObject("Area");
        owner.AddComponent<TimerController>().Initialize(10f, () => { });
        // The count of 1 shows that Initialize did subscribe; without it the 0 at the end would
        // prove nothing.
        Assert.Equal(1, Events.OnApplicationFocusIn.SubscriberCount);

        SceneObject.Destroy(owner);
        host.Frame();

        Assert.Equal(0, Events.OnApplicationFocusIn.SubscriberCount);
    }

    [Fact]
    public void SetOnTickCallsAtOnceAndChangeTimeTellsTheTickCallbacks()
    {
        using var host = TestHosts.Create();
        var timer = TimerService.New.SetReleaseTime(10f).SetCurrentTime(10f);
        var seen = new List<float>();

        timer.SetOnTick(seen.Add).ChangeTime(-3f).ChangeTime(1f);
        timer.ReduceTime(2f);

        // SetOnTick reports 10 at once and the two ChangeTime calls report 7 and 8. ReduceTime
        // lowers the time to 6 without telling the callback, so no 6 is seen.
        Assert.Equal([10f, 7f, 8f], seen);
        Assert.Equal(6f, timer.CurrentTime);
    }

    [Fact]
    public void TheAnimatedReductionEndsExactlyItsAmountBelowWhileTheCountdownRuns()
    {
        using var host = TestHosts.Create(frameTime: 0.1f);
        var (timer, rec) = Started(host, release: 100f, period: 0.1f);
        host.RunFrames(2);
        var before = timer.CurrentTime;

        var animation = timer.ReduceTime(50f, 1f)!;
        // One second at 0.1 a frame is about ten frames; the range below leaves one either way for
        // rounding in the float sums.
        var frames = host.RunUntil(() => !animation.IsRunning, 30);

        Assert.InRange(frames, 9, 11);
        // The end value is measured from the time at the start of the animation, so the ticks that
        // fall during it are not taken off on top.
        Assert.Equal(before - 50f, timer.CurrentTime);
        // The plain countdown loses well under a second in these frames, so values more than 1
        // below the start can only come from the animation.
        var animated = rec.Ticks.Select(t => t.Value).Where(v => v < before - 1f).ToList();
        Assert.True(animated.Count > 3);
    }

    private sealed class FakeTimerView : Component, ITimerView
    {
        /// <summary>
        /// Starts at -1, a value no test passes in, so a view that was never initialised can be
        /// told apart.
        /// </summary>
        public float Initialized { get; private set; } = -1f;

        public List<float> Drawn { get; } = new();

        public void Initialize(float releaseValue) => Initialized = releaseValue;

        public void UpdateElements(float currentValue) => Drawn.Add(currentValue);
    }

    [Fact]
    public void VisibilityDrawsOnTheViewAndReplacesEarlierTickCallbacks()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var o = new SceneObject("Timer");
        var view = o.AddComponent<FakeTimerView>();
        var timer = o.AddComponent<TimerController>();
        var other = new List<float>();
        timer.Initialize(5f, () => { });
        timer.AddOnTick(other.Add);

        timer.isVisible = true;
        host.RunFrames(5);

        Assert.Equal(5f, view.Initialized);
        // The 5 is drawn as the view is switched on and the 4 by the single tick that falls in
        // five frames.
        Assert.Equal([5f, 4f], view.Drawn);
        Assert.Empty(other);

        timer.isVisible = false;
        host.RunFrames(5);
        Assert.Equal([5f, 4f], view.Drawn);
    }

    [Fact]
    public void VisibilityWithoutAViewIsLoggedAndChangesNothing()
    {
        using var host = TestHosts.Create(frameTime: 0.25f);
        var (timer, rec) = Started(host, release: 5f, period: 0.5f);

        timer.isVisible = true;
        host.RunFrames(3);

        Assert.True(host.Log.Contains(LogLevel.Exception, "View has not been assigned Exception"));
        // The exception is logged and not thrown, and the callback added earlier is still in
        // place: one tick comes in the three frames.
        Assert.Single(rec.Ticks);
    }

    [Fact]
    public void AllServiceTimersShareOnePersistentContainerThatOutlivesSceneLoads()
    {
        using var host = TestHosts.Create();
        var first = TimerService.New;
        host.LoadScene(() => new SceneObject("Level"));
        var second = TimerService.New;

        Assert.Same(first.SceneObject, second.SceneObject);
        Assert.Equal(TimerService.ContainerName, first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.True(first.IsAlive);
        Assert.Single(host.Runtime.Scenes.AllObjects(includeInactive: true), o => o.Name == TimerService.ContainerName);
    }
}

/// <summary>
/// Uses a manual clock, which does not run on between two reads, so times can be compared exactly.
/// </summary>
public class TimeServiceTests
{
    [Fact]
    public void TodayIsTheMidnightOfTheSameDayEvenAtOneMinuteToMidnight()
    {
        // 20:59 UTC with an offset of three hours is 23:59 local time, one minute before the date
        // changes.
        var clock = new ManualClock(new DateTime(2026, 3, 14, 20, 59, 0, DateTimeKind.Utc)) { LocalOffset = TimeSpan.FromHours(3) };
        using var host = TestHosts.Create(clock: clock);
        Assert.Equal(new DateTime(2026, 3, 14, 23, 59, 0), TimeService.Now, TimeSpan.Zero);
        Assert.Equal(new DateTime(2026, 3, 14), TimeService.Today);
    }

    [Fact]
    public void TimeSinceADateInTheFutureIsZero()
    {
        using var host = TestHosts.Create();
        // A future date would give minus two hours; the result is held at zero so that callers do
        // not get a negative span.
        Assert.Equal(TimeSpan.Zero, TimeService.SinceLocal(TimeService.Now.AddHours(2)));
        Assert.Equal(TimeSpan.FromMinutes(5), TimeService.SinceLocal(TimeService.Now.AddMinutes(-5)));
    }
}
