/*
 * Sets up a construction site joined to the piece pools and the style drawer, so that tests can
 * place blocks and read back what was drawn. The constructor works in a fixed order: site, piece
 * registration, pools, drawing context, then drawer and batcher, which are installed on that site
 * and context. Blocks come from single placements or from a text map, and the names of the drawn
 * pieces are read from the block. TestMarketBuilding is the building the site's factory makes for
 * market blocks.
 */
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tests.City.Construction;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>A construction site whose blocks are drawn by the building styles from the generated piece library.</summary>
public sealed class GeometryFixture : IDisposable
{
    public GeometryFixture(string country = StyleTable.MedievaLand, int size = 14, int floors = 8, IPieceSource? pieces = null)
    {
        Construction = new ConstructionFixture(size, floors, size);
        BuildingGeometry.RegisterPieces(Construction.Host.Runtime);
        Pools = new SceneObject(PoolController.RootName).AddComponent<PoolController>();
        // An unknown country such as "Atlantis" gets the medieval pools, while Country below keeps
        // the unknown name, so the drawer still meets it.
        Pools.Initialize(StyleTable.IsKnownCountry(country) ? country : StyleTable.MedievaLand);
        Country = country;
        Unseeded = new SeededRandom(7);
        // Both delegates read the fixture's members at each call, so a test that replaces Unseeded
        // or Country later changes the drawings that follow.
        Context = new MaterializerContext
        {
            CountryName = () => Country,
            Unseeded = (min, max) => Unseeded.Next(min, max),
        };
        if (pieces is not null)
        {
            Context.Pieces = pieces;
        }

        (Drawer, Batcher) = BuildingGeometry.Install(Construction.Host.Runtime, Site, Context);
        Site.MarketBuildingFactory = b => new TestMarketBuilding(b);
    }

    public ConstructionFixture Construction { get; }

    public ConstructionSite Site => Construction.Site;

    public Grid Grid => Construction.Grid;

    public PoolController Pools { get; }

    public string? Country { get; set; }

    public SeededRandom Unseeded;

    public MaterializerContext Context { get; }

    public BuildingStyleDrawer Drawer { get; }

    public BuildingMeshBatcher Batcher { get; }

    public Block Place(int x, int y, int z, Currency currency = Currency.Soft) => Construction.Place(x, y, z, currency);

    public Block Drag(int x, int y, int z, Currency currency = Currency.Soft) => Construction.Drag(x, y, z, currency);

    /// <summary>Places the blocks of a map (see <see cref="ConstructionFixture.Build"/>), offset by (x0, z0).</summary>
    public void Build(string map, int x0 = 1, int z0 = 1)
    {
        foreach (var (x, y, z, mark) in ConstructionFixture.Cells(map))
        {
            Currency? c = mark switch
            {
                '#' => Currency.Soft,
                'b' => Currency.Bread,
                'w' => Currency.Wood,
                's' => Currency.Stone,
                'h' => Currency.Hard,
                _ => null,
            };
            // A market mark leaves c null just as an empty cell does, so it is told apart before
            // the currency is tested. Other unlisted marks, such as '.', place nothing.
            if (mark == 'm')
            {
                PlaceMarket(x + x0, y, z + z0);
            }
            else if (c is { } currency)
            {
                Place(x + x0, y, z + z0, currency);
            }
        }
    }

    /// <summary>A placed market block (the market building kind is a stand-in of the tests).</summary>
    public Block PlaceMarket(int x, int y, int z)
    {
        // The selected type stays Market through both the creation and the success call, and is
        // then set to Building, whatever it was before.
        Site.selectedItemType = StructureTypes.Market;
        var b = (Block)(Site.CreateCell(StructureTypes.Market, new Vector3Int(x, y, z)) ?? throw new InvalidOperationException($"no market block at ({x}, {y}, {z})"));
        b.OnBuildSuccess();
        Site.selectedItemType = StructureTypes.Building;
        return b;
    }

    public Block At(int x, int y, int z) => Grid.GetInstance<Block>(x, y, z) ?? throw new InvalidOperationException($"no block at ({x}, {y}, {z})");

    /// <summary>The names of the pieces a block shows: its object's, then its decorations'.</summary>
    public static List<string> Names(Block block) => BuildingStyleDrawer.PiecesOf(block).Select(p => p.Name).ToList();

    public void Dispose() => Construction.Dispose();
}

/// <summary>A market building as far as the styles see it: blocks of the market kind.</summary>
public sealed class TestMarketBuilding : Building
{
    public TestMarketBuilding(Block block)
        : base(block, null)
    {
        Type = StructureTypes.Market;
        Currency = Currency.Soft;
        // The building enters itself in the site's list, so the factory only has to construct it.
        Site.AddBuilding(this);
    }
}
