/*
 * Sets up a construction site without a window and fills it with blocks, so that drawing and
 * combining can be measured on buildings of known shape. The GeometryCity constructor wires host,
 * pools, site, drawer and batcher together, and must finish before anything is placed. Box and
 * Town choose the cells, and both go through Place, which creates one block on the site and
 * confirms it. FreeEconomy answers the site's questions about money with constants, so payment
 * never refuses a block.
 */
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tutorial;

namespace Burgmark.Benchmarks.Geometry;

/// <summary>Wallets that cover every price: the benchmarks build, they do not play.</summary>
internal sealed class FreeEconomy : IConstructionEconomy
{
    public string CityName => "Bench";

    public int CityId => 0;

    public int CapacityStep => 0;

    /// <summary>
    /// A quarter of the range lets a caller add up to four such amounts without overflowing a long.
    /// </summary>
    public long GetAmount(Currency currency) => long.MaxValue / 4;

    public float GetSpecRevenueMultiplier(Currency currency) => 1f;

    public Specialization? GetSpecialization(Currency currency) =>
        new() { ItemName = currency.ToString(), Currency = currency, Units = 1, BaseSettingPrice = 1, BaseRevenue = 1, ProductionSpeedMultiplier = 1f };

    /// <summary>
    /// Nothing is deducted, so GetAmount gives the same answer after any number of payments.
    /// </summary>
    public bool Pay(List<Cash> price) => true;

    public void Refund(List<Cash> price)
    {
    }
}

/// <summary>
/// A headless game whose construction site is drawn by the building styles and combined by the batcher, and seeded
/// synthetic towns for it: blocks of 1×1 to 5×5 with notches, one to four floors, mostly houses with some workshops.
/// </summary>
internal sealed class GeometryCity : IDisposable
{
    public GeometryCity(string country, int size = 72, int floors = 8)
    {
        // The host comes first: the scene objects below are made without being handed a runtime
        // and rely on the ambient one.
        Host = new HeadlessHost();
        PieceLibrary.Register(Host.Runtime.Resources);
        Pools = new SceneObject(PoolController.RootName).AddComponent<PoolController>();
        Pools.Initialize(country);
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        Site = new ConstructionSite(new Grid(), new FreeEconomy())
        {
            Settings = new SettingsData
            {
                StackSpawnWeight = 55,
                GridBordersOffset = 0,
                BuildingCapacity = new BuildingCapacitySettings { BaseLivingHousesPoolSize = 1_000_000, InitialLivingHousesCount = 1_000_000 },
            },
            Tutorial = tutorial,
        };
        Site.Initialize(new Vector3Int(size, floors, size));
        Drawer = new BuildingStyleDrawer(new MaterializerContext { CountryName = () => country });
        Batcher = new BuildingMeshBatcher();
        Site.Drawer = Drawer;
        Site.MeshBatcher = Batcher;
        // This state is static, not part of the city, so it stays set after Dispose.
        StateController.CurrentState = State.idle;
        Size = size;
    }

    public HeadlessHost Host { get; }

    public PoolController Pools { get; }

    public ConstructionSite Site { get; }

    public BuildingStyleDrawer Drawer { get; }

    public BuildingMeshBatcher Batcher { get; }

    public int Size { get; }

    /// <summary>
    /// Lazy: each enumeration walks the site's buildings again, and OfType drops empty cells.
    /// </summary>
    public IEnumerable<Block> Blocks => Site.houseBuildingList.SelectMany(b => b.Cells).OfType<Block>();

    public Block Place(int x, int y, int z, Currency currency = Currency.Soft)
    {
        Site.SelectedSpecialization = currency;
        Site.selectedItemType = StructureTypes.Building;
        // A refused cell throws instead of being skipped, so a benchmark can't run on a smaller
        // building than it asked for; blocks placed earlier stay.
        var block = (Block)(Site.CreateCell(StructureTypes.Building, new Vector3Int(x, y, z)) ?? throw new InvalidOperationException($"no block at ({x}, {y}, {z})"));
        block.OnBuildSuccess();
        return block;
    }

    /// <summary>One building of w × d × h blocks at (x0, z0).</summary>
    public void Box(int x0, int z0, int w, int d, int h, Currency currency = Currency.Soft)
    {
        // Floors count from 1 and are filled bottom up, so a block's lower neighbour is there
        // before it.
        for (var y = 1; y <= h; y++)
        {
            for (var z = 0; z < d; z++)
            {
                for (var x = 0; x < w; x++)
                {
                    Place(x0 + x, y, z0 + z, currency);
                }
            }
        }
    }

    /// <summary>
    /// A town of about <paramref name="blocks"/> blocks on plots of 6 × 6 cells (streets between them), from a seed.
    /// </summary>
    public int Town(int blocks, int seed)
    {
        var r = new SeededRandom(seed);
        var placed = 0;
        var currencies = new[] { Currency.Soft, Currency.Soft, Currency.Soft, Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone };
        // Plots start every 7 cells and buildings are at most 5 wide, leaving at least two cells
        // free between them. Size 72 gives starts 1, 8 … 64, so 10 × 10 plots.
        for (var pz = 1; pz + 5 < Size && placed < blocks; pz += 7)
        {
            for (var px = 1; px + 5 < Size && placed < blocks; px += 7)
            {
                var w = 1 + r.Next(5);
                var d = 1 + r.Next(5);
                var h = 1 + r.Next(4);
                var currency = currencies[r.Next(currencies.Length)];
                for (var y = 1; y <= h && placed < blocks; y++)
                {
                    for (var z = 0; z < d && placed < blocks; z++)
                    {
                        for (var x = 0; x < w && placed < blocks; x++)
                        {
                            // Notches: corners left out, upper floors set back.
                            var corner = (x == 0 || x == w - 1) && (z == 0 || z == d - 1);
                            // The random draws depend on short-circuiting, so reordering these
                            // conditions changes the town a seed gives. An upper block needs one
                            // directly below, then stays three times in four; a corner left out on
                            // the ground floor thus leaves its whole column empty.
                            if ((corner && w > 2 && d > 2 && r.Next(3) == 0) || (y > 1 && Site.Grid.GetInstance<Block>(px + x, y - 1, pz + z) is null) || (y > 1 && r.Next(4) == 0))
                            {
                                continue;
                            }

                            Place(px + x, y, pz + z, currency);
                            placed++;
                        }
                    }
                }
            }
        }

        // Can be less than asked for when the plots run out first.
        return placed;
    }

    public void Dispose() => Host.Dispose();
}
