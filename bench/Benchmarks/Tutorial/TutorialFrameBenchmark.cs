using System.Reflection;
using Burgmark.Engine.Platform;
using Burgmark.Game.City.Areas;
using Burgmark.Game.Persistence;
using Burgmark.Game.Tutorial;

// Run: dotnet run -c Release --project bench/Benchmarks -- tutorial-frame [--blocks 500] [--frames 600] [--rounds 3]
namespace Burgmark.Benchmarks.Tutorial;

/// <summary>
/// What the tutorial costs a frame: the launched game headless on a save whose start city holds a few hundred blocks,
/// opened past the tutorial and then resumed at steps that work every frame (the 3D tap's marker follows its target,
/// the do-condition step looks at its condition, the block-count step waits for blocks), each launch timed frame by
/// frame after a warm-up. The launches take turns round after round, so that the machine's drift falls on all alike;
/// each step's median frame against the median of the launches past the tutorial is its cost, beside the goal.
/// </summary>
public static class TutorialFrameBenchmark
{
    public const double GoalMs = 0.05;

    private const int Warmup = 120;

    /// <summary>The steps resumed at, by name; none is the game past the tutorial.</summary>
    private static readonly string?[] Steps = [null, "TapOn3DTarget (Market)", "DoCondition (AreaOpen)", "BuildBlock (Wood)"];

    public static int Run(int blocks, int frames, int rounds)
    {
        var culture = CultureInfo.InvariantCulture;
        using var folder = new TempFolder();
        var clock = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var start = Path.Combine(folder.Path, "start");
        var placed = Prepare(start, blocks, ref clock);
        if (placed < blocks)
        {
            Console.Error.WriteLine(string.Format(culture, "tutorial-frame: only {0} of {1} blocks fit in the start city's open ground; ask for fewer with --blocks", placed, blocks));
            return 1;
        }

        var runs = Steps.ToDictionary(s => s ?? string.Empty, _ => new List<Measured>());
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < Steps.Length; k++)
            {
                var step = Steps[k];
                var data = Path.Combine(folder.Path, string.Create(culture, $"r{round}-{k}"));
                Copy(start, data);
                var measured = Measure(data, step, frames, ref clock);
                if (step is not null && measured.Running != step)
                {
                    Console.Error.WriteLine($"tutorial-frame: resumed at '{step}' but '{measured.Running ?? "no step"}' ran while timed");
                    return 1;
                }

                runs[step ?? string.Empty].Add(measured);
            }
        }

        var baseline = Median(runs[string.Empty].Select(m => m.Frame));
        Console.WriteLine();
        Console.WriteLine(string.Format(culture, "The start city with {0} blocks, headless, {1} frames timed after {2} per launch, medians of {3} rounds:", placed, frames, Warmup, rounds));
        var worst = 0.0;
        foreach (var step in Steps)
        {
            var list = runs[step ?? string.Empty];
            var frame = Median(list.Select(m => m.Frame));
            var work = Median(list.Select(m => m.Tutorial));
            var p90 = Median(list.Select(m => m.TutorialP90));
            if (step is not null)
            {
                worst = Math.Max(worst, work);
            }

            Console.WriteLine(string.Format(
                culture,
                "  {0,-32} frame {1,7:F3} ms ({2,7:+0.000;-0.000} against past the tutorial); the tutorial's own work {3,7:F4} ms a frame, p90 {4,7:F4} ms, {5} hooks   goal < {6:F2} ms ({7:F2} of the goal)",
                step is null ? "past the tutorial:" : "at '" + step + "':",
                frame,
                frame - baseline,
                work,
                p90,
                list[0].Hooks.Count,
                GoalMs,
                work / GoalMs));
        }

        foreach (var step in Steps)
        {
            Console.WriteLine($"  hooks timed {(step is null ? "past the tutorial" : "at '" + step + "'")}: {string.Join(", ", runs[step ?? string.Empty][0].Hooks)}");
        }

        Console.WriteLine(string.Format(culture, "  the worst step's own work {0:F4} ms a frame against the goal of {1:F2} ms: {2}", worst, GoalMs, worst < GoalMs ? "within" : "over"));
        return 0;
    }

    /// <summary>A fresh save whose start city holds living blocks floor by floor over its open ground; returns how many stand.</summary>
    private static int Prepare(string data, int wanted, ref DateTime clock)
    {
        using var host = Launch(data, tutorial: false, ref clock, out var scene);

        // Ground for the blocks: every area but the first, which the do-condition step waits to see opened.
        foreach (var area in World.CurrentCity!.Areas.Where(a => a?.Model is { Id: not 0, timeState: not TimeState.Unlocked }))
        {
            area.Controller?.SetState(TimeState.Unlocked);
        }

        host.RunFrames(2);
        var site = scene.Site;
        var cells = World.CurrentCity!.AvailableCells.Distinct().ToList();
        var placed = site.buildingList.Sum(b => b.Cells.Count);
        for (var y = 1; y < World.CurrentCity.GridSize.y && placed < wanted; y++)
        {
            foreach (var c in cells)
            {
                if (placed >= wanted)
                {
                    break;
                }

                // A tall building's next block costs more than any fixed purse holds, in all three currencies.
                foreach (var currency in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
                {
                    scene.Economy.Change(1_000_000_000_000, currency);
                }

                StateController.CurrentState = State.build;
                site.selectedItemType = StructureTypes.Building;
                site.SelectedSpecialization = Currency.Soft;
                var cell = site.CreateCell(StructureTypes.Building, new Vector3Int(c.x, y, c.y));
                StateController.CurrentState = State.idle;
                if (cell is Block block && block.Release().IsAllowed)
                {
                    placed++;
                }
            }
        }

        host.RunFrames(5);
        Quit(host, ref clock);
        return placed;
    }

    /// <summary>
    /// Launches the save (resumed at the step, or past the tutorial) and times frames: the whole frame, and the
    /// tutorial's own per-frame work in it, the update hooks of every tutorial component that runs then (the engine
    /// and its step controller, the goal panel, the guide, the pointer, the marks, the hands), each called once more
    /// after the frame with the frame's state. The medians, the p90 of the tutorial's work, the step that ran and how
    /// many hooks were timed.
    /// </summary>
    private static Measured Measure(string data, string? step, int frames, ref DateTime clock)
    {
        if (step is not null)
        {
            using var setup = Launch(data, tutorial: false, ref clock, out var prepared);
            var index = Array.FindIndex(prepared.Tutorial.Steps.Length > 0 ? prepared.Tutorial.Steps : Initialized(prepared), s => s.Name == step);
            ProgressController.PlayerData.Tutorial = new TutorialData { StepID = index, StepName = step };
            Quit(setup, ref clock);
        }

        using var host = Launch(data, tutorial: step is not null, ref clock, out var scene);
        host.RunFrames(Warmup);
        var frameTimes = new double[frames];
        var tutorialTimes = new double[frames];
        var watch = new Stopwatch();
        var hooks = Hooks(scene);
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Frame();
            frameTimes[i] = watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            foreach (var hook in hooks)
            {
                hook();
            }

            tutorialTimes[i] = watch.Elapsed.TotalMilliseconds;
        }

        var running = scene.TutorialParts.Controller.RunningStep?.Name;
        Quit(host, ref clock);
        Array.Sort(frameTimes);
        Array.Sort(tutorialTimes);
        return new Measured(frameTimes[frames / 2], tutorialTimes[frames / 2], tutorialTimes[(int)(frames * 0.9)], running, hooks.Select(h => h.Target!.GetType().Name + "." + h.Method.Name).ToList());
    }

    /// <summary>The update and late-update hooks of the tutorial's components that run this frame, in that order.</summary>
    private static List<Action> Hooks(IngameScene scene)
    {
        var parts = scene.TutorialParts;
        var components = parts.Controller.SceneObject.GetComponentsInChildren<Component>()
            .Concat(parts.View.SceneObject.GetComponentsInChildren<Component>())
            .Where(c => c.Enabled && c.SceneObject.ActiveInHierarchy)
            .Distinct()
            .ToList();
        var hooks = new List<Action>();
        foreach (var name in new[] { "OnUpdate", "OnLateUpdate" })
        {
            foreach (var c in components)
            {
                var method = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
                {
                    hooks.Add(method.CreateDelegate<Action>(c));
                }
            }
        }

        return hooks;
    }

    private sealed record Measured(double Frame, double Tutorial, double TutorialP90, string? Running, IReadOnlyList<string> Hooks);

    private static StepModel[] Initialized(IngameScene scene)
    {
        scene.Tutorial.Initialize();
        return scene.Tutorial.Steps;
    }

    private static HeadlessHost Launch(string data, bool tutorial, ref DateTime clock, out IngameScene scene)
    {
        var host = new HeadlessHost(new HostOptions { DataFolder = data, Clock = new ManualClock(clock), FrameTime = 1f / 60f });
        host.Runtime.MakeCurrent();
        Settings.Data.BuildingCapacity.InitialLivingHousesCount = int.MaxValue / 2;
        IngameScene.Register(host.Runtime, new IngameOptions { RunTutorial = tutorial });
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        scene = IngameScene.Current(host.Runtime) ?? throw new InvalidOperationException("TutorialFrameBenchmark: the game scene did not load");
        return host;
    }

    /// <summary>Quits as the close button does (which saves); the next launch starts a second after this one's clock.</summary>
    private static void Quit(HeadlessHost host, ref DateTime clock)
    {
        host.Runtime.MakeCurrent();
        clock = host.Runtime.Services.Clock.UtcNow.AddSeconds(1);
        host.Runtime.Quit();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
