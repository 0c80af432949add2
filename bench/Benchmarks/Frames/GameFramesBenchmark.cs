/*
 * Measures the game's start-up and its steady frames, either in this process or by comparing two
 * child processes. A measuring run registers the loading scene and a frame probe, then drives
 * frames headless or through the real window until the probe has its frames, and finally prints
 * the probe's report. The probe first times the way to the loaded city, then skips the warm-up,
 * then records time and allocated bytes for each frame. The comparison modes start this same
 * command again with different switches and read their numbers back from the printed report, so
 * the report's wording is also their input format.
 */
using System.Diagnostics.Tracing;
using Burgmark.Engine.Core;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Raylib.UI;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.UI;
using Burgmark.Game.Persistence.Preloading;

// Run: dotnet run -c Release --project bench/Benchmarks -- game-frames [--window] [--graphics auto|light|full] [--screenshot PATH] [--frames 600] [--types]
namespace Burgmark.Benchmarks.Frames;

/// <summary>What a run of <see cref="GameFramesBenchmark"/> is asked for on its command line.</summary>
public sealed record GameFramesRun(bool Window, GraphicsPreference Graphics, bool Compare, bool CompareStartup, bool NoPrepare, string? Screenshot, int Frames, int Warmup, bool Types)
{
    /// <summary>Times each draw pass of the window (see <see cref="PassTimer"/>).</summary>
    public bool Passes { get; init; }

    /// <summary>The window's first frame runs once the window is open, not while it opens.</summary>
    public bool SerialStart { get; init; }

    /// <summary>The window's start-up twice, first frame after the window opened and while it opens, and the ratio.</summary>
    public bool CompareEarlyFrame { get; init; }
}

/// <summary>
/// The game as the desktop starts it: the loading screen, then the start city. Measures the start-up to the first frame
/// of the city, then, after a warm-up, the bytes allocated per frame in steady state and the frame time. Headless by
/// default; with <c>--window</c> the real window host draws every frame (run it under the virtual X screen with
/// <c>LP_NUM_THREADS=4</c>). With <c>--types</c> the runtime's allocation samples name the types allocated meanwhile.
/// </summary>
public static class GameFramesBenchmark
{
    public const double StartupGoalSeconds = 2.5;
    public const double FpsGoal = 30;

    /// <summary>The name of the launch's last step.</summary>
    private const string LastLaunchStep = "double income";

    /// <summary>
    /// Returns 0 when the run or comparison went through and 1 when there is no display or a child
    /// run failed. Missing a goal does not change the exit code; the goals are only printed.
    /// </summary>
    public static int Run(GameFramesRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var (window, graphics, screenshot, frames, warmup, types) = (run.Window, run.Graphics, run.Screenshot, run.Frames, run.Warmup, run.Types);
        // The comparison modes return before any host is created, since the measuring happens in
        // the child processes. This one is tested first, so it wins when several are asked for.
        // The children get none of the compare switches, so they measure instead of starting
        // children of their own.
        if (run.CompareEarlyFrame)
        {
            return CompareEarlyFrame(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture)], graphics);
        }

        if (run.Compare || run.CompareStartup)
        {
            // Numbers are written with the invariant culture because the child has to parse them
            // again from its command line.
            var line = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture) };
            if (types)
            {
                line.Add("--types");
            }

            if (screenshot is not null)
            {
                line.AddRange(["--screenshot", screenshot]);
            }

            return run.Compare ? Compare(line) : CompareStartup(line, window, graphics);
        }

        // Started before the host exists, so the start-up time includes building the runtime and
        // registering the scenes, but not the launch of the process itself. The probe and the
        // window's passes share this one clock, which makes their moments comparable.
        var startup = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        UiSystem.Install(runtime);
        IngameScene.Register(runtime, new IngameOptions());

        // A player who has answered the consent dialog (declined): the loading screen goes straight on.
        runtime.Services.Preferences.SetInt(Burgmark.Game.Services.Gdpr.Settings.FirstKey, 1);
        PreloaderScene.Register(runtime, preloader => preloader.PrepareNextScene = !run.NoPrepare);
        runtime.Scenes.Load(PreloaderScene.Name);
        var probe = new FrameProbe(startup, warmup, frames, types);
        runtime.AddSystem(probe);

        if (window)
        {
            // Null means a window can be opened; otherwise the text is the reason, printed in
            // place of a measurement.
            if (RenderHarness.WhyNoDisplay() is { } why)
            {
                Console.Error.WriteLine(why);
                return 1;
            }

            var wh = new RaylibWindowHost(runtime, new WindowHostOptions { Audio = false, Graphics = graphics, FirstFrameWhileOpening = !run.SerialStart });
            var scene = new SceneRenderPass();
            wh.AddPass(scene);
            wh.AddPass(new SnapshotPass(scene));
            wh.AddPass(new UiRenderPass());
            if (screenshot is not null)
            {
                // The probe is asked at every draw, so the picture is taken near the end of the
                // measured frames without the pass counting frames itself.
                wh.AddPass(new ScreenshotPass(screenshot, () => probe.Finishing));
            }

            var drawn = new FirstDrawnPass(startup);
            wh.AddPass(drawn);
            var marks = new StartMarksPass(startup);
            wh.AddPass(marks);
            probe.Marks = marks;
            probe.FirstDrawn = () => drawn.At;

            var timer = run.Passes ? new PassTimer(warmup) : null;
            timer?.AddTo(wh);
            // Must be set before the window host runs. Run holds this thread until the game quits,
            // and the probe's last measured frame is what asks for that.
            probe.Done = runtime.Quit;
            wh.Run();
            timer?.Print();
            var stats = scene.LastFrame;
            var mode = GraphicsSettings.Of(runtime);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  graphics {0} on '{1}'; last frame: {2} renderers ({3} culled), {4} draw calls, {5} instanced calls of {6} copies, {7:N0} vertices", mode.Mode, mode.Renderer, stats.Renderers, stats.Culled, stats.DrawCalls, stats.InstancedCalls, stats.Instances, stats.Vertices));
        }
        else
        {
            // Without a window nothing has to be told to quit: the loop looks at the probe after
            // each frame. It ends only once the city has loaded and the warm-up and measured
            // frames have passed.
            while (!probe.Finished)
            {
                host.Frame();
            }
        }

        // In a window the game can end before the probe is done. The report then prints only a
        // notice and the exit code stays 0, which is why the comparisons look for the printed line
        // as well as the code.
        probe.Report(window ? "window" : "headless", window);
        return 0;
    }

    /// <summary>
    /// The window run twice, full then light, each in a process of its own (a process opens one GL window well), and
    /// the light mode's frame time against the full one's.
    /// </summary>
    private static int Compare(IReadOnlyList<string> args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        // When started as "dotnet x.dll" the process path is the dotnet host, which needs the
        // assembly as its first argument. When started from its own executable the path is already
        // the program, and an extra argument would be taken as part of the command.
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(GameFramesBenchmark).Assembly.Location } : Array.Empty<string>();
        var means = new Dictionary<string, double>();
        foreach (var mode in new[] { "full", "light" })
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Order matters: the assembly path if there is one, then the command's name, then its
            // switches.
            foreach (var a in prefix.Concat(["game-frames", "--window"]).Concat(args).Concat(["--graphics", mode]))
            {
                info.ArgumentList.Add(a);
            }

            using var child = Process.Start(info) ?? throw new InvalidOperationException("game-frames: could not start the measuring run");
            // Read to the end before waiting. A child that fills the redirected pipe would block
            // on its next write, and waiting first would then never return. Errors are not
            // redirected, so they appear directly on this console.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Console.Write(output);
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("frame time mean", StringComparison.Ordinal));
            if (child.ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"game-frames: the {mode} run failed");
                return 1;
            }

            // Takes the first number after the first colon: "frame time mean / median / p95:
            // 12.34 / 12.10 / 15.00 ms" gives 12.34. A change to that line in the report has to be
            // matched here and in the search above.
            means[mode] = double.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split('/')[0].Trim(), CultureInfo.InvariantCulture);
        }

        Console.WriteLine();
        // The factor is full over light, so above 1 means light is faster: 20 ms in full and 10 ms
        // in light print 2.00x, with 100 against 50 fps.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Light against full, one after the other on this machine: {0:F2} ms against {1:F2} ms a frame, {2:F2}x as fast ({3:F1} against {4:F1} fps; goal >= {5:F0} fps in light)", means["light"], means["full"], means["full"] / means["light"], 1000.0 / means["light"], 1000.0 / means["full"], FpsGoal));
        return 0;
    }

    /// <summary>
    /// Start-up twice, each in a process of its own: with the loading screen building nothing while it waits (the game
    /// scene built all at once when it is loaded), then with the scene built during the wait, and the ratio.
    /// </summary>
    private static int CompareStartup(IReadOnlyList<string> args, bool window, GraphicsPreference graphics)
    {
        var seconds = new Dictionary<bool, double>();
        // The run without preparation goes first and the results are keyed by the flag, so the
        // summary does not depend on the order.
        foreach (var prepare in new[] { false, true })
        {
            var extra = new List<string>();
            if (window)
            {
                extra.Add("--window");
            }

            if (!prepare)
            {
                extra.Add("--no-prepare");
            }

            if (StartupRun(args, graphics, extra) is not { } s)
            {
                Console.Error.WriteLine($"game-frames: the start-up run {(prepare ? "with" : "without")} the preparation failed");
                return 1;
            }

            seconds[prepare] = s;
        }

        Console.WriteLine();
        // Here the ratio is new over old, the other way round from the graphics comparison: 1.8 s
        // against 2.4 s prints 0.75x, and below 1 is a gain.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Start-up with the game scene built during the wait against built at the switch: {0:F2} s against {1:F2} s, {2:F2}x (goal < {3:F1} s)", seconds[true], seconds[false], seconds[true] / seconds[false], StartupGoalSeconds));
        return 0;
    }

    /// <summary>
    /// The window's start-up twice, each in a process of its own: the first frame run once the window has opened, then
    /// while it opens, and the ratio.
    /// </summary>
    private static int CompareEarlyFrame(IReadOnlyList<string> args, GraphicsPreference graphics)
    {
        var seconds = new Dictionary<bool, double>();
        foreach (var early in new[] { false, true })
        {
            // The window is always asked for, because the switch being compared only affects the
            // window host.
            var extra = new List<string> { "--window" };
            if (!early)
            {
                extra.Add("--serial-start");
            }

            if (StartupRun(args, graphics, extra) is not { } s)
            {
                Console.Error.WriteLine($"game-frames: the start-up run with the first frame {(early ? "while the window opens" : "after it")} failed");
                return 1;
            }

            seconds[early] = s;
        }

        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Start-up with the first frame run while the window opens against after it: {0:F2} s against {1:F2} s, {2:F2}x (goal < {3:F1} s)", seconds[true], seconds[false], seconds[true] / seconds[false], StartupGoalSeconds));
        return 0;
    }

    /// <summary>
    /// One measuring run of this command in a process of its own, its output passed on: the start-up it printed in
    /// seconds, or null when it failed or printed none.
    /// </summary>
    private static double? StartupRun(IReadOnlyList<string> args, GraphicsPreference graphics, IEnumerable<string> extra)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // The dotnet host needs the assembly before the command's own arguments, as in the
            // graphics comparison.
            info.ArgumentList.Add(typeof(GameFramesBenchmark).Assembly.Location);
        }

        // The preference is lowercased to match the spelling the command line documents: auto,
        // light or full.
        foreach (var a in new[] { "game-frames", "--graphics", graphics.ToString().ToLowerInvariant() }.Concat(extra).Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        using var child = Process.Start(info) ?? throw new InvalidOperationException("game-frames: could not start the measuring run");
        // Drained before the wait, so a full pipe cannot stall the child.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Console.Write(output);
        var found = output.Split('\n').FirstOrDefault(l => l.Contains("start-up to the first city frame", StringComparison.Ordinal));
        // Both tests are needed: a child whose window closed early still exits with 0 but prints
        // no start-up line.
        if (child.ExitCode != 0 || found is null)
        {
            return null;
        }

        // Reads the first word after the colon: "start-up to the first city frame:     1.84 s
        // goal < 2.5 s" gives 1.84. The leading blanks come from the padded number and must be
        // trimmed before the split, or the first piece would be empty.
        return double.Parse(found[(found.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Ticked last in every frame: the first city frame, then allocation and time per frame.</summary>
    private sealed class FrameProbe : IFrameSystem
    {
        private readonly Stopwatch _since;
        private readonly int _warmup;
        private readonly int _frames;
        private readonly bool _types;
        /// <summary>
        /// The per-frame arrays are sized up front and share one index, 0 for the first measured
        /// frame. Recording then only stores into them, so the probe does not add allocations to
        /// the frames it is counting.
        /// </summary>
        private readonly double[] _times;
        private readonly long[] _bytes;
        private readonly bool[] _saved;
        private readonly double[] _gameTimes;
        private float _lastSaveClock;
        private long _lastBytes;
        /// <summary>
        /// The start-up moments are seconds on the shared clock and stay null until reached. Null
        /// also serves as the test for "not seen yet", so each is set once.
        /// </summary>
        private double? _firstCityFrame;
        private double? _firstFrame;
        private double? _loadingScreenLeft;
        private double _switchFrame;
        private double? _preparedAt;
        private double _lastLoadingTickAt;
        private double? _launchEndAt;
        private int _loadingFrames;
        private readonly List<double> _loadingFrameMs = new();
        private bool _stepsHooked;
        private readonly List<(string Name, double At)> _launchSteps = new();
        private int _cityFrames;
        private long _bytesAtStart;
        /// <summary>
        /// Clock ticks at the previous probe tick. It is updated while loading and in the city
        /// alike, so the difference to the current tick is one whole frame, drawing included when
        /// there is a window.
        /// </summary>
        private long _lastTick;
        private AllocationSampler? _sampler;

        public FrameProbe(Stopwatch since, int warmup, int frames, bool types)
        {
            _since = since;
            _warmup = warmup;
            _frames = frames;
            _types = types;
            _times = new double[frames];
            _bytes = new long[frames];
            _saved = new bool[frames];
            _gameTimes = new double[frames];
        }

        /// <summary>
        /// Running at the end of the frame puts the game's updates for that frame inside the
        /// interval being closed.
        /// </summary>
        public FrameStage Stage => FrameStage.EndFrame;

        public bool Finished { get; private set; }

        /// <summary>The frame before the last measured one (the last quits the game before it is drawn).</summary>
        public bool Finishing => _cityFrames == _warmup + _frames - 1;

        public Action? Done { get; set; }

        /// <summary>The window's start-up moments; none headless.</summary>
        public StartMarksPass? Marks { get; set; }

        /// <summary>When the window drew its first frame; none headless.</summary>
        public Func<double?>? FirstDrawn { get; set; }

        public long Bytes { get; private set; }

        /// <summary>
        /// Works in two phases. Until the city is loaded it only notes start-up moments; after that
        /// it counts city frames, takes a baseline as the warm-up ends, and fills one array slot
        /// per frame until the asked number is reached.
        /// </summary>
        public void Tick(GameRuntime runtime)
        {
            // Frames may still run after the last measured one while the game quits; they must not
            // write past the arrays or call Done again.
            if (Finished)
            {
                return;
            }

            // Read once at the start of the tick and stored at its end, so successive intervals
            // meet without gaps or overlaps.
            var now = _since.ElapsedTicks;
            if (_firstCityFrame is null)
            {
                // The launch's own steps, timed from the start of each to the start of the next.
                if (!_stepsHooked && runtime.GetService<IngameScene>() is { } built)
                {
                    _stepsHooked = true;
                    // Hooked as soon as the scene object can be found, since steps that start
                    // earlier are not recorded. The callback runs inside the launch, between two
                    // probe ticks, and so gives moments finer than whole frames.
                    built.Progress.StepStarted = name =>
                    {
                        _launchSteps.Add((name, _since.Elapsed.TotalSeconds));
                        // Relies on the game reporting exactly this name. If it never comes, the
                        // end stays null and the report counts the launch up to the first city
                        // frame.
                        if (name == LastLaunchStep)
                        {
                            // What follows the last step's start (the step, the frame's updates) is told apart.
                            _launchEndAt = _since.Elapsed.TotalSeconds;
                        }
                    };
                }

                if (_loadingScreenLeft is null && runtime.Scenes.ActiveSceneName != IngameScene.Name)
                {
                    _lastLoadingTickAt = _since.Elapsed.TotalSeconds;
                    // The counter is raised after this test, so it reads 0 on the first tick and 1
                    // on the second. The first interval kept is the one between the second and
                    // third ticks.
                    if (_loadingFrames > 1)
                    {
                        // From the second loading frame on: the first is the screen's own build and the window's opening.
                        _loadingFrameMs.Add((now - _lastTick) * 1000.0 / Stopwatch.Frequency);
                    }

                    _loadingFrames++;
                    // Noted at the end of the first frame in which the scene is found prepared. It
                    // stays null when the switch comes first, and the report then says the switch
                    // did the rest.
                    if (_preparedAt is null && runtime.Scenes.IsPrepared(IngameScene.Name))
                    {
                        _preparedAt = _since.Elapsed.TotalSeconds;
                    }
                }

                if (_loadingScreenLeft is null && runtime.Scenes.ActiveSceneName == IngameScene.Name)
                {
                    _loadingScreenLeft = _since.Elapsed.TotalSeconds;
                    // The previous tick was the loading screen's last, so this interval covers the
                    // whole change of scene. It is kept in seconds, unlike the per-frame times,
                    // which are in milliseconds.
                    _switchFrame = (now - _lastTick) / (double)Stopwatch.Frequency;
                }

                if (_firstFrame is null)
                {
                    _firstFrame = _since.Elapsed.TotalSeconds;
                }

                // The pattern is also false while there is no current scene, so no separate null
                // test is needed.
                if (IngameScene.Current(runtime) is { Progress.IsWorldLoaded: true })
                {
                    _firstCityFrame = _since.Elapsed.TotalSeconds;
                }

                _lastTick = now;
                // The frame that completes the start-up is not counted as a city frame; the
                // warm-up begins with the next one.
                return;
            }

            _cityFrames++;
            // With a warm-up of 100 and 600 frames, tick 100 takes the baseline, tick 101 fills
            // slot 0, and tick 700 fills slot 599 and finishes.
            if (_cityFrames == _warmup)
            {
                // The sampler first: its set-up is the benchmark's, not the game's first measured frame.
                _sampler = _types ? new AllocationSampler() : null;
                // Counts this thread's allocations only, so bytes allocated by background threads
                // do not appear in the per-frame figures.
                _bytesAtStart = _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (_cityFrames > _warmup)
            {
                if (_cityFrames == _warmup + 1)
                {
                    // Seeded from the same frame it is then compared with, so the first measured
                    // frame is not marked as a save.
                    _lastSaveClock = IngameScene.Current(runtime)?.Progress.currentTime ?? 0f;
                }

                _times[_cityFrames - _warmup - 1] = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                _bytes[_cityFrames - _warmup - 1] = bytes - _lastBytes;
                _lastBytes = bytes;

                // The autosave's clock starts again in the frame that saved: that frame builds the save's files.
                var saveClock = IngameScene.Current(runtime)?.Progress.currentTime ?? 0f;
                // The clock normally grows from frame to frame, so a smaller value means it was
                // reset: going from 29.98 to 0.02 marks a save.
                _saved[_cityFrames - _warmup - 1] = saveClock < _lastSaveClock;
                _gameTimes[_cityFrames - _warmup - 1] = runtime.Time.UnscaledTime;
                _lastSaveClock = saveClock;
                if (_cityFrames == _warmup + _frames)
                {
                    Bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
                    Finished = true;
                    // Stops the sampling before the report, whose own strings would otherwise be
                    // counted among the game's allocations.
                    _sampler?.Dispose();
                    // Called last, when the totals and the finished flag are already set, because
                    // it makes the window's run return.
                    Done?.Invoke();
                }
            }

            _lastTick = now;
        }

        public void Report(string mode, bool window)
        {
            var culture = CultureInfo.InvariantCulture;
            if (!Finished)
            {
                Console.WriteLine("game-frames: the run ended before the measured frames were done");
                return;
            }

            var perFrame = (double)Bytes / _frames;
            var saves = _saved.Count(s => s);
            var savedBytes = _bytes.Where((_, i) => _saved[i]).Sum();
            // Leaves out both the bytes and the count of the autosave frames: 600 frames with 2
            // saves that hold all 50,000 bytes give 0 / 598, so 0. When every frame saved there is
            // nothing to divide by, and it is 0 too.
            var steady = _frames > saves ? (double)(Bytes - savedBytes) / (_frames - saves) : 0;
            // Sorts in place for the median and percentile. From here on an index into the times
            // no longer names the same frame as in the other arrays, so anything paired by frame
            // must not use them.
            Array.Sort(_times);
            var mean = _times.Average();
            Console.WriteLine();
            Console.WriteLine(string.Format(culture, "The start city, {0}, {1} frames after {2} warm-up:", mode, _frames, _warmup));
            // The start-up comparisons find this line by its text and parse the number after the
            // colon, so its wording and layout have to change together with them.
            Console.WriteLine(string.Format(culture, "  start-up to the first city frame: {0,8:F2} s      goal < {1:F1} s", _firstCityFrame, StartupGoalSeconds));
            Console.WriteLine(string.Format(culture, "    of which: to the loading screen's first frame {0:F2} s, on the loading screen {1:F2} s (its last frame, the switch to the city, {3:F2} s), the city's opening {2:F2} s", _firstFrame, _loadingScreenLeft - _firstFrame, _firstCityFrame - _loadingScreenLeft, _switchFrame));
            Console.WriteLine(_preparedAt is { } prepared
                ? string.Format(culture, "    the game scene and the start city's preparation were done at {0:F2} s, in {1} loading-screen frames", prepared, _loadingFrames)
                : string.Format(culture, "    the preparation was not done when the loading screen left ({0} loading-screen frames): the switch did the rest", _loadingFrames));
            if (_loadingFrameMs.Count > 0)
            {
                // Sorted into a copy, which leaves the recorded order untouched. The last element
                // is the longest frame.
                var sorted = _loadingFrameMs.Order().ToArray();
                Console.WriteLine(string.Format(culture, "    the loading screen's frames after its first: median {0:F1} ms, longest {1:F1} ms", sorted[sorted.Length / 2], sorted[^1]));
            }

            if (FirstDrawn?.Invoke() is { } drawnAt)
            {
                Console.WriteLine(string.Format(culture, "    the loading screen's first frame was on screen at {0:F2} s", drawnAt));
            }

            Marks?.Print(_firstFrame ?? 0);

            // Needs at least one recorded step to place the launch's start; otherwise this
            // breakdown is left out.
            if (_launchSteps.Count > 0 && _firstCityFrame is { } end && _loadingScreenLeft is not null)
            {
                var launchStart = _launchSteps[0].At;
                var launchEnd = _launchEndAt ?? end;
                Console.WriteLine(string.Format(culture, "    the switch, from the loading screen's last frame: {0:F0} ms to the launch (that frame's drawing, the scene's switch and creation), the launch {1:F0} ms, then {2:F0} ms to the frame's end (the last launch step and the frame's updates)", (launchStart - _lastLoadingTickAt) * 1000, (launchEnd - launchStart) * 1000, (end - launchEnd) * 1000));

                // A step lasts until the next one starts, and the last until the first city frame:
                // starts at 1.000 s and 1.030 s with the end at 1.050 s give 30 ms and 20 ms. The
                // index refers to launch order, so the durations are worked out before the
                // sorting.
                var slow = _launchSteps.Select((step, i) => (step.Name, Ms: ((i + 1 < _launchSteps.Count ? _launchSteps[i + 1].At : end) - step.At) * 1000))
                    .OrderByDescending(p => p.Ms).Take(8).Select(p => string.Format(culture, "{0} {1:F0} ms", p.Name, p.Ms));
                Console.WriteLine("    the launch's longest steps (to the first city frame's end): " + string.Join(", ", slow));
            }

            Console.WriteLine(string.Format(culture, "  allocated per frame:             {0,8:F1} bytes  goal 0 bytes (frames without the autosave)", steady));
            if (saves > 0)
            {
                Console.WriteLine(string.Format(culture, "    the autosave fell in {0} frame(s), {1:N0} bytes each; over every frame {2:F1} bytes", saves, savedBytes / saves, perFrame));
            }

            // The graphics comparison parses the first number of this line. With 600 frames the
            // median is element 300 and the 95th percentile element 570 of the sorted times.
            Console.WriteLine(string.Format(culture, "  frame time mean / median / p95:  {0:F2} / {1:F2} / {2:F2} ms", mean, _times[_frames / 2], _times[(int)(_frames * 0.95)]));
            if (window)
            {
                Console.WriteLine(string.Format(culture, "  frames per second (mean):        {0,8:F1}        goal >= {1:F0} fps", 1000.0 / mean, FpsGoal));
            }

            var allocating = _bytes.Where((b, i) => b > 0 && !_saved[i]).Count();
            Console.WriteLine(string.Format(culture, "  frames that allocated:           {0,8} of {1} (besides the autosave's)", allocating, _frames - saves));
            if (_types)
            {
                // These arrays are still in frame order, so an index here is the measured frame's
                // number, counted from 0.
                var firsts = _bytes.Select((b, i) => (b, i)).Where(p => p.b > 0).Take(20)
                    .Select(p => string.Format(culture, "{0}:{1}@{2:F0}s{3}", p.i, p.b, _gameTimes[p.i], _saved[p.i] ? "(save)" : string.Empty));
                Console.WriteLine("  first allocating frames (frame:bytes@game time, the autosave's marked): " + string.Join(" ", firsts));
            }

            _sampler?.Print(_frames);
        }
    }

    /// <summary>The runtime's allocation ticks (one per ~100 KB allocated), counted by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Initialised at the field rather than in a constructor: field initialisers run before the
        /// base constructor, which already reports the existing event sources to this object. It is
        /// also the lock for the counts, as events can arrive on any allocating thread.
        /// </summary>
        private readonly Dictionary<string, long> _bytes = new();

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Allocation ticks are only sent at the verbose level.
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
            {
                return;
            }

            // Fields are found by name rather than by a fixed position, which can differ between
            // versions of the event. A type that is not given as text is counted under "?".
            var type = eventData.Payload![eventData.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            var amount = Convert.ToInt64(eventData.Payload![eventData.PayloadNames.IndexOf("AllocationAmount")], CultureInfo.InvariantCulture);
            lock (_bytes)
            {
                _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
            }
        }

        public void Print(int frames)
        {
            lock (_bytes)
            {
                Console.WriteLine("  sampled allocations by type (bytes per frame):");
                foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(25))
                {
                    // Each sample stands for roughly 100 KB, so these are estimates: a type
                    // allocated rarely may be missing, and the sum need not match the exact bytes
                    // reported above.
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,10:F0}  {1}", (double)bytes / frames, type));
                }
            }
        }
    }

    /// <summary>Notes when the window's first frame was drawn (its passes done), for the start-up's breakdown.</summary>
    private sealed class FirstDrawnPass(Stopwatch since) : IRenderPass
    {
        public double? At { get; private set; }

        public int Order => int.MaxValue;

        public void Initialize(GameRuntime runtime)
        {
        }

        /// <summary>
        /// Assigns only while the value is null, so later frames leave the first moment in place.
        /// </summary>
        public void Draw(GameRuntime runtime, RenderContext context) => At ??= since.Elapsed.TotalSeconds;

        public void Dispose()
        {
        }
    }

    /// <summary>Saves the frame drawn as the measured frames end, after every other pass drew.</summary>
    private sealed class ScreenshotPass : IRenderPass
    {
        private readonly string _path;
        private readonly Func<bool> _finished;
        private bool _saved;

        public ScreenshotPass(string path, Func<bool> finished)
        {
            _path = path;
            _finished = finished;
        }

        public int Order => int.MaxValue;

        public void Initialize(GameRuntime runtime)
        {
        }

        public void Draw(GameRuntime runtime, RenderContext context)
        {
            // The condition holds from the end of the frame before the last measured one until the
            // next tick, so the draw in between is the one saved.
            if (_saved || !_finished())
            {
                return;
            }

            _saved = true;
            // Raylib queues drawing in a batch. Without this flush, shapes and text still waiting
            // there would be missing from the pixels read back.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.ExportImage(image, _path);
            // The image is held in native memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }

        public void Dispose()
        {
        }
    }
}
