using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Burgmark.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The render benchmark needs a GL window, which BenchmarkDotNet's child processes cannot share.
        if (args.Length > 0 && args[0] == "render")
        {
            return Rendering.RenderBenchmark.Run(args[1..]);
        }

        switch (args.FirstOrDefault())
        {
            case "geometry-stats":
                return Geometry.GeometryConsole.Stats();
            case "geometry-frame":
                return Geometry.GeometryConsole.Frame(args[1..]);
        }

        // Times whole frames of a scripted drag and reports percentiles, which a single scene run gives directly.
        if (args.Length > 0 && args[0] == "build-drag")
        {
            return Build.DragStepBenchmark.Run(args[1..]);
        }

        // The launched game: start-up, allocation per frame in steady state and frame rate, headless or in the window.
        if (args.Length > 0 && args[0] == "game-frames")
        {
            return Frames.GameFramesBenchmark.Run(args[1..]);
        }

        // Saving and opening a city of 2,000 blocks in the launched game.
        if (args.Length > 0 && args[0] == "city-open-save")
        {
            return Frames.CityOpenSaveBenchmark.Run(args[1..]);
        }

        // A building of 5,000 blocks split in two in the game, styles and colliders on.
        if (args.Length > 0 && args[0] == "build-split")
        {
            return Build.DragStepBenchmark.RunSplit(args[1..]);
        }

        // Frame times of a city's roads, trees and walkers with and without instancing, in a GL window.
        if (args.Length > 0 && args[0] == "scenery")
        {
            return Scenery.SceneryBenchmark.Run(args[1..]);
        }

        // A burst of log lines through the remote logger to a server on 127.0.0.1.
        if (args.Length > 0 && args[0] == "remote-log-burst")
        {
            return Services.RemoteLogBurstBenchmark.Run(args[1..]);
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
