using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.Tutorial;

// Run: dotnet run -c Release --project bench/Benchmarks -- build-drag [steps]
namespace Burgmark.Benchmarks.Build;

/// <summary>
/// The frame cost of dragging a block beside a building of 1,000 blocks, through the build controller under a scripted
/// pointer. The finger zigzags along the building: into a cell touching it (the block joins and the building shows its
/// single blocks) and out to a cell two rows away (the block leaves and the building combines its meshes again, a
/// thousand boxes). Every frame in which the dragged block changed cell is timed whole; the run prints the median,
/// the 99th percentile and the worst of those frames against the 16.7 ms frame budget.
/// </summary>
public static class DragStepBenchmark
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    private const int Width = 20;
    private const int Depth = 10;
    private const int Floors = 5;

    public static int Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 400;
        using var bench = new DragScene();
        var building = bench.BuildBlockOf(Width, Depth, Floors);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Building of {0} blocks, {1} floors; {2} drag steps beside it", building.Cells.Count, Floors, steps));

        // A warm-up pass, untimed, so the first steps do not time the compiler.
        bench.Drag(steps / 4, timings: null);
        var timings = new List<double>(steps);
        bench.Drag(steps, timings);

        timings.Sort();
        var p50 = Percentile(timings, 0.50);
        var p99 = Percentile(timings, 0.99);
        var worst = timings[^1];
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Drag step beside a building of 1,000 blocks (one headless frame, combining included):");
        Console.WriteLine(string.Format(culture, "  steps timed:   {0,8}", timings.Count));
        Console.WriteLine(string.Format(culture, "  median:        {0,8:F3} ms", p50));
        Console.WriteLine(string.Format(culture, "  99th pct:      {0,8:F3} ms", p99));
        Console.WriteLine(string.Format(culture, "  worst:         {0,8:F3} ms", worst));
        Console.WriteLine(string.Format(culture, "  frame budget:  {0,8:F3} ms  (p99 uses {1:P0} of it)", FrameBudgetMs, p99 / FrameBudgetMs));
        Console.WriteLine(string.Format(culture, "  combines:      {0,8} of the building, {1} joins", bench.Batcher.Combines, bench.Batcher.Uncombines));
        return p99 <= FrameBudgetMs ? 0 : 1;
    }

    private static double Percentile(List<double> sorted, double q)
    {
        var i = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    /// <summary>A headless city with ground everywhere, the camera rig, the build controller and a box for every block.</summary>
    private sealed class DragScene : IDisposable
    {
        private const float GroundTop = 0.5f;
        private readonly Vector3Int origin = new(8, 1, 10);
        private readonly Vector3Int size = new(44, Floors + 3, 44);

        public DragScene()
        {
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
            site.Economy = new BottomlessPurse();
            site.Drawer = new BoxDrawer();
            site.MeshBatcher = Batcher;
            Build.Initialize(size);
            StateController.CurrentState = State.idle;
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }

        public CameraController Camera { get; }

        public BuildController Build { get; }

        public CombiningBatcher Batcher { get; } = new();

        /// <summary>Places a block of w × d × floors as a city being opened does: block by block, combined once at the end.</summary>
        public Building BuildBlockOf(int w, int d, int floors)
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
            return building;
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

    /// <summary>Every block drawn as a box sharing one mesh.</summary>
    private sealed class BoxDrawer : IBlockDrawer
    {
        private static Mesh? box;

        public void Draw(Block block)
        {
            if (block.GO is { IsAlive: true })
            {
                return;
            }

            var go = new SceneObject("Block") { Tag = Settings.T_Block };
            go.Transform.Position = block.Pos.ToVector3();
            go.AddComponent<MeshFilter>().SharedMesh = box ??= MakeBox();
            go.AddComponent<MeshRenderer>();
            block.GO = go;
        }

        public void Erase(Block block)
        {
            if (block.GO is { } go)
            {
                SceneObject.Destroy(go);
                block.GO = null;
            }
        }

        void IBlockDrawer.Redraw(Block block) => Draw(block);

        public bool IsFloatable(Block block) => false;

        private static Mesh MakeBox()
        {
            var b = new MeshBuilder();
            MeshKit.Box(b, new Vector3(-0.5f), new Vector3(0.5f), Palette.Whitewash);
            return b.ToMesh("BenchBox");
        }
    }

    /// <summary>Combines the building's block boxes into chunks, as the building geometry does, and counts the work.</summary>
    public sealed class CombiningBatcher : IBuildingMeshBatcher
    {
        private readonly Dictionary<Building, List<Mesh>> chunks = new();

        public int Combines { get; private set; }

        public int Uncombines { get; private set; }

        public bool Batch(Building building)
        {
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
            return true;
        }

        public void Unbatch(Building building)
        {
            chunks.Remove(building);
            Uncombines++;
        }

        public void Tint(Building building, bool tinted)
        {
        }

        public void PlayJump(Building building)
        {
        }
    }

    private sealed class BottomlessPurse : IConstructionEconomy
    {
        private static readonly Dictionary<Currency, Specialization> Records = new()
        {
            [Currency.Soft] = new() { ItemName = "Living", Currency = Currency.Soft, Units = 1, BaseSettingPrice = 10, BaseRevenue = 10, ProductionSpeedMultiplier = 1f },
            [Currency.Wood] = new() { ItemName = "Sawmill", Currency = Currency.Wood, Units = 5, BaseSettingPrice = 25, BaseRevenue = 4, ProductionSpeedMultiplier = 1.2f },
            [Currency.Stone] = new() { ItemName = "Quarry", Currency = Currency.Stone, Units = 10, BaseSettingPrice = 50, BaseRevenue = 3, ProductionSpeedMultiplier = 1.5f },
        };

        public string CityName => "Bench";

        public int CityId => 0;

        public int CapacityStep => 0;

        public long GetAmount(Currency currency) => long.MaxValue / 4;

        public float GetSpecRevenueMultiplier(Currency currency) => 1f;

        public Specialization? GetSpecialization(Currency currency) => Records.GetValueOrDefault(currency);

        public bool Pay(List<Cash> price) => true;

        public void Refund(List<Cash> price)
        {
        }
    }
}
