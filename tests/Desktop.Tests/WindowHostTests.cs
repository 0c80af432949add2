/*
 * Runs RaylibWindowHost with a real window while a HeadlessHost supplies the game runtime, and
 * checks frame count, clock, pass order, threads and quitting. A window test hands the runtime to
 * the host, adds the passes, input source or components it needs, and calls Run, which returns
 * when the loop has ended. Small fake passes, components and a fake connection note what happened
 * meanwhile, and the assertions read those notes afterwards. The last class checks that unusable
 * options are refused in the constructor.
 */
using Burgmark.Engine.Core;
using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests;

/// <summary>
/// raylib keeps one window per process, and xUnit runs the tests of one collection one after
/// another, so these tests never hold windows side by side.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowHostTests
{
    /// <summary>
    /// Passes given the same list write into one log, so the order of calls across passes can be
    /// compared.
    /// </summary>
    private sealed class RecordingPass : IRenderPass
    {
        private readonly string _name;
        private readonly List<string> _log;

        public RecordingPass(string name, int order, List<string> log)
        {
            _name = name;
            Order = order;
            _log = log;
        }

        public int Order { get; }

        public List<(int Width, int Height)> Sizes { get; } = new();

        public void Initialize(GameRuntime runtime) => _log.Add($"init {_name}");

        public void Draw(GameRuntime runtime, RenderContext context)
        {
            _log.Add($"draw {_name}");
            Sizes.Add((context.ScreenWidth, context.ScreenHeight));
        }

        public void Dispose() => _log.Add($"dispose {_name}");
    }

    /// <summary>A pass that makes every frame slow, as a loaded machine does.</summary>
    private sealed class SlowPass : IRenderPass
    {
        public int Order => 0;

        public void Initialize(GameRuntime runtime)
        {
        }

        /// <summary>
        /// 40 ms is more than twice the 1/60 s step, so a clock driven by real time would show in
        /// the totals.
        /// </summary>
        public void Draw(GameRuntime runtime, RenderContext context) => Thread.Sleep(40);

        public void Dispose()
        {
        }
    }

    /// <summary>Stands in for the probe's X connection: notes whether the window was open when it was closed.</summary>
    private sealed class ConnectionWatch : IDisposable
    {
        public int Closed { get; private set; }

        public bool WindowOpenWhenClosed { get; private set; }

        public void Dispose()
        {
            Closed++;
            // Asked at the moment of closing, since the window is gone once Run has returned.
            WindowOpenWhenClosed = Raylib_cs.Raylib.IsWindowReady();
        }
    }

    private static WindowHostOptions Options(int frames, float? fixedFrameTime = null) =>
        new() { Width = 400, Height = 320, Frames = frames, Audio = false, FixedFrameTime = fixedFrameTime };

    /// <summary>
    /// A recorded array needs a time for each of the test's eight frames, because it is indexed by
    /// frame number.
    /// </summary>
    public static TheoryData<float[]?> ScriptedTimes => new()
    {
        // null: no recorded times, the fixed step; else the times a replayed recording gives its frames
        null,
        new[] { 0.05f, 0.05f, 0.1f, 0.02f, 0.02f, 0.02f, 0.3f, 0.01f },
    };

    [WindowTheory]
    [MemberData(nameof(ScriptedTimes))]
    public void A_scripted_run_steps_game_time_by_its_script_however_slow_the_frames_are(float[]? recorded)
    {
        const int frames = 8;
        const float step = 1f / 60f;
        using var headless = new HeadlessHost();
        var host = new RaylibWindowHost(headless.Runtime, Options(frames, step));
        host.AddPass(new SlowPass());
        // Summed frame by frame in double because the check at the end has no tolerance. The fixed
        // step gives about 8 / 60 = 0.133 s, while the sleeps alone take at least 0.32 s.
        var expected = 0.0;
        if (recorded is not null)
        {
            var script = new InputScript();
            for (var i = 0; i < recorded.Length; i++)
            {
                script.Add(i, RawInput.None(new System.Numerics.Vector2(i, i)), recorded[i]);
            }

            host.InputSource = script.CreateReplayer();
        }

        for (var i = 0; i < frames; i++)
        {
            // A frame's time is cut to the runtime's maximum, so a long recorded one such as 0.3
            // counts for no more than that limit.
            expected += Math.Min(recorded?[i] ?? step, headless.Runtime.Time.MaximumDeltaTime);
        }

        Assert.Equal(WindowRunResult.Completed, host.Run());

        // Each frame took at least 40 ms of wall clock; the game's clock moved by the script alone.
        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(expected, headless.Runtime.Time.UnscaledTime);
    }

    [WindowFact]
    public void The_display_probes_connection_stays_open_until_the_window_has_opened()
    {
        using var headless = new HeadlessHost();
        var host = new RaylibWindowHost(headless.Runtime, Options(2));
        var watch = new ConnectionWatch();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        using var lease = DisplayProbe.Acquire(name => name == "DISPLAY" ? display : null, _ => (watch, null));

        Assert.Equal(WindowRunResult.Completed, host.Run(lease));

        // The using has not disposed the lease yet, so this single close came from Run.
        Assert.Equal(1, watch.Closed);
        Assert.True(watch.WindowOpenWhenClosed, "the probe's connection was closed before the window had opened");
        Assert.False(lease.Holding);
    }

    [WindowFact]
    public void Runs_the_frames_then_quits_the_game_and_unloads_the_passes()
    {
        using var headless = new HeadlessHost();
        var log = new List<string>();
        var recorder = new SceneObject("listener").AddComponent<HookRecorder>();
        // Sharing the log places the component's quit and destroyed lines among those of the
        // passes.
        recorder.Heard = log;
        var host = new RaylibWindowHost(headless.Runtime, Options(3));
        var ui = new RecordingPass("ui", 100, log);
        // Passes are drawn by Order, not in the order added here: 0, 50, then 100. The two with
        // order 0 keep their adding order, and disposal runs the other way round.
        host.AddPass(ui);
        host.AddPass(new RecordingPass("scene", 0, log));
        host.AddPass(new RecordingPass("snapshot", 50, log));
        host.AddPass(new RecordingPass("scene-overlay", 0, log));

        var result = host.Run();

        Assert.Equal(WindowRunResult.Completed, result);
        Assert.Equal(3, host.FramesRun);
        Assert.Equal(3, recorder.Updates);
        var frame = new[] { "draw scene", "draw scene-overlay", "draw snapshot", "draw ui" };
        string[] expected =
        [
            "init scene", "init scene-overlay", "init snapshot", "init ui",
            .. frame, .. frame, .. frame,
            "quit", "destroyed",
            "dispose ui", "dispose snapshot", "dispose scene-overlay", "dispose scene",
        ];

        // Focus may come and go while the window maps; it is not what this test is about.
        Assert.Equal(expected, log.Where(l => l is not ("focus" or "unfocus")));
        Assert.All(ui.Sizes, s => Assert.Equal((400, 320), s));
        Assert.IsType<RaylibInputSource>(headless.Input.Source);
        Assert.True(headless.Runtime.HasQuit);
    }

    /// <summary>Notes the thread each update ran on.</summary>
    private sealed class ThreadWatch : Component
    {
        public List<int> Threads { get; } = new();

        protected override void OnUpdate() => Threads.Add(Environment.CurrentManagedThreadId);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_frame_runs_while_the_window_opens_only_with_live_input_and_every_frame_is_run_and_drawn_once(bool recorded)
    {
        const int frames = 4;
        const float step = 1f / 60f;
        using var headless = new HeadlessHost();
        var watch = new SceneObject("watch").AddComponent<ThreadWatch>();
        var log = new List<string>();
        var host = new RaylibWindowHost(headless.Runtime, Options(frames, step));
        host.AddPass(new RecordingPass("scene", 0, log));
        if (recorded)
        {
            // The recorder wraps the host's default source and takes each frame's time from the
            // runtime's clock.
            host.InputSource = new InputRecorder(host.InputSource, () => headless.Runtime.Time.UnscaledDeltaTime);
        }

        Assert.Equal(WindowRunResult.Completed, host.Run());

        // A recording notes every frame's input and time from the first on, so none of its frames runs early.
        var window = Environment.CurrentManagedThreadId;
        Assert.Equal(frames, watch.Threads.Count);
        // With live input the first update must have run on another thread than the one that
        // called Run; with a recorder it must be the same thread.
        Assert.Equal(recorded, watch.Threads[0] == window);
        Assert.All(watch.Threads.Skip(1), t => Assert.Equal(window, t));
        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(Enumerable.Repeat("draw scene", frames), log.Where(l => l.StartsWith("draw", StringComparison.Ordinal)));
        // 4 / 60 = 0.066667 s, so the early frame moves the clock once as well. Six decimals allow
        // for float rounding.
        Assert.Equal(frames * (double)step, headless.Runtime.Time.UnscaledTime, 6);
    }

    [WindowFact]
    public void The_game_asking_to_quit_ends_the_loop_after_that_frame()
    {
        using var headless = new HeadlessHost();
        var recorder = new SceneObject("quitter").AddComponent<HookRecorder>();
        recorder.RequestQuitAtFrame = 4;
        // 100 is an upper limit: the request in frame 4 ends the loop, and that frame still
        // counts.
        var host = new RaylibWindowHost(headless.Runtime, Options(100));

        var result = host.Run();

        Assert.Equal(WindowRunResult.Completed, result);
        Assert.Equal(4, host.FramesRun);
        // The end of the loop must not send quit again after the game's own request.
        Assert.Equal(1, recorder.Heard.Count(h => h == "quit"));
        Assert.True(headless.Runtime.HasQuit);
    }
}

/// <summary>
/// Outside the window collection, since the constructor throws before a window is needed.
/// </summary>
public class WindowHostOptionsTests
{
    /// <summary>
    /// Each entry sets one property and leaves the rest at their defaults; the last asks for a
    /// screenshot without giving a frame count.
    /// </summary>
    public static TheoryData<WindowHostOptions> Unusable => new()
    {
        new WindowHostOptions { Width = 0 },
        new WindowHostOptions { Height = -720 },
        new WindowHostOptions { Frames = 0 },
        new WindowHostOptions { ScreenshotPath = "shot.png" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Refuses_options_it_cannot_run_before_opening_anything(WindowHostOptions options)
    {
        using var headless = new HeadlessHost();
        var e = Assert.ThrowsAny<ArgumentException>(() => new RaylibWindowHost(headless.Runtime, options));
        Assert.Contains(nameof(RaylibWindowHost), e.Message, StringComparison.Ordinal);
    }
}
