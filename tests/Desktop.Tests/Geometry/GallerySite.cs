using System.Numerics;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tutorial;

namespace Burgmark.Desktop.Tests.Geometry;

/// <summary>Wallets that always cover a price: the gallery builds, it does not play.</summary>
internal sealed class OpenPurse : IConstructionEconomy
{
    public string CityName => "Gallery";

    public int CityId => 0;

    public int CapacityStep => 0;

    public long GetAmount(Currency currency) => long.MaxValue / 4;

    public float GetSpecRevenueMultiplier(Currency currency) => 1f;

    public Specialization? GetSpecialization(Currency currency) =>
        new() { ItemName = currency.ToString(), Currency = currency, Units = 1, BaseSettingPrice = 1, BaseRevenue = 1, ProductionSpeedMultiplier = 1f };

    public bool Pay(List<Cash> price) => true;

    public void Refund(List<Cash> price)
    {
    }
}

/// <summary>
/// A headless game holding a construction site drawn by the building styles and combined by the batcher, on a green
/// ground under the town's camera and sun: what the open city shows, without the rest of the game.
/// </summary>
internal sealed class GallerySite : IDisposable
{
    public GallerySite(string country, int size = 48, int floors = 8)
    {
        Host = new HeadlessHost();
        Country = country;
        PieceLibrary.Register(Host.Runtime.Resources);
        var pools = new SceneObject(PoolController.RootName).AddComponent<PoolController>();
        pools.Initialize(country);
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        Site = new ConstructionSite(new Grid(), new OpenPurse())
        {
            Settings = new SettingsData { StackSpawnWeight = 55, GridBordersOffset = 0, BuildingCapacity = new BuildingCapacitySettings { BaseLivingHousesPoolSize = 100000, InitialLivingHousesCount = 100000 } },
            Tutorial = tutorial,
        };
        Site.Initialize(new Vector3Int(size, floors, size));
        Drawer = new BuildingStyleDrawer(new MaterializerContext { CountryName = () => Country });
        Batcher = new BuildingMeshBatcher();
        Site.Drawer = Drawer;
        Site.MeshBatcher = Batcher;
        Site.MarketBuildingFactory = b =>
        {
            var market = new GalleryMarket(b);
            Markets.Add(market);
            return market;
        };
        StateController.CurrentState = State.idle;
        var ground = new MeshBuilder();
        MeshKit.Box(ground, new Vector3(-60, -0.2f, -60), new Vector3(size + 60, 0.4f, size + 60), TownPalette.Grass, BoxFaces.AllButBottom);
        var g = new SceneObject("Ground");
        g.AddComponent<MeshFilter>().SharedMesh = ground.ToMesh("ground");
        g.AddComponent<MeshRenderer>();
    }

    public HeadlessHost Host { get; }

    public string Country { get; set; }

    public ConstructionSite Site { get; }

    public BuildingStyleDrawer Drawer { get; }

    public BuildingMeshBatcher Batcher { get; }

    /// <summary>The market buildings made here (the site lists only houses it knows how to make).</summary>
    public List<Building> Markets { get; } = new();

    /// <summary>Places blocks from a map: floors split by '|', rows (growing z) by '/', one character per x; '.' is empty.</summary>
    public void Build(string map, int x0, int z0, Currency currency = Currency.Soft)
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
                        Place(x0 + x, f + 1, z0 + z, currency);
                    }
                }
            }
        }
    }

    public Block Place(int x, int y, int z, Currency currency = Currency.Soft, StructureTypes type = StructureTypes.Building)
    {
        Site.SelectedSpecialization = currency;
        Site.selectedItemType = type;
        var block = (Block)(Site.CreateCell(type, new Vector3Int(x, y, z)) ?? throw new InvalidOperationException($"no block at ({x}, {y}, {z})"));
        block.OnBuildSuccess();
        return block;
    }

    /// <summary>Places market blocks from a map, as <see cref="Build"/> does houses.</summary>
    public void BuildMarket(string map, int x0, int z0)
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
                        Place(x0 + x, f + 1, z0 + z, Currency.Soft, StructureTypes.Market);
                    }
                }
            }
        }

        Markets.RemoveAll(m => m.IsDestroyed);
    }

    /// <summary>The town's camera (pitch 33.18°, yaw −45°, 70 units out) looking at a point, and the sun.</summary>
    public Camera AddCamera(Vector3 rig, float fov)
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
}

/// <summary>A market building as the styles see it: blocks of the market kind.</summary>
internal sealed class GalleryMarket : Building
{
    public GalleryMarket(Block block)
        : base(block, null)
    {
        Type = StructureTypes.Market;
        Currency = Currency.Soft;
    }
}
