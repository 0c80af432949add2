using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Burgmark.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The runs that measure whole frames, scenes or windows on their own; BenchmarkDotNet's child processes cannot
        // share a GL window, and a single scene run gives percentiles directly.
        if (BenchCommands.Handles(args))
        {
            return BenchCommands.Run(args);
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        foreach (var summary in summaries)
        {
            PrintEngineLoopRatio(summary);
        }

        return 0;
    }

    /// <summary>Cost of a frame with 10,000 active components over one with 1,000, measured in the same run.</summary>
    private static void PrintEngineLoopRatio(Summary summary)
    {
        double? Mean(string method) => summary.Reports
            .FirstOrDefault(r => r.BenchmarkCase.Descriptor.Type == typeof(EngineLoopBenchmarks)
                && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean;

        var thousand = Mean(nameof(EngineLoopBenchmarks.Frame1000));
        var tenThousand = Mean(nameof(EngineLoopBenchmarks.Frame10000));
        var amongDormant = Mean(nameof(EngineLoopBenchmarks.Frame1000Among10000));
        if (thousand is not > 0 || tenThousand is null)
        {
            return;
        }

        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Engine loop, one frame:");
        Console.WriteLine(string.Format(culture, "  1,000 active components:  {0,10:F2} us", thousand / 1000));
        Console.WriteLine(string.Format(culture, "  10,000 active components: {0,10:F2} us", tenThousand / 1000));
        Console.WriteLine(string.Format(culture, "  ratio 10,000 / 1,000:     {0,10:F2}", tenThousand / thousand));
        if (amongDormant is { } dormant)
        {
            Console.WriteLine(string.Format(culture, "  1,000 active among 9,000 dormant / 1,000 alone: {0:F2}", dormant / thousand));
        }
    }
}
