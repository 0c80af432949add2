using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Burgmark.Benchmarks.Geometry;

/// <summary>
/// Redrawing every block of a building (what a level or specialization change costs) and combining it into chunks
/// (what every successful placement costs), for buildings of 1, 27 (3 × 3 × 3) and 400 (10 × 10 × 4) blocks.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*GeometryBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GeometryBenchmarkConfig))]
public class GeometryBenchmarks
{
    private HeadlessSite? _city;
    private Building? _building;

    [Params(1, 27, 400)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _city = new HeadlessSite(Game.Geometry.StyleTable.MedievaLand, size: 16);
        var (w, d, h) = Blocks switch
        {
            1 => (1, 1, 1),
            27 => (3, 3, 3),
            _ => (10, 10, 4),
        };
        _city.Box(3, 3, w, d, h);
        _building = _city.Site.houseBuildingList.Single();

        // Shown block by block, as a building is between a join and the next combining.
        _building.UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
    }

    [GlobalCleanup]
    public void Cleanup() => _city?.Dispose();

    [Benchmark]
    public void Redraw() => _building!.UpdateBlocks();

    [Benchmark]
    public void Batch() => _city!.Batcher.Batch(_building!);

    [Benchmark]
    public void RedrawAndBatch()
    {
        _building!.UpdateBlocks();
        _city!.Batcher.Batch(_building);
    }

    /// <summary>The chunks replaced go at the end of a frame, as in the game, outside the measurement.</summary>
    [IterationCleanup]
    public void EndFrame() => _city!.Host.Frame();
}

/// <summary>In process (the game's runtime is ambient to the thread that made it), a few invocations per iteration.</summary>
internal sealed class GeometryBenchmarkConfig : ManualConfig
{
    public GeometryBenchmarkConfig()
    {
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(12).WithInvocationCount(8).WithUnrollFactor(1)
            .WithStrategy(RunStrategy.Throughput).WithToolchain(InProcessEmitToolchain.Instance).WithId("Geometry"));
    }
}
