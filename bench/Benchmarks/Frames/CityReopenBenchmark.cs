// Run: dotnet run -c Release --project bench/Benchmarks -- city-reopen [--big-blocks 4000] [--big-city Kazemori7] [--opens 12]
namespace Burgmark.Benchmarks.Frames;

/// <summary>
/// One city of the world grown as the player grows it, then closed and opened again and again in the launched game,
/// headless: each opening's clear, rebuild and frame after, with the collections, their pauses and the bytes allocated
/// meanwhile, and the median beside the goal. Under a sampling profiler (dotnet-trace collect -- ...) it is the loop to
/// look at the reopen with.
/// </summary>
public static class CityReopenBenchmark
{
    public static int Run(int blocks, string cityName, int opens)
    {
        using var host = CityOpenSaveBenchmark.LaunchGame(out var scene);
        if (CityOpenSaveBenchmark.OpenAndGrow(host, scene, cityName, blocks, "city-reopen") is not { } city)
        {
            return 1;
        }

        var placed = blocks;
        scene.Progress.SaveCityProgress(city);
        host.Frame();
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(culture, "{0}, every area open, {1} blocks placed by the player's path, headless, opened {2} times:", city.Name, placed, opens));
        var times = new List<double>();
        for (var i = 0; i < opens; i++)
        {
            var collections = GC.CollectionCount(0);
            var full = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes();
            var (cleared, opened, all) = CityOpenSaveBenchmark.TimedReopen(host, scene);
            times.Add(all);
            Console.WriteLine(string.Format(
                culture,
                "  open {0,2}: {1,6:F0} ms (clear {2:F0}, rebuild {3:F0}, the frame after {4:F0}); {5} collections ({6} full), paused {7:F0} ms, {8:F1} MB allocated",
                i + 1,
                all,
                cleared,
                opened - cleared,
                all - opened,
                GC.CollectionCount(0) - collections,
                GC.CollectionCount(2) - full,
                (GC.GetTotalPauseDuration() - paused).TotalMilliseconds,
                (GC.GetTotalAllocatedBytes() - allocated) / 1e6));
            host.RunFrames(5);
        }

        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine(string.Format(culture, "  median {0:F0} ms   goal < {1:F0} ms (median / goal {2:F2})", median, CityOpenSaveBenchmark.OpenGoalMs, median / CityOpenSaveBenchmark.OpenGoalMs));
        return 0;
    }
}
