/*
 * Checks when routines start, wait, nest, stop and fail. Each test creates its host first, puts a
 * Worker on a scene object, starts a routine on it or on the runtime, and then advances frames by
 * hand. Worker.Log holds "frame:mark" lines, so one comparison proves both the order of steps and
 * the frame each ran in. StartRoutine runs a routine up to its first wait at once, which is why
 * marks made before any frame carry the number 0.
 */
using System.Collections;

namespace Burgmark.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Frame 1 passes first, so the routine starts inside the update of frame 2. Its null wait must
    /// not count the rest of frame 2 as a frame: b comes in 3 and c in 4.
    /// </summary>
    [Fact]
    public void AFrameWaitStartedDuringAnUpdateResumesInTheNextFrame()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        host.Frame();

        worker.StartDuringNextUpdate = () => worker.StartRoutine(worker.Marks("a", null, "b", null, "c"));
        host.Frame();
        Assert.Equal(new[] { "2:a" }, worker.Log);

        host.Frame();
        Assert.Equal(new[] { "2:a", "3:b" }, worker.Log);
        host.RunFrames(3);
        Assert.Equal(new[] { "2:a", "3:b", "4:c" }, worker.Log);
    }

    /// <summary>
    /// A frame of this host lasts a quarter second, multiplied by the time scale. One second at
    /// scale 2 gains 0.5 a frame and ends in frame 2; 0.3 seconds has only 0.25 after frame 1, so
    /// it also ends in frame 2. Zero and negative waits still cost one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(0.3f, 1f, 2)]
    [InlineData(0f, 1f, 1)]
    [InlineData(-2f, 1f, 1)]
    public void WaitSecondsCountsScaledTime(float seconds, float timeScale, int framesToResume)
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = timeScale;
        var worker = Worker.On(new SceneObject("W"));
        worker.StartRoutine(worker.Marks("before", new WaitSeconds(seconds), "after"));

        // Stops one frame short to prove that the wait does not end early. For the one-frame rows
        // this runs no frames at all.
        host.RunFrames(framesToResume - 1);
        Assert.Equal(new[] { "0:before" }, worker.Log);
        host.Frame();
        Assert.Equal(new[] { "0:before", $"{framesToResume}:after" }, worker.Log);
    }

    [Fact]
    public void WaitSecondsStandsStillAtTimeScaleZeroWhileRealtimeWaitsGoOn()
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = 0f;
        var worker = Worker.On(new SceneObject("W"));
        worker.StartRoutine(worker.Marks("scaled", new WaitSeconds(0.5f), "scaled done"));
        worker.StartRoutine(worker.Marks("real", new WaitSecondsRealtime(0.5f), "real done"));

        // At scale 0 the scaled wait gains nothing in ten frames, while the realtime wait reaches
        // 0.5 seconds after two.
        host.RunFrames(10);
        Assert.Equal(new[] { "0:scaled", "0:real", "2:real done" }, worker.Log);

        host.Runtime.Time.TimeScale = 1f;
        // Frames 11 and 12 add 0.25 seconds each, so the scaled wait ends in frame 12 as if the
        // ten frozen frames had not happened.
        host.RunFrames(2);
        Assert.Equal("12:scaled done", worker.Log[^1]);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndTheOuterGoesOnWhenTheyEnd()
    {
        using var host = Build.QuarterHost();
        var worker = Worker.On(new SceneObject("W"));
        worker.StartRoutine(Outer(worker));

        host.RunFrames(6);
        // Entering or leaving a nested routine costs no frame. The half-second wait ends in frame
        // 2 and Deepest begins in that same frame; its null wait ends in frame 3, where Inner and
        // Outer both run to their ends.
        Assert.Equal(new[] { "0:outer begins", "0:inner begins", "2:inner waited", "2:deepest", "3:after deepest", "3:outer ends" }, worker.Log);

        static IEnumerator Outer(Worker w)
        {
            w.Mark("outer begins");
            yield return Inner(w);
            w.Mark("outer ends");
        }

        static IEnumerator Inner(Worker w)
        {
            w.Mark("inner begins");
            yield return new WaitSeconds(0.5f);
            w.Mark("inner waited");
            yield return Deepest(w);
            w.Mark("after deepest");
        }

        static IEnumerator Deepest(Worker w)
        {
            w.Mark("deepest");
            yield return null;
        }
    }

    [Fact]
    public void YieldingARoutineWaitsUntilItHasFinished()
    {
        using var host = Build.QuarterHost();
        var worker = Worker.On(new SceneObject("W"));
        var first = worker.StartRoutine(worker.Marks("first", new WaitSeconds(1f), "first done"));
        worker.StartRoutine(Chain(worker, first));

        host.RunFrames(6);
        Assert.Equal(new[] { "0:first", "0:second waits", "4:first done", "4:second goes on" }, worker.Log);
        Assert.False(first.IsRunning);

        static IEnumerator Chain(Worker w, Routine before)
        {
            w.Mark("second waits");
            // Yields the handle of a routine that already runs, not an enumerator, so this waits
            // for it instead of running it nested. The waiter goes on in the same frame in which
            // the other ends, here 4.
            yield return before;
            w.Mark("second goes on");
        }
    }

    [Fact]
    public void ZeroSecondWaitsInALoopTakeOneFrameEach()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        var turns = 0;
        worker.StartRoutine(Forever());

        host.RunFrames(5);
        // One turn when the routine starts plus one in each of five frames.
        Assert.Equal(6, turns);

        IEnumerator Forever()
        {
            while (true)
            {
                turns++;
                yield return new WaitSeconds(0f);
            }
        }
    }

    /// <summary>
    /// A WaitUntil whose condition already holds does not give up the frame, unlike null or a
    /// zero-second wait. Such a loop would never return control, so the runtime ends the routine
    /// once it has made too many moves in one step.
    /// </summary>
    [Fact]
    public void ARoutineThatNeverWaitsIsStoppedInsteadOfFreezingTheFrame()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        var spins = 0;
        var spinner = worker.StartRoutine(Spin());
        host.Frame();

        Assert.False(spinner.IsRunning);
        Assert.InRange(spins, 1, Routine.MaximumMovesPerStep);
        Assert.True(host.Log.Contains(LogLevel.Error, "without waiting and was stopped"));

        IEnumerator Spin()
        {
            while (true)
            {
                spins++;
                yield return new WaitUntil(() => true);
            }
        }
    }

    [Fact]
    public void ConditionAndFrameWaits()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        var open = false;
        // The condition is false through frame 3 and true in frame 4, which gives "opened". It is
        // false again in frame 5, which gives "closed", and three frames counted from there end in
        // 8.
        worker.StartRoutine(worker.Marks("a", new WaitUntil(() => open), "opened", new WaitWhile(() => open), "closed", new WaitFrames(3), "three frames"));

        host.RunFrames(3);
        Assert.Equal(new[] { "0:a" }, worker.Log);
        open = true;
        host.Frame();
        open = false;
        host.Frame();
        host.RunFrames(3);
        Assert.Equal(new[] { "0:a", "4:opened", "5:closed", "8:three frames" }, worker.Log);
    }

    [Fact]
    public void StoppedRoutinesNeverResume()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        var one = worker.StartRoutine(worker.Marks("one", null, "one again"));
        var two = worker.StartRoutine(worker.Marks("two", null, "two again"));
        var three = worker.StartRoutine(worker.Marks("three", null, "three again"));

        // Stopped after its first mark but before a frame has run, so "one again" must be missing
        // while the other two go on.
        worker.StopRoutine(one);
        host.Frame();
        Assert.Equal(new[] { "0:one", "0:two", "0:three", "1:two again", "1:three again" }, worker.Log);
        Assert.False(one.IsRunning);
        Assert.False(two.IsRunning);

        var four = worker.StartRoutine(worker.Marks("four", null, "four again"));
        var five = worker.StartRoutine(worker.Marks("five", null, "five again"));
        // Four and five have logged their first marks in frame 1, so "1:five" stays the last line
        // if neither resumes.
        worker.StopAllRoutines();
        host.RunFrames(2);
        Assert.False(four.IsRunning || five.IsRunning || three.IsRunning);
        Assert.Equal("1:five", worker.Log[^1]);
    }

    /// <summary>
    /// Disabling the component leaves its routines running. Deactivating the object, destroying it
    /// or destroying just the component stops them.
    /// </summary>
    [Theory]
    [InlineData(HostFate.Deactivated, false)]
    [InlineData(HostFate.Destroyed, false)]
    [InlineData(HostFate.ComponentDestroyed, false)]
    [InlineData(HostFate.Disabled, true)]
    public void RoutinesStopWithTheirHost(HostFate fate, bool keepsRunning)
    {
        using var host = Build.QuarterHost();
        var obj = new SceneObject("Host");
        var worker = Worker.On(obj);
        var routine = worker.StartRoutine(worker.Marks("begin", new WaitSeconds(1f), "after wait"));
        host.Frame();

        // A destroy lands at the end of frame 2, before the wait is over in frame 4.
        Apply(fate, worker);
        host.RunFrames(4);
        if (fate == HostFate.Deactivated)
        {
            // Activating the object again must not revive the stopped routine, so four more
            // frames, a full second, are given for it to show up.
            obj.SetActive(true);
            host.RunFrames(4);
        }

        Assert.Equal(keepsRunning, worker.Log.Contains("4:after wait"));
        // False in each case, for different reasons: the disabled worker's routine finished in
        // frame 4, the others were stopped.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWhileOthersGoOn()
    {
        using var host = Build.StepHost();
        var worker = Worker.On(new SceneObject("W"));
        var broken = worker.StartRoutine(Broken());
        // Started after the broken one and due in the same frame, so its second mark shows that
        // the exception did not cut that frame's work short.
        worker.StartRoutine(worker.Marks("ok", null, "ok again"));

        host.RunFrames(2);

        Assert.False(broken.IsRunning);
        Assert.Contains("1:ok again", worker.Log);
        Assert.True(host.Log.Contains(LogLevel.Exception, "Routine of Worker"));

        static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsAProgrammingError()
    {
        using var host = Build.StepHost();
        var obj = new SceneObject("Sleeping");
        var worker = Worker.On(obj);
        obj.SetActive(false);

        // The error is thrown to the caller rather than logged, and its message names the
        // component type and the method.
        var error = Assert.Throws<InvalidOperationException>(() => worker.StartRoutine(worker.Marks("never")));
        Assert.Contains("Worker.StartRoutine", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RuntimeRoutinesOutliveScenes()
    {
        using var host = Build.StepHost();
        host.Runtime.Scenes.Register("A", _ => new SceneObject("a").Tag = "Untagged");
        host.Runtime.Scenes.Register("B", _ => new SceneObject("b").Tag = "Untagged");
        host.Runtime.Scenes.LoadImmediately("A");
        var ticks = 0;
        // Started on the runtime instead of a component, so no scene object owns it and the change
        // to scene B does not stop it. Ticks are 1 at the start plus 3 frames, 4 in all.
        var routine = host.Runtime.Routines.Start(Count());

        host.Frame();
        host.Runtime.Scenes.Load("B");
        host.RunFrames(2);

        Assert.True(routine.IsRunning);
        Assert.Equal(4, ticks);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum HostFate
    {
        Deactivated,
        Destroyed,
        ComponentDestroyed,
        Disabled,
    }

    /// <summary>
    /// Destroyed removes the whole object and ComponentDestroyed only the component, while Disabled
    /// leaves both in place.
    /// </summary>
    internal static void Apply(HostFate fate, Component c)
    {
        switch (fate)
        {
            case HostFate.Deactivated:
                c.SceneObject.SetActive(false);
                break;
            case HostFate.Destroyed:
                SceneObject.Destroy(c.SceneObject);
                break;
            case HostFate.ComponentDestroyed:
                Component.Destroy(c);
                break;
            case HostFate.Disabled:
                c.Enabled = false;
                break;
        }
    }
}

/// <summary>A component that runs routines and invokes, and writes "frame:mark" lines.</summary>
internal sealed class Worker : Component
{
    public List<string> Log { get; } = new();

    public int Pings { get; private set; }

    public Action? StartDuringNextUpdate { get; set; }

    public static Worker On(SceneObject obj) => (Worker)obj.AddComponent(new Worker());

    /// <summary>
    /// Reads the frame number when the mark is made, so it tells when a step ran and not when its
    /// routine was started.
    /// </summary>
    public void Mark(string what) => Log.Add($"{Runtime.Time.FrameCount}:{what}");

    /// <summary>A routine that marks each string and yields each other value.</summary>
    public IEnumerator Marks(params object?[] steps)
    {
        // Runs lazily, up to the next yield each time the routine is moved on. With ("a", null,
        // "b") it marks a, yields null as a one-frame wait, then marks b. A string can therefore
        // not be yielded through this helper.
        foreach (var step in steps)
        {
            if (step is string text)
            {
                Mark(text);
            }
            else
            {
                yield return step;
            }
        }
    }

    public void Ping()
    {
        Pings++;
        Mark("ping");
    }

    protected internal override void OnUpdate()
    {
        var start = StartDuringNextUpdate;
        // Cleared before the call so that the action runs once, and so that it may set a new
        // action for the following update.
        StartDuringNextUpdate = null;
        start?.Invoke();
    }
}
