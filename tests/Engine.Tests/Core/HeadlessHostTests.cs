/*
 * Checks the promises of the headless host that other tests build on: how many frames a call runs,
 * how the manual clock moves, who owns the data folder, how injected pointer input is spread over
 * frames, and when a quit takes effect. The tests drive frames through the host, or directly
 * through its runtime where the runtime's own behaviour is in question, then compare frame counts,
 * log entries or recorded input.
 */
using Burgmark.Engine.Input;

namespace Burgmark.Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void RunUntilReturnsTheFramesItTook()
    {
        using var host = new HeadlessHost();

        // The condition is tested before the first frame, so one that already holds costs no
        // frames.
        Assert.Equal(0, host.RunUntil(() => true));
        Assert.Equal(5, host.RunUntil(() => host.Runtime.Time.FrameCount >= 5));
        Assert.Equal(5, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void RunUntilNamesTheConditionThatNeverHeld()
    {
        using var host = new HeadlessHost();
        var doorOpen = false;

        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => doorOpen, maxFrames: 12));

        // The message has to carry the text of the condition itself, so renaming the local
        // variable means changing this string as well.
        Assert.Contains("doorOpen", error.Message, StringComparison.Ordinal);
        Assert.Contains("12 frames", error.Message, StringComparison.Ordinal);
        Assert.Equal(12, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void FramesHaveTheFixedLengthAndMoveTheManualClock()
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = 0.5f });
        var start = host.ManualClock!.UtcNow;

        host.RunFrames(4);
        // One second is two frames of 0.5. With the four before it that makes 6 frames and 3
        // seconds, on the game time and the manual clock alike.
        host.RunSeconds(1f);

        Assert.Equal(6, host.Runtime.Time.FrameCount);
        Assert.Equal(3.0, host.Runtime.Time.UnscaledTime, 6);
        Assert.Equal(TimeSpan.FromSeconds(3), host.ManualClock.UtcNow - start);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(new HostOptions { FrameTime = 0f }));
    }

    [Fact]
    public void EachHostHasItsOwnDataFolderRemovedOnDispose()
    {
        string first;
        string second;
        using (var a = new HeadlessHost())
        using (var b = new HeadlessHost())
        {
            // Copied out because the folders are checked again after both hosts are disposed.
            first = a.DataFolder;
            second = b.DataFolder;
            Assert.NotEqual(first, second);
            Assert.True(Directory.Exists(first));
            File.WriteAllText(Path.Combine(first, "PlayerData.txt"), "{}");
            Assert.Equal(first, a.Runtime.Services.Application.PersistentDataPath);
        }

        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(second));
    }

    [Fact]
    public void AGivenDataFolderIsKept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "burgmark-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
            {
                // The test never creates the folder, so this write also shows that the host made
                // it.
                File.WriteAllText(Path.Combine(host.DataFolder, "keep.txt"), "x");
            }

            Assert.True(File.Exists(Path.Combine(folder, "keep.txt")));
        }
        finally
        {
            // A folder passed in belongs to the caller, so the test removes it, even when the
            // assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void InjectedPointerInputReachesTheGameFrameByFrame()
    {
        using var host = new HeadlessHost();
        var reader = (PointerReader)new SceneObject("Reader").AddComponent(new PointerReader());

        // Down and move arrive before the same frame and merge into one reading: pressed, at the
        // later position 30,40. The next frame gets no new input and reports held without pressed.
        host.PointerDown(new Vector2(10, 20));
        host.PointerMove(new Vector2(30, 40));
        host.Frame();
        host.Frame();
        host.PointerUp(new Vector2(35, 45));
        host.Frame();
        // Tap runs its own frames, one for the press and one for the release, which is why no
        // Frame call follows.
        host.Tap(new Vector2(100, 100));

        Assert.Equal(
            new[]
            {
                "30,40 held pressed", "30,40 held", "35,45 released",
                "100,100 held pressed", "100,100 released",
            },
            reader.Seen);
    }

    [Fact]
    public void AQuitAskedForDuringAFrameHappensAfterIt()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var probe = Build.Probe(new SceneObject("Quitter"), log, "q");
        host.Frame();
        log.Take();

        probe.OnUpdateAction = p => p.Runtime.RequestQuit();
        host.RunFrames(5);

        // Five frames were asked for but only one ran: the count of 2 is the start-up frame plus
        // the one that requested the quit.
        Assert.True(host.Runtime.HasQuit);
        Assert.Equal(new[] { "q.Fixed", "q.Update", "q.Late", "q.Quit", "q.Disable", "q.Destroy" }, log.Take());
        Assert.Equal(2, host.Runtime.Time.FrameCount);
        // After a quit no frame can make the condition true, so RunUntil throws and gives the quit
        // as the reason.
        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 10));
        Assert.Contains("quit", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void QuitCalledInsideAFrameWaitsForTheFrameToEnd()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var probe = Build.Probe(new SceneObject("Quitter"), log, "q");
        host.Frame();
        log.Take();

        probe.OnUpdateAction = p => p.Runtime.Quit();
        // Calls the runtime directly, so the waiting is shown to be the runtime's own doing and
        // not the host's.
        host.Runtime.Frame(0.02f);

        Assert.Equal(new[] { "q.Fixed", "q.Update", "q.Late", "q.Quit", "q.Disable", "q.Destroy" }, log.Take());
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void TheFrameCannotBeEnteredFromInsideItself()
    {
        using var host = new HeadlessHost();
        var probe = Build.Probe(new SceneObject("Nested"), new HookLog(), "n");
        probe.OnUpdateAction = p => p.Runtime.Frame(0.1f);

        host.Frame();

        // The inner call fails inside the probe's hook. The failure is logged and not passed on,
        // and the outer frame finishes and is counted once.
        Assert.True(host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Exception, "GameRuntime.Frame: called from inside a frame"));
        Assert.Equal(1, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void TheRuntimeOfEachHostIsTheCurrentOneOnItsThread()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        Assert.Same(second.Runtime, GameRuntime.Current);

        // Running a frame makes that host's runtime current again, so an object created afterwards
        // belongs to the first host although the second was built later.
        first.Frame();
        var made = new SceneObject("MadeAfterFirstFrame");
        Assert.Same(first.Runtime, made.Runtime);
    }

    private sealed class PointerReader : Component
    {
        public List<string> Seen { get; } = new();

        protected internal override void OnUpdate()
        {
            var input = Runtime.GetService<InputState>()!;
            // Idle frames are left out. The release frame needs its own test because the pointer
            // no longer counts as held by then.
            if (!input.PointerHeld && !input.PointerReleasedThisFrame)
            {
                return;
            }

            // The suffixes are added in a fixed order, held, pressed, released, which the expected
            // strings rely on.
            var text = $"{input.PointerPosition.X},{input.PointerPosition.Y}";
            if (input.PointerHeld)
            {
                text += " held";
            }

            if (input.PointerPressedThisFrame)
            {
                text += " pressed";
            }

            if (input.PointerReleasedThisFrame)
            {
                text += " released";
            }

            Seen.Add(text);
        }
    }
}
