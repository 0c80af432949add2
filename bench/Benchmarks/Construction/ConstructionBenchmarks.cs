using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Burgmark.Game.Economy;
using Burgmark.Game.Tutorial;

// Run: dotnet run -c Release --project bench/Benchmarks -- --filter '*Construction*'
namespace Burgmark.Benchmarks.Construction;

/// <summary>
/// Placing one block beside a building of N blocks and taking it away again, within one headless frame (the frame
/// also disposes of what the removal gave back). The ratio column compares each N with the smallest one measured in
/// the same run; a cost that grows no faster than the building shows as a per-block ratio of 1 or less.
/// </summary>
[Config(typeof(ConstructionBenchmarkConfig))]
public class PlaceBesideBuildingBenchmarks
{
    private ConstructionBench? bench;
    private Vector3Int beside;

    [Params(10, 100, 1000, 5000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new ConstructionBench();
        beside = bench.Slab(N, originX: 2, originZ: 2);
        bench.Host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => bench?.Dispose();

    [Benchmark(Description = "Place and remove a block beside a building")]
    public void PlaceAndRemove()
    {
        var site = bench!.Site;
        var block = (Block)site.CreateCell(StructureTypes.Building, beside)!;
        block.Release();
        block.Delete();
        bench.Host.Frame();
    }
}

/// <summary>
/// Removing the one block that joins the two halves of a building of N blocks: the building splits in two. Each
/// measured removal is one invocation; the bridge is put back (merging the halves) before it, unmeasured.
/// </summary>
[Config(typeof(SplitBenchmarkConfig))]
public class SplitBuildingBenchmarks
{
    private ConstructionBench? bench;
    private Vector3Int bridge;

    [Params(1000, 5000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new ConstructionBench();
        var half = (N - 1) / 2;
        var width = (int)Math.Ceiling(Math.Sqrt(half));
        bench.Slab(half, originX: 2, originZ: 2, width: width);
        bench.Slab(N - 1 - half, originX: 2 + width + 1, originZ: 2, width: width);
        bridge = new Vector3Int(2 + width, 1, 2);
        bench.Host.RunFrames(2);
    }

    [IterationSetup]
    public void Rejoin()
    {
        if (!bench!.Site.Grid.IsStored(bridge))
        {
            ((Block)bench.Site.CreateCell(StructureTypes.Building, bridge)!).Release();
        }

        bench.Host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => bench?.Dispose();

    [Benchmark(Description = "Split a building in two")]
    public void Split() => bench!.Site.Grid.GetInstance<Block>(bridge)!.Delete();
}

/// <summary>A headless game with a construction site on a large grid and money enough for anything.</summary>
internal sealed class ConstructionBench : IDisposable
{
    public ConstructionBench()
    {
        Host = new HeadlessHost();
        StateController.CurrentState = State.idle;
        var settings = new SettingsData
        {
            GridBordersOffset = 0,
            BuildingsCountWeight = 2.5f,
            BuildingHeightWeight = 1f,
            BuildingPricePower = 1.3f,
            BuildingPriceConstantAddition = 2f,
            MinResourceCollectTime = 3f,
            ResourceCollectMultiplier = 1f,
            ResourceCollectRootNumber = 3f,
            BuildingCapacity = new BuildingCapacitySettings { BaseLivingHousesPoolSize = 4, InitialLivingHousesCount = int.MaxValue / 2 },
        };
        Site = new ConstructionSite(new Grid(), new AlwaysPayingEconomy("Bench"))
        {
            Settings = settings,
            Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>(),
            SelectedSpecialization = Currency.Soft,
        };
        Site.Initialize(new Vector3Int(200, 4, 200));
    }

    public HeadlessHost Host { get; }

    public ConstructionSite Site { get; }

    /// <summary>Places n blocks as a slab rows of <paramref name="width"/> wide; returns the free cell beside its first row.</summary>
    public Vector3Int Slab(int n, int originX, int originZ, int width = 0)
    {
        if (width <= 0)
        {
            width = (int)Math.Ceiling(Math.Sqrt(n));
        }

        for (var i = 0; i < n; i++)
        {
            var p = new Vector3Int(originX + (i % width), 1, originZ + (i / width));
            ((Block)Site.CreateCell(StructureTypes.Building, p)!).OnBuildSuccess();
        }

        return new Vector3Int(originX - 1, 1, originZ);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A short run with the two columns that read the growth: the ratio to the smallest N and the share of a frame.</summary>
internal class ConstructionBenchmarkConfig : ManualConfig
{
    public ConstructionBenchmarkConfig()
        : this(invocations: 16, iterations: 12)
    {
    }

    protected ConstructionBenchmarkConfig(int invocations, int iterations)
    {
        // In process: the figures are ratios within one run, and this needs no generated project beside ours.
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(iterations).WithInvocationCount(invocations).WithUnrollFactor(1)
            .WithStrategy(RunStrategy.Throughput).WithToolchain(InProcessEmitToolchain.Instance).WithId("Construction"));
        AddColumn(new GrowthColumn());
        AddColumn(new FrameShareColumn());
        AddColumnProvider(DefaultColumnProviders.Instance);
    }
}

/// <summary>One split per iteration: the building is joined again before each.</summary>
internal sealed class SplitBenchmarkConfig : ConstructionBenchmarkConfig
{
    public SplitBenchmarkConfig()
        : base(invocations: 1, iterations: 40)
    {
    }
}

/// <summary>Mean time over the mean time of the smallest N of the same benchmark, beside the ratio of the sizes.</summary>
internal sealed class GrowthColumn : IColumn
{
    public string Id => nameof(GrowthColumn);

    public string ColumnName => "Time / smallest N (size ratio)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "How the time grows from the smallest building measured; the size ratio in brackets";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var smallest = summary.BenchmarksCases
            .Where(c => c.Descriptor.WorkloadMethod == benchmarkCase.Descriptor.WorkloadMethod)
            .OrderBy(SizeOf)
            .FirstOrDefault();
        if (smallest is null || summary[smallest]?.ResultStatistics is not { } baseline || summary[benchmarkCase]?.ResultStatistics is not { } own)
        {
            return "-";
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:F2} ({1:F0})", own.Mean / baseline.Mean, (double)SizeOf(benchmarkCase) / SizeOf(smallest));
    }

    private static int SizeOf(BenchmarkCase c) =>
        c.Parameters.Items.FirstOrDefault(p => p.Name == "N")?.Value is int n ? n : 1;
}

/// <summary>Mean time as a share of one frame at 60 frames per second (16.7 ms).</summary>
internal sealed class FrameShareColumn : IColumn
{
    private const double FrameNanoseconds = 1e9 / 60;

    public string Id => nameof(FrameShareColumn);

    public string ColumnName => "Share of a 16.7 ms frame";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean time over the frame budget";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.ResultStatistics is { } s
            ? string.Format(CultureInfo.InvariantCulture, "{0:P1}", s.Mean / FrameNanoseconds)
            : "-";
}
