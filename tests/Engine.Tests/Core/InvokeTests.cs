/*
 * Checks calls that a component schedules by method name or as a delegate: when they fire, how
 * they repeat, and what cancels them. The tests schedule on a Worker or on one of the small
 * components below, advance a host by a known number of frames, and compare counts or logged frame
 * numbers. Quarter-second frames make the due frame easy to work out, as delay divided by scaled
 * frame time, rounded up, with the first frame as the earliest.
 */
namespace Burgmark.Engine.Tests.Core;

public class InvokeTests
{
    /// <summary>
    /// With quarter-second frames, a delay of 0.6 is first reached at 0.75, in frame 3. At double
    /// speed a frame counts as 0.5, so a delay of 1 is due in frame 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.6f, 1f, 3)]
    public void InvokeCallsOnceAfterTheDelayInScaledTime(float delay, float timeScale, int frame)
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = timeScale;
        var worker = Worker.On(new SceneObject("W"));
        worker.Invoke(nameof(Worker.Ping), delay);
        Assert.True(worker.IsInvoking(nameof(Worker.Ping)));

        // The four extra frames would show a second call if the entry were not removed after
        // firing.
        host.RunFrames(frame + 4);

        Assert.Equal(new[] { $"{frame}:ping" }, worker.Log);
        Assert.False(worker.IsInvoking(nameof(Worker.Ping)));
    }

    [Fact]
    public void NothingIsInvokedWhileTimeIsStopped()
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = 0f;
        var worker = Worker.On(new SceneObject("W"));
        worker.Invoke(nameof(Worker.Ping), 0.5f);

        host.RunFrames(10);
        Assert.Empty(worker.Log);

        host.Runtime.Time.TimeScale = 1f;
        host.RunFrames(2);
        // The ten stopped frames add nothing to the delay, so 0.5 seconds take two more frames and
        // the call lands in frame 12.
        Assert.Equal(new[] { "12:ping" }, worker.Log);
    }

    /// <summary>
    /// In the second case calls are due at 0, 0.5 and 1.0 while frames end at 0.25, 0.5, 0.75, 1.0
    /// and 1.25, hence 1, 1, 0, 1, 0. In the third, the first frame covers 0, 0.125 and 0.25, which
    /// makes three calls, and later frames cover two each.
    /// </summary>
    public static TheoryData<float, float, float, int, int[]> RepeatingCases => new()
    {
        // delay, rate, frame length, frames, pings in each frame
        { 0.5f, 0.25f, 0.25f, 5, new[] { 0, 1, 1, 1, 1 } },
        { 0f, 0.5f, 0.25f, 5, new[] { 1, 1, 0, 1, 0 } },

        // Frames longer than the period catch up, so the count over time stays right.
        { 0f, 0.125f, 0.25f, 4, new[] { 3, 2, 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(RepeatingCases))]
    public void InvokeRepeatingKeepsItsPeriod(float delay, float rate, float frameTime, int frames, int[] expected)
    {
        // The frame length comes from the case. The lengths and periods are exact binary
        // fractions, so adding them up brings no rounding into the expected counts.
        using var host = new Burgmark.Engine.Hosting.HeadlessHost(new Burgmark.Engine.Hosting.HostOptions { FrameTime = frameTime });
        var worker = Worker.On(new SceneObject("W"));
        worker.InvokeRepeating(nameof(Worker.Ping), delay, rate);

        var pings = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = worker.Pings;
            host.Frame();
            pings[i] = worker.Pings - before;
        }

        Assert.Equal(expected, pings);
        Assert.True(worker.IsInvoking(nameof(Worker.Ping)));
    }

    [Fact]
    public void CancelStopsByNameOrAll()
    {
        using var host = Build.QuarterHost();
        var worker = Worker.On(new SceneObject("W"));
        var named = 0;
        worker.InvokeRepeating(nameof(Worker.Ping), 0.25f, 0.25f);
        // The two delegates add different amounts, so a total of 100 proves that the ambience call
        // ran and the cancelled music call did not.
        worker.Invoke(() => named++, 0.5f, "music");
        worker.Invoke(() => named += 100, 0.5f, "ambience");

        host.Frame();
        worker.CancelInvoke("music");
        Assert.False(worker.IsInvoking("music"));
        Assert.True(worker.IsInvoking("ambience"));
        host.RunFrames(2);
        Assert.Equal(100, named);
        Assert.Equal(3, worker.Pings);

        // Without a name, cancelling also ends the repeating call, which would otherwise go on for
        // ever.
        worker.CancelInvoke();
        Assert.False(worker.IsInvoking());
        host.RunFrames(3);
        Assert.Equal(3, worker.Pings);
    }

    [Theory]
    [InlineData(RoutineTests.HostFate.Deactivated, false)]
    [InlineData(RoutineTests.HostFate.Destroyed, false)]
    [InlineData(RoutineTests.HostFate.ComponentDestroyed, false)]
    [InlineData(RoutineTests.HostFate.Disabled, true)]
    public void InvokesStopWithTheirHost(RoutineTests.HostFate fate, bool stillCalled)
    {
        using var host = Build.QuarterHost();
        var obj = new SceneObject("Host");
        var worker = Worker.On(obj);
        worker.Invoke(nameof(Worker.Ping), 1f);
        host.Frame();

        // One of the four frames the call needs has passed, so it is still pending when the fate
        // strikes.
        RoutineTests.Apply(fate, worker);
        host.RunFrames(2);
        if (fate == RoutineTests.HostFate.Deactivated)
        {
            // Reactivating must not revive the dropped call. The frames that follow run well past
            // its due time, so a revived call would be counted.
            obj.SetActive(true);
        }

        host.RunFrames(4);
        Assert.Equal(stillCalled ? 1 : 0, worker.Pings);
    }

    [Fact]
    public void InvokingAMethodThatIsNotThereNamesTheTypeAndTheMethod()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));

        // The name is looked up when the call is scheduled, so a wrong name fails here and not a
        // second later inside a frame.
        var error = Assert.Throws<MissingMethodException>(() => worker.Invoke("Pong", 1f));
        Assert.Contains("Worker.Invoke", error.Message, StringComparison.Ordinal);
        Assert.Contains("'Pong'", error.Message, StringComparison.Ordinal);
        // A period of zero is refused, since a call that catches up on missed periods would never
        // get past the current moment.
        Assert.Throws<ArgumentOutOfRangeException>(() => worker.InvokeRepeating(nameof(Worker.Ping), 0f, 0f));
    }

    [Fact]
    public void PrivateMethodsOfBaseClassesCanBeInvokedByName()
    {
        using var host = Build.QuarterHost();
        var derived = (Derived)new SceneObject("D").AddComponent(new Derived());
        // Reflection on a derived type does not return private methods of its base, so the lookup
        // has to walk up the base classes. The name is a plain string because the private method
        // cannot be reached with nameof from here.
        derived.Invoke("Cycle", 0.25f);
        host.RunFrames(2);
        Assert.Equal(1, derived.Cycles);
    }

    [Fact]
    public void TwoCallsThatInvokeEachOtherKeepTheirCycleWithoutAllocating()
    {
        using var host = Build.QuarterHost();
        var cycle = (Cycle)new SceneObject("Music").AddComponent(new Cycle());
        cycle.Play();

        // The first round binds both methods and makes the entries; every round after reuses them.
        host.RunFrames(8);
        var plays = cycle.Plays;
        // The counter covers this thread alone, so tests running in parallel do not disturb it. It
        // is read again before the assertions, which may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(39);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 39 frames of a quarter second: thirteen rounds of three quarters.
        Assert.Equal(13, cycle.Plays - plays);
        Assert.InRange(cycle.Plays - cycle.Silences, 0, 1);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ACloneInvokesItsOwnMethodsAfterItsSourceDid()
    {
        using var host = Build.QuarterHost();
        var source = Worker.On(new SceneObject("W"));
        // Makes the source bind Ping to itself before it is cloned. If the copy reused that
        // binding, its calls would raise the source's count to 2.
        source.Invoke(nameof(Worker.Ping), 0f);
        host.RunFrames(2);

        var copy = Instantiation.Clone(source.SceneObject).GetComponent<Worker>()!;
        var copied = copy.Pings;
        copy.Invoke(nameof(Worker.Ping), 0f);
        // Drops the call just scheduled, so the copy's count may rise by one and not by two.
        copy.CancelInvoke(nameof(Worker.Ping));
        copy.Invoke(nameof(Worker.Ping), 0.25f);
        host.RunFrames(3);

        Assert.Equal(1, source.Pings);
        Assert.Equal(copied + 1, copy.Pings);
        Assert.False(copy.IsInvoking());
    }

    /// <summary>Plays for half a second, is silent for a quarter, and again: each step invokes the other by name.</summary>
    private sealed class Cycle : Component
    {
        public int Plays { get; private set; }

        public int Silences { get; private set; }

        /// <summary>
        /// Counts before it schedules Silence, so Plays is either equal to Silences or one ahead.
        /// </summary>
        public void Play()
        {
            Plays++;
            Invoke(nameof(Silence), 0.5f);
        }

        public void Silence()
        {
            Silences++;
            Invoke(nameof(Play), 0.25f);
        }
    }

    private class BaseWithPrivate : Component
    {
        public int Cycles { get; private set; }

        private void Cycle() => Cycles++;
    }

    private sealed class Derived : BaseWithPrivate
    {
    }
}
