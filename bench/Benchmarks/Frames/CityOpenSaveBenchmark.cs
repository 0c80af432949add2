using System.Diagnostics;
using System.Globalization;
using Burgmark.Engine.Hosting;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.Scenes;

// Run: dotnet run -c Release --project bench/Benchmarks -- city-open-save [--blocks 2000] [--saves 20]
namespace Burgmark.Benchmarks.Frames;

/// <summary>
/// The launched game headless, its start city grown block by block as the player places them, then: the main-thread
/// time of saving the city (the whole call: the set built, written and flushed), and the time of opening the city
/// again (cleared and rebuilt from its record, combined), each beside its goal. Opening is timed twice so that a
/// reopen that grows with each time shows.
/// </summary>
public static class CityOpenSaveBenchmark
{
    public const double OpenGoalMs = 400;
    public const double SaveMainThreadGoalMs = 5;

    public static int Run(string[] args)
    {
        var blocks = 2000;
        var saves = 20;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--blocks":
                    blocks = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--saves":
                    saves = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }

        using var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        Settings.Data.BuildingCapacity.InitialLivingHousesCount = int.MaxValue / 2;
        IngameScene.Register(runtime, new IngameOptions());
        runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        var scene = IngameScene.Current(runtime)!;
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            scene.Economy.Change(1_000_000_000, c);
        }

        var placed = Grow(scene, blocks);
        host.RunFrames(5);
        var city = World.CurrentCity ?? throw new InvalidOperationException("CityOpenSaveBenchmark: no open city");

        var saveTimes = new List<double>();
        for (var i = 0; i < saves; i++)
        {
            var w = Stopwatch.StartNew();
            scene.Progress.SaveCityProgress(city);
            saveTimes.Add(w.Elapsed.TotalMilliseconds);
            host.Frame();
        }

        saveTimes.Sort();
        var opens = new List<double>();
        for (var i = 0; i < 2; i++)
        {
            var w = Stopwatch.StartNew();
            scene.Progress.Clear();
            scene.Progress.OpenCurrentCity();
            host.Frame();
            opens.Add(w.Elapsed.TotalMilliseconds);
            host.RunFrames(5);
        }

        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(culture, "The start city of the launched game with {0} blocks placed by the player's path, headless:", placed));
        Console.WriteLine(string.Format(culture, "  save, main-thread time: median {0,8:F2} ms, p90 {1,8:F2} ms   goal < {2:F0} ms (median / goal {3:F1})", Pct(saveTimes, 0.5), Pct(saveTimes, 0.9), SaveMainThreadGoalMs, Pct(saveTimes, 0.5) / SaveMainThreadGoalMs));
        Console.WriteLine(string.Format(culture, "  open (clear, rebuild, combine, one frame): first {0,8:F0} ms, again {1,8:F0} ms   goal < {2:F0} ms (first / goal {3:F1}; again / first {4:F2})", opens[0], opens[1], OpenGoalMs, opens[0] / OpenGoalMs, opens[1] / opens[0]));
        Console.WriteLine(string.Format(culture, "  blocks in the grid after reopening: {0}", scene.Site.buildingList.Sum(b => b.Cells.Count)));
        return 0;
    }

    /// <summary>Places living blocks floor by floor over the start city's open ground until <paramref name="wanted"/> stand.</summary>
    private static int Grow(IngameScene scene, int wanted)
    {
        var site = scene.Site;
        var placed = 0;
        for (var y = 1; y < 200 && placed < wanted; y++)
        {
            var onFloor = 0;
            for (var z = 0; z < 40 && placed < wanted; z++)
            {
                for (var x = 0; x < 40 && placed < wanted; x++)
                {
                    StateController.CurrentState = State.build;
                    site.selectedItemType = StructureTypes.Building;
                    site.SelectedSpecialization = Currency.Soft;
                    var cell = site.CreateCell(StructureTypes.Building, new Vector3Int(x, y, z));
                    StateController.CurrentState = State.idle;
                    if (cell is Block block && block.Release().IsAllowed)
                    {
                        placed++;
                        onFloor++;
                    }
                }
            }

            if (onFloor == 0)
            {
                break;
            }
        }

        return placed;
    }

    private static double Pct(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
