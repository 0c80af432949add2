using Burgmark.Engine.Hosting;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tutorial;

namespace Burgmark.Tests.Support;

/// <summary>
/// A headless game holding a construction site drawn by the building styles and combined by the batcher, paid for by
/// an economy that always pays: what the open city builds and draws, without the rest of the game. Towns come from
/// maps (<see cref="Build"/>), boxes (<see cref="Box"/>) or a seed (<see cref="Town"/>).
/// </summary>
public sealed class HeadlessSite : IDisposable
{
    public HeadlessSite(string country, int size = 72, int floors = 8, string cityName = "Testburg")
    {
        Host = new HeadlessHost();
        Country = country;
        BuildingGeometry.RegisterPieces(Host.Runtime);
        Pools = new SceneObject(PoolController.RootName).AddComponent<PoolController>();
        Pools.Initialize(country);
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        Site = new ConstructionSite(new Grid(), new AlwaysPayingEconomy(cityName))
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
        (Drawer, Batcher) = BuildingGeometry.Install(Host.Runtime, Site, new MaterializerContext { CountryName = () => Country });
        Site.MarketBuildingFactory = b =>
        {
            var market = new SiteMarket(b);
            Markets.Add(market);
            return market;
        };
        StateController.CurrentState = State.idle;
        Size = size;
    }

    public HeadlessHost Host { get; }

    /// <summary>The country whose styles draw the blocks; changing it restyles what is drawn next.</summary>
    public string Country { get; set; }

    public PoolController Pools { get; }

    public ConstructionSite Site { get; }

    public BuildingStyleDrawer Drawer { get; }

    public BuildingMeshBatcher Batcher { get; }

    public int Size { get; }

    /// <summary>The market buildings made here (the site lists only houses it knows how to make).</summary>
    public List<Building> Markets { get; } = new();

    public IEnumerable<Block> Blocks => Site.houseBuildingList.SelectMany(b => b.Cells).OfType<Block>();

    /// <summary>A placed block, as a finished drag leaves it.</summary>
    public Block Place(int x, int y, int z, Currency currency = Currency.Soft, StructureTypes type = StructureTypes.Building)
    {
        Site.SelectedSpecialization = currency;
        Site.selectedItemType = type;
        var block = (Block)(Site.CreateCell(type, new Vector3Int(x, y, z)) ?? throw new InvalidOperationException($"no block at ({x}, {y}, {z})"));
        block.OnBuildSuccess();
        return block;
    }

    /// <summary>One building of w × d × h blocks at (x0, z0).</summary>
    public void Box(int x0, int z0, int w, int d, int h, Currency currency = Currency.Soft)
    {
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

    /// <summary>Places blocks from a map: floors split by '|', rows (growing z) by '/', one character per x; '.' is empty.</summary>
    public void Build(string map, int x0, int z0, Currency currency = Currency.Soft) =>
        BuildMap(map, x0, z0, currency, StructureTypes.Building);

    /// <summary>Places market blocks from a map, as <see cref="Build"/> does houses.</summary>
    public void BuildMarket(string map, int x0, int z0)
    {
        BuildMap(map, x0, z0, Currency.Soft, StructureTypes.Market);
        Markets.RemoveAll(m => m.IsDestroyed);
    }

    /// <summary>
    /// A town of about <paramref name="blocks"/> blocks on plots of 6 × 6 cells (streets between them), from a seed:
    /// blocks of 1×1 to 5×5 with notches, one to four floors, mostly houses with some workshops.
    /// </summary>
    public int Town(int blocks, int seed)
    {
        var r = new SeededRandom(seed);
        var placed = 0;
        var currencies = new[] { Currency.Soft, Currency.Soft, Currency.Soft, Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone };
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

        return placed;
    }

    /// <summary>A green ground under the whole site and a margin round it.</summary>
    public void AddGround()
    {
        var ground = new MeshBuilder();
        MeshKit.Box(ground, new Vector3(-60, -0.2f, -60), new Vector3(Size + 60, 0.4f, Size + 60), TownPalette.Grass, BoxFaces.AllButBottom);
        var g = new SceneObject("Ground");
        g.AddComponent<MeshFilter>().SharedMesh = ground.ToMesh("ground");
        g.AddComponent<MeshRenderer>();
    }

    /// <summary>The town's camera (pitch 33.18°, yaw −45°, 70 units out) looking at a point, and the sun.</summary>
    public static Camera AddCamera(Vector3 rig, float fov)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        camObj.Transform.Rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        camObj.Transform.Position = rig - (camObj.Transform.Forward * 70f);
        cam.FogStart = 66f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.SetDirectionToLight(Light.DefaultDirectionToLight);
        return cam;
    }

    public void Dispose() => Host.Dispose();

    private void BuildMap(string map, int x0, int z0, Currency currency, StructureTypes type)
    {
        var floors = map.Split('|');
        for (var f = 0; f < floors.Length; f++)
        {
            var rows = floors[f].Split('/');
            for (var z = 0; z < rows.Length; z++)
            {
                for (var x = 0; x < rows[z].Length; x++)
                {
                    if (rows[z][x] != '.')
                    {
                        Place(x0 + x, f + 1, z0 + z, currency, type);
                    }
                }
            }
        }
    }
}

/// <summary>A market building as the styles see it: blocks of the market kind.</summary>
internal sealed class SiteMarket : Building
{
    public SiteMarket(Block block)
        : base(block, null)
    {
        Type = StructureTypes.Market;
        Currency = Currency.Soft;
    }
}
