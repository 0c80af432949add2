/*
 * Times wallet operations under BenchmarkDotNet against a headless game holding ten unlocked
 * cities. Setup builds the host first, then the world, the controller and the global soft-currency
 * wallet, and the benchmark methods reuse those shared objects without rebuilding them. The
 * single-wallet change is the baseline, and the global read and charge cases are compared with it.
 * The nested config adds a column that turns each mean into operations per second.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Burgmark.Game.Economy;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Benchmarks.Economy;

/// <summary>
/// Money paths with the save scrambler on: one wallet change through the economy controller (the baseline, so the
/// ratio column reads each global operation in changes), and the global wallet over ten unlocked cities, whose
/// sub-wallets are looked up anew and whose amounts are decoded at every access.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class EconomyBenchmarks
{
    private HeadlessHost? _host;
    private EconomyController? _economy;
    private GlobalWallet? _global;
    /// <summary>
    /// Flipped before each use, so the first call charges 1 and the second gives it back. The
    /// balance stays within 1 of where it began, however many iterations run.
    /// </summary>
    private long _sign = 1;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.MakeCurrent();
        // The value is discarded. Reading it here puts any work its first access does into the
        // setup rather than into a measured call.
        _ = Settings.Data;
        var cities = Enumerable.Range(0, 10).Select(i => new CityRecord
        {
            Name = "City" + i,
            ID = i,
            IsUnlocked = true,
            Bank = new Bank(
                new Wallet(Currency.Soft, 1_000_000_000_000L + i) { Revenue = 100 + i },
                new Wallet(Currency.Hard, 0),
                new Wallet(Currency.Bread, 1_000_000),
                new Wallet(Currency.Wood, 1_000_000),
                new Wallet(Currency.Stone, 1_000_000)),
        }).ToList();
        var world = WorldContent.CreateWorld(new[] { ("MedievaLand", cities) });
        world.GlobalBank.Initialize();
        World.CurrentCity = world.AllCities[0];
        _economy = new SceneObject("Economy").AddComponent<EconomyController>();
        _global = world.GlobalBank.GetWallet(Currency.Soft);
        // Lets the new controller component go through its first frames before anything is timed.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "One change through the controller")]
    public bool Change()
    {
        _sign = -_sign;
        return _economy!.Change(_sign, Currency.Soft);
    }

    [Benchmark(Description = "Global amount, 10 unlocked cities")]
    public long GlobalAmount() => _global!.Amount;

    [Benchmark(Description = "Global revenue, 10 unlocked cities")]
    public long GlobalRevenue() => _global!.Revenue;

    /// <summary>
    /// Charges are not paid back between calls. The ten soft wallets start with about
    /// 10,000,000,000,000 together, so at 10 a call it would take about a trillion calls to empty
    /// them.
    /// </summary>
    [Benchmark(Description = "Global charge split over 10 cities")]
    public bool GlobalCharge() => _economy!.ChangeGlobal(-10, Currency.Soft, true);

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerSecondColumn());
    }

    /// <summary>Operations per second of one run: a billion over the mean nanoseconds.</summary>
    private sealed class PerSecondColumn : IColumn
    {
        public string Id => nameof(PerSecondColumn);

        public string ColumnName => "Per second";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Operations per second (1 s / mean)";

        /// <summary>
        /// Forwards with the default style, and the other overload ignores the style, so both give
        /// the same text.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The pattern rejects a missing mean as well as zero, so a failed case shows a dash
            // instead of dividing. A mean of 250 ns gives 1e9 / 250, shown as 4,000,000.
            return mean is > 0 ? (1e9 / mean.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
