using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Economy;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tutorial;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;

// Run: dotnet run -c Release --project bench/Benchmarks -- build-drag [steps]
namespace Burgmark.Benchmarks.Build;

/// <summary>
/// The frame cost of dragging a block beside a building of 1,000 blocks, through the build controller under a scripted
/// pointer. The finger zigzags along the building: into a cell touching it (the block joins and the building shows its
/// single blocks) and out to a cell two rows away (the block leaves and the building combines its meshes again). Every
/// frame in which the dragged block changed cell is timed whole; the run prints the median, the 99th percentile and the
/// worst of those frames against the 16.7 ms frame budget: with the building styles, and as baselines of the same run
/// with plain boxes and with nothing drawn or combined (the build controller's and the construction model's own share).
/// </summary>
public static class DragStepBenchmark
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>What a drag step may take at the 99th percentile, so a step never costs a frame.</summary>
    public const double DragStepGoalMs = 4.0;

    /// <summary>What splitting a building of 5,000 blocks in the game may take: one frame.</summary>
    public const double SplitGoalMs = 16.0;

    private const int Width = 20;
    private const int Depth = 10;
    private const int Floors = 5;

    public static int Run(int steps)
    {
        var styled = Measure(steps, Look.Styles);
        var whole = Measure(steps, Look.StylesShownWhole);
        var boxes = Measure(steps, Look.Boxes);
        var bare = Measure(steps, Look.Nothing);
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(culture, "Drag step beside a building of {0} blocks ({1} floors), one headless frame each, combining included:", Width * Depth * Floors, Floors));
        Console.WriteLine(string.Format(culture, "  {0,-34} {1,10} {2,10} {3,10} {4,10} {5,12} {6,12}", string.Empty, "median", "p99", "worst", "combines", "per combine", "KB per step"));
        Print("building styles, opened in part", styled);
        Print("building styles, shown whole (old)", whole);
        Print("plain boxes (baseline)", boxes);
        Print("nothing drawn or combined", bare);
        Console.WriteLine(string.Format(culture, "  opened in part / shown whole: p99 {0:F2}, median {1:F2}, allocation {2:F2}", styled.P99 / whole.P99, styled.P50 / whole.P50, styled.KbPerStep / whole.KbPerStep));
        Console.WriteLine(string.Format(culture, "  p99 styles / boxes: {0:F2}; the build controller and construction alone: {1:F3} ms", styled.P99 / boxes.P99, bare.P99));
        Console.WriteLine(string.Format(culture, "  frame budget {0:F1} ms: the styled p99 uses {1:P0} of it", FrameBudgetMs, styled.P99 / FrameBudgetMs));
        Console.WriteLine(string.Format(culture, "  styled p99 {0:F2} ms, goal < {1:F0} ms (p99 / goal {2:F2}); allocated per step {3:F0} KB, goal 0", styled.P99, DragStepGoalMs, styled.P99 / DragStepGoalMs, styled.KbPerStep));
        return styled.P99 <= FrameBudgetMs ? 0 : 1;

        void Print(string name, Result r) =>
            Console.WriteLine(string.Format(culture, "  {0,-34} {1,7:F3} ms {2,7:F3} ms {3,7:F3} ms {4,10} {5,9:F3} ms {6,12:F1}", name, r.P50, r.P99, r.Worst, r.Combines, r.CombineMs, r.KbPerStep));
    }

    private static Result Measure(int steps, Look look)
    {
        using var bench = new DragScene(look);
        bench.BuildBlockOf(Width, Depth, Floors);

        // A warm-up pass, untimed, so the first steps do not time the compiler.
        bench.Drag(steps / 4, timings: null);
        var combines = bench.Combines();
        var batch0 = bench.BatchMs;
        var timings = new List<double>(steps);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        bench.Drag(steps, timings);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        timings.Sort();
        var made = bench.Combines() - combines;
        return new Result(Percentile(timings, 0.50), Percentile(timings, 0.99), timings[^1], made, made > 0 ? (bench.BatchMs - batch0) / made : 0, bytes / 1024.0 / steps);
    }

    private enum Look
    {
        Styles,

        /// <summary>The building styles with a batcher that never opens a building in part: a join shows the whole building.</summary>
        StylesShownWhole,
        Boxes,
        Nothing,
    }

    private readonly record struct Result(double P50, double P99, double Worst, int Combines, double CombineMs, double KbPerStep);

    /// <summary>
    /// Splitting a combined building of 5,000 blocks (two halves joined by one block) by removing the joining block, drawn
    /// with the building styles, one headless frame each: the parts keeping the drawings the cut left alone and the chunks
    /// that hold only their blocks, and as the old path of the same run the parts redrawing and showing every block; the
    /// same with nothing drawn is the construction model's own share.
    /// </summary>
    public static int RunSplit(int rounds)
    {
        var styled = MeasureSplit(rounds, Look.Styles, redrawWhole: false);
        var whole = MeasureSplit(rounds, Look.StylesShownWhole, redrawWhole: true);
        var bare = MeasureSplit(rounds, Look.Nothing, redrawWhole: false);
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(culture, "Split of a building of {0} blocks in two, the removal and its frame:", styled.Blocks));
        Console.WriteLine(string.Format(culture, "  styles, drawings and chunks kept:   median {0,8:F1} ms, worst {1,8:F1} ms   goal < {2:F0} ms (median / goal {3:F2})", styled.Median, styled.Worst, SplitGoalMs, styled.Median / SplitGoalMs));
        Console.WriteLine(string.Format(culture, "  styles, parts redrawn, shown whole: median {0,8:F1} ms, worst {1,8:F1} ms   (old path; kept / redrawn {2:F2})", whole.Median, whole.Worst, styled.Median / whole.Median));
        Console.WriteLine(string.Format(culture, "  nothing drawn:                      median {0,8:F1} ms (the model's share; kept / model {1:F1})", bare.Median, styled.Median / bare.Median));
        return 0;
    }

    private static (double Median, double Worst, int Blocks) MeasureSplit(int rounds, Look look, bool redrawWhole)
    {
        using var bench = new DragScene(look, extent: 72);
        bench.Build.Site.RedrawWholeSplitParts = redrawWhole;
        const int HalfWidth = 25;
        var blocks = bench.BuildSplittable(HalfWidth, 20, Floors);
        var times = new List<double>();
        for (var i = 0; i <= rounds; i++)
        {
            var w = Stopwatch.StartNew();
            bench.RemoveBridge();
            bench.Host.Frame();
            if (i > 0)
            {
                // The first round warms the compiler.
                times.Add(w.Elapsed.TotalMilliseconds);
            }

            bench.PutBridge();
        }

        times.Sort();
        return (Percentile(times, 0.5), times[^1], blocks);
    }

    private static double Percentile(List<double> sorted, double q)
    {
        var i = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// A headless city with ground everywhere, the camera rig and the build controller, its blocks drawn by the building
    /// styles and combined by the building geometry, or drawn as plain boxes combined the same way.
    /// </summary>
    private sealed class DragScene : IDisposable
    {
        private const float GroundTop = 0.5f;
        private readonly Vector3Int origin = new(8, 1, 10);
        private readonly Vector3Int size;

        private readonly CombiningBatcher? boxBatcher;
        private readonly CountingBatcher? styleBatcher;

        public DragScene(Look look, int extent = 44)
        {
            size = new Vector3Int(extent, Floors + 3, extent);
            Host = new HeadlessHost();
            Host.Runtime.MakeCurrent();
            var settings = Settings.Data;
            settings.GridBordersOffset = 3;
            settings.BuildingCapacity.InitialLivingHousesCount = int.MaxValue / 2;
            CityLayers.EnsureDefined(Host.Runtime.Layers);
            var ground = new SceneObject("Ground") { Tag = Settings.T_Ground, Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.Ground) };
            var cells = ground.AddComponent<CellSetCollider>();
            cells.Height = GroundTop;
            for (var x = 0; x < size.x; x++)
            {
                for (var z = 0; z < size.z; z++)
                {
                    cells.AddCell(x, z);
                }
            }

            var plane = new SceneObject("DragPlane") { Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.InputAggregator) };
            plane.Transform.Position = new Vector3(0, GroundTop, 0);
            plane.AddComponent<PlaneCollider>();
            Camera = CameraController.CreateRig(fieldOfView: CameraController.MaxZoom);
            Camera.PlaceCameraInInitialPos(new Vector2(origin.x + (Width / 2f), origin.z - 2));
            _ = new SceneObject("Tutorial").AddComponent<TutorialModel>();
            Build = new SceneObject("BuildController").AddComponent<BuildController>();
            var site = Build.Site;
            site.Economy = new AlwaysPayingEconomy("Bench");
            if (look is Look.Styles or Look.StylesShownWhole)
            {
                PieceLibrary.Register(Host.Runtime.Resources);
                _ = new SceneObject(PoolController.RootName).AddComponent<PoolController>();
                var unseeded = new SeededRandom(7);
                site.Drawer = new BuildingStyleDrawer(new MaterializerContext { CountryName = () => StyleTable.MedievaLand, Unseeded = unseeded.Next });
                site.MeshBatcher = styleBatcher = new CountingBatcher(new BuildingMeshBatcher(), inPart: look == Look.Styles);
            }
            else if (look == Look.Boxes)
            {
                site.Drawer = new BoxBlockDrawer(MakeBox);
                site.MeshBatcher = boxBatcher = new CombiningBatcher();
            }
            else
            {
                site.Drawer = new PlaceholderBlockDrawer();
            }

            Build.Initialize(size);
            StateController.CurrentState = State.idle;
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }

        public CameraController Camera { get; }

        public BuildController Build { get; }

        public int Combines() => boxBatcher?.Combines ?? styleBatcher?.Combines ?? 0;

        public double BatchMs => styleBatcher?.BatchMs ?? boxBatcher?.BatchMs ?? 0;

        /// <summary>Places a block of w × d × floors as a city being opened does: block by block, combined once at the end.</summary>
        public void BuildBlockOf(int w, int d, int floors)
        {
            StateController.CurrentState = State.init;
            Block? first = null;
            for (var y = 1; y <= floors; y++)
            {
                for (var z = 0; z < d; z++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        var block = (Block)Build.CreateCell(StructureTypes.Building, new Vector3Int(origin.x + x, y, origin.z + z))!;
                        block.OnBuildSuccess();
                        first ??= block;
                    }
                }
            }

            StateController.CurrentState = State.idle;
            var building = first!.Building!;
            building.UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
            building.BatchBlocks(BatchLog.Placemant.onSeccesBuild);
            Host.RunFrames(2);
        }

        private Vector3Int bridge;

        /// <summary>
        /// Two slabs of <paramref name="halfWidth"/> × <paramref name="depth"/> × <paramref name="floors"/> a column apart,
        /// joined by one block on the ground floor: one building, until the joining block goes.
        /// </summary>
        public int BuildSplittable(int halfWidth, int depth, int floors)
        {
            StateController.CurrentState = State.init;
            Block? first = null;
            var count = 0;
            for (var y = 1; y <= floors; y++)
            {
                for (var z = 0; z < depth; z++)
                {
                    for (var x = 0; x < (2 * halfWidth) + 1; x++)
                    {
                        if (x == halfWidth && (y > 1 || z > 0))
                        {
                            continue;
                        }

                        var block = (Block)Build.CreateCell(StructureTypes.Building, new Vector3Int(origin.x - 6 + x, y, origin.z + z))!;
                        block.OnBuildSuccess();
                        first ??= block;
                        count++;
                    }
                }
            }

            bridge = new Vector3Int(origin.x - 6 + halfWidth, 1, origin.z);
            StateController.CurrentState = State.idle;
            var building = first!.Building!;
            building.UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
            building.BatchBlocks(BatchLog.Placemant.onSeccesBuild);
            Host.RunFrames(2);
            return count;
        }

        public void RemoveBridge() => Build.Site.Grid.GetInstance<Block>(bridge)!.Delete();

        /// <summary>Puts the joining block back (the halves merge again), outside the timing.</summary>
        public void PutBridge()
        {
            StateController.CurrentState = State.build;
            var block = (Block)Build.CreateCell(StructureTypes.Building, bridge)!;
            StateController.CurrentState = State.idle;
            block.Release();
            Host.RunFrames(2);
        }

        /// <summary>Holds a dragged block and zigzags it along the building's near side for <paramref name="count"/> cell changes.</summary>
        public void Drag(int count, List<double>? timings)
        {
            StateController.CurrentState = State.build;
            Host.PointerDown(FingerFor(Cell(0)));
            Host.RunFrames(2);
            var watch = new Stopwatch();
            for (var i = 1; i <= count; i++)
            {
                var before = Build.CachedPos;
                Host.PointerMove(FingerFor(Cell(i)));
                watch.Restart();
                Host.Frame();
                watch.Stop();
                if (Build.CachedPos != before)
                {
                    timings?.Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            Host.PointerUp(Host.Pointer.MousePosition);
            Host.RunFrames(2);
        }

        // Even steps touch the building's near row, odd ones stand two rows off it; the column walks to and fro.
        private Vector3Int Cell(int i)
        {
            var column = i / 2 % (2 * (Width - 1));
            var x = origin.x + (column < Width ? column : (2 * (Width - 1)) - column);
            return new Vector3Int(x, 1, i % 2 == 0 ? origin.z - 1 : origin.z - 3);
        }

        private Vector2 FingerFor(Vector3Int cell)
        {
            var s = Camera.MainCamera!.WorldToScreenPoint(new Vector3(cell.x, GroundTop, cell.z));
            return new Vector2(s.X, s.Y + BuildController.FingerOffset);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The box every block is drawn as, one mesh for them all.</summary>
    private static Mesh MakeBox()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f), new Vector3(0.5f), TownPalette.Whitewash);
        return b.ToMesh("BenchBox");
    }

    /// <summary>The building geometry's combining, counted.</summary>
    private sealed class CountingBatcher : IBuildingMeshBatcher
    {
        private readonly IBuildingMeshBatcher inner;
        private readonly bool inPart;

        public CountingBatcher(IBuildingMeshBatcher inner, bool inPart)
        {
            this.inner = inner;
            this.inPart = inPart;
        }

        public int Combines { get; private set; }

        /// <summary>Milliseconds spent combining, in all.</summary>
        public double BatchMs { get; private set; }

        public bool Batch(Building building)
        {
            Combines++;
            var w = Stopwatch.StartNew();
            var r = inner.Batch(building);
            BatchMs += w.Elapsed.TotalMilliseconds;
            return r;
        }

        public void Unbatch(Building building) => inner.Unbatch(building);

        public bool OpenAround(Building building, IReadOnlyList<Block> around, List<Block> opened) => inPart && inner.OpenAround(building, around, opened);

        public bool Adopt(Building building, Building whole, List<Block> loose) => inPart && inner.Adopt(building, whole, loose);

        public void Tint(Building building, bool tinted) => inner.Tint(building, tinted);

        public void PlayJump(Building building) => inner.PlayJump(building);
    }

    /// <summary>Combines the building's block boxes into chunks and counts the work.</summary>
    private sealed class CombiningBatcher : IBuildingMeshBatcher
    {
        private readonly Dictionary<Building, List<Mesh>> chunks = new();

        public int Combines { get; private set; }

        public double BatchMs { get; private set; }

        public bool Batch(Building building)
        {
            var w = Stopwatch.StartNew();
            var parts = new List<MeshInstance>(building.Cells.Count);
            foreach (var cell in building.Cells)
            {
                if (cell.GO?.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
                {
                    parts.Add(new MeshInstance(mesh, cell.GO.Transform.LocalToWorld));
                }
            }

            chunks[building] = MeshCombiner.CombineChunked(parts);
            Combines++;
            BatchMs += w.Elapsed.TotalMilliseconds;
            return true;
        }

        public void Unbatch(Building building) => chunks.Remove(building);

        public void Tint(Building building, bool tinted)
        {
        }

        public void PlayJump(Building building)
        {
        }
    }
}
