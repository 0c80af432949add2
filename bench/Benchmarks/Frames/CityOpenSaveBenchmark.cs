// Run: dotnet run -c Release --project bench/Benchmarks -- city-open-save [--blocks 2000] [--saves 20] [--big-blocks 4000] [--big-city Kazemori7]
namespace Burgmark.Benchmarks.Frames;

/// <summary>
/// The launched game headless, its start city (every area opened) grown block by block as the player places them,
/// then: the main-thread time of saving the city (the whole call: the set built, written and flushed), and the time of
/// opening the city again (cleared and rebuilt from its record, combined), each beside its goal. Opening is timed twice
/// so that a reopen that grows with each time shows. The start city holds about 2,300 blocks at most, so the reopen at
/// 4,000 blocks is measured in a larger city of the world, grown the same way. A run that cannot place the blocks it
/// was asked for says so and fails instead of timing a smaller city.
/// </summary>
public static class CityOpenSaveBenchmark
{
    public const double OpenGoalMs = 400;
    public const double SaveMainThreadGoalMs = 5;

    public static int Run(int blocks, int saves, int bigBlocks, string bigCity)
    {
        using var host = LaunchGame(out var scene);
        var runtime = host.Runtime;
        var culture = CultureInfo.InvariantCulture;

        var start = World.CurrentCity ?? throw new InvalidOperationException("CityOpenSaveBenchmark: no open city");
        var placed = Grow(host, scene, blocks);
        if (placed < blocks)
        {
            Console.Error.WriteLine(string.Format(culture, "city-open-save: only {0} of {1} blocks fit in {2}; ask for fewer with --blocks", placed, blocks, start.Name));
            return 1;
        }

        // Written on the main thread, as every save was before the writer thread, then with the writer thread as the
        // desktop game runs: the same city, a coin more in its wallet each time so that every save has something to write.
        var store = runtime.Services.Saves;
        var inline = TimeSaves(host, scene, start, saves);
        store.Writer = new Burgmark.Engine.Platform.SaveWriter(runtime.Logger);
        var saveTimes = TimeSaves(host, scene, start, saves);
        var wall = Stopwatch.StartNew();
        scene.Progress.SaveCityProgress(start);
        scene.Progress.WaitForSaves();
        var writerMs = wall.Elapsed.TotalMilliseconds;
        var opens = OpenTwice(host, scene);
        var reopened = BlocksInGrid(scene);
        var (newOpen, oldOpen) = AgainstTheOldPath(host, scene);

        Console.WriteLine();
        Console.WriteLine(string.Format(culture, "{0}, every area open, {1} blocks placed by the player's path, headless:", start.Name, placed));
        Console.WriteLine(string.Format(culture, "  save, main-thread time: median {0,8:F2} ms, p90 {1,8:F2} ms   goal < {2:F0} ms (median / goal {3:F1}; against the write on the main thread: {4:F2}x)", Pct(saveTimes, 0.5), Pct(saveTimes, 0.9), SaveMainThreadGoalMs, Pct(saveTimes, 0.5) / SaveMainThreadGoalMs, Pct(saveTimes, 0.5) / Pct(inline, 0.5)));
        Console.WriteLine(string.Format(culture, "  the same save written on the main thread: median {0,8:F2} ms, p90 {1,8:F2} ms; one save until the writer thread is done: {2:F2} ms", Pct(inline, 0.5), Pct(inline, 0.9), writerMs));
        Console.WriteLine(string.Format(culture, "  open (clear, rebuild, combine, one frame): first {0,8:F0} ms, again {1,8:F0} ms   goal < {2:F0} ms (first / goal {3:F1}; again / first {4:F2})", opens[0], opens[1], OpenGoalMs, opens[0] / OpenGoalMs, opens[1] / opens[0]));
        Console.WriteLine(string.Format(culture, "  open, median of {0} taken in turn with the old path (every merge into a new building, every block sketched at each change): {1,8:F0} ms against {2,8:F0} ms, {3:F2}x   goal < {4:F0} ms", OldPathRounds, newOpen, oldOpen, newOpen / oldOpen, OpenGoalMs));
        Console.WriteLine(string.Format(culture, "  blocks in the grid after reopening: {0}", reopened));
        if (bigBlocks <= 0)
        {
            return reopened == placed ? 0 : 1;
        }

        if (OpenAndGrow(host, scene, bigCity, bigBlocks, "city-open-save") is not { } big)
        {
            return 1;
        }

        var bigPlaced = bigBlocks;

        scene.Progress.SaveCityProgress(big);
        host.Frame();
        var bigOpens = OpenTwice(host, scene);
        var bigReopened = BlocksInGrid(scene);
        var (bigNewOpen, bigOldOpen) = AgainstTheOldPath(host, scene);
        Console.WriteLine(string.Format(culture, "{0}, every area open, {1} blocks placed by the player's path, headless:", big.Name, bigPlaced));
        Console.WriteLine(string.Format(culture, "  open: first {0,8:F0} ms, again {1,8:F0} ms   goal < {2:F0} ms (again / goal {3:F1}; against {4} blocks above: {5:F2}x the time for {6:F2}x the blocks)", bigOpens[0], bigOpens[1], OpenGoalMs, bigOpens[1] / OpenGoalMs, start.Name, bigOpens[1] / opens[1], (double)bigPlaced / placed));
        Console.WriteLine(string.Format(culture, "  open, median of {0} taken in turn with the old path: {1,8:F0} ms against {2,8:F0} ms, {3:F2}x   goal < {4:F0} ms (against {5} blocks above: {6:F2}x the time, the old path {7:F2}x)", OldPathRounds, bigNewOpen, bigOldOpen, bigNewOpen / bigOldOpen, OpenGoalMs, start.Name, bigNewOpen / newOpen, bigOldOpen / oldOpen));
        Console.WriteLine(string.Format(culture, "  blocks in the grid after reopening: {0}", bigReopened));
        return reopened == placed && bigReopened == bigPlaced ? 0 : 1;
    }

    private static List<double> TimeSaves(HeadlessHost host, IngameScene scene, Burgmark.Game.City.City city, int saves)
    {
        var times = new List<double>();
        for (var i = 0; i < saves; i++)
        {
            scene.Economy.Change(1, Currency.Soft);
            var w = Stopwatch.StartNew();
            scene.Progress.SaveCityProgress(city);
            times.Add(w.Elapsed.TotalMilliseconds);
            host.Frame();
        }

        scene.Progress.WaitForSaves();
        times.Sort();
        return times;
    }

    /// <summary>
    /// Closes the open city and opens it again with the frame after it: the milliseconds until cleared, until reopened
    /// and until that frame's end.
    /// </summary>
    internal static (double Cleared, double Opened, double All) TimedReopen(HeadlessHost host, IngameScene scene)
    {
        var w = Stopwatch.StartNew();
        scene.Progress.Clear();
        var cleared = w.Elapsed.TotalMilliseconds;
        scene.Progress.OpenCurrentCity();
        var opened = w.Elapsed.TotalMilliseconds;
        host.Frame();
        return (cleared, opened, w.Elapsed.TotalMilliseconds);
    }

    private static double[] OpenTwice(HeadlessHost host, IngameScene scene)
    {
        var opens = new double[2];
        for (var i = 0; i < 2; i++)
        {
            (var cleared, var opened, opens[i]) = TimedReopen(host, scene);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  open {0}: clear {1:F0} ms, rebuild {2:F0} ms, the frame after {3:F0} ms", i + 1, cleared, opened - cleared, opens[i] - opened));
            host.RunFrames(5);
        }

        return opens;
    }

    private const int OldPathRounds = 5;

    /// <summary>
    /// Opens taken in turn: the open as the game does it, and the old path (each merge moving every block into a new
    /// building, each block sketched at every change); the median of each, the whole open with its frame after.
    /// </summary>
    private static (double Now, double Old) AgainstTheOldPath(HeadlessHost host, IngameScene scene)
    {
        var now = new List<double>();
        var old = new List<double>();
        for (var i = 0; i < OldPathRounds; i++)
        {
            now.Add(TimeOpen(host, scene, oldPath: false));
            old.Add(TimeOpen(host, scene, oldPath: true));
        }

        now.Sort();
        old.Sort();
        return (Pct(now, 0.5), Pct(old, 0.5));
    }

    private static double TimeOpen(HeadlessHost host, IngameScene scene, bool oldPath)
    {
        scene.Site.OpenByWholeMerges = oldPath;
        try
        {
            var w = Stopwatch.StartNew();
            scene.Progress.Clear();
            scene.Progress.OpenCurrentCity();
            host.Frame();
            var ms = w.Elapsed.TotalMilliseconds;
            host.RunFrames(5);
            return ms;
        }
        finally
        {
            scene.Site.OpenByWholeMerges = false;
        }
    }

    private static int BlocksInGrid(IngameScene scene) => scene.Site.buildingList.Sum(b => b.Cells.Count);

    /// <summary>The game scene launched headless at 60 frames a second with room for any number of houses.</summary>
    internal static HeadlessHost LaunchGame(out IngameScene scene)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        Settings.Data.BuildingCapacity.InitialLivingHousesCount = int.MaxValue / 2;
        IngameScene.Register(runtime, new IngameOptions());
        runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        scene = IngameScene.Current(runtime)!;
        return host;
    }

    /// <summary>
    /// Unlocks and opens the named city and grows it by the player's path to the blocks asked for; null, with the reason
    /// printed under the command's name, when the world has no such city or the blocks do not fit in it.
    /// </summary>
    internal static City? OpenAndGrow(HeadlessHost host, IngameScene scene, string cityName, int blocks, string command)
    {
        if (World.Instance?.AllCities.FirstOrDefault(c => c.Name == cityName) is not { } city)
        {
            Console.Error.WriteLine($"{command}: the world has no city {cityName}");
            return null;
        }

        city.IsUnlocked = true;
        scene.Progress.ChangeCity(city);
        host.RunFrames(2);
        var placed = Grow(host, scene, blocks);
        if (placed < blocks)
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: only {1} of {2} blocks fit in {3}; ask for fewer with --big-blocks", command, placed, blocks, city.Name));
            return null;
        }

        return city;
    }

    /// <summary>
    /// Opens every area of the open city, then places living blocks floor by floor over its open ground until
    /// <paramref name="wanted"/> stand. The wallets are topped up before each block: a big building's next block costs
    /// more than any fixed purse holds.
    /// </summary>
    internal static int Grow(HeadlessHost host, IngameScene scene, int wanted)
    {
        Util.UnlockCurrentCityAllAreas();
        host.RunFrames(2);
        var site = scene.Site;
        var size = World.CurrentCity!.GridSize;
        var placed = BlocksInGrid(scene);
        for (var y = 1; y < size.y && placed < wanted; y++)
        {
            for (var z = 0; z < size.z && placed < wanted; z++)
            {
                for (var x = 0; x < size.x && placed < wanted; x++)
                {
                    foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
                    {
                        scene.Economy.Change(1_000_000_000_000, c);
                    }

                    StateController.CurrentState = State.build;
                    site.selectedItemType = StructureTypes.Building;
                    site.SelectedSpecialization = Currency.Soft;
                    var cell = site.CreateCell(StructureTypes.Building, new Vector3Int(x, y, z));
                    StateController.CurrentState = State.idle;
                    if (cell is Block block && block.Release().IsAllowed)
                    {
                        placed++;
                    }
                }
            }
        }

        host.RunFrames(5);
        return placed;
    }

    private static double Pct(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
