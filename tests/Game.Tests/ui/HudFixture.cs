using Burgmark.Game.Tests.City;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.UI;

/// <summary>A build controller the test sets: its counters, its houses, and what the head-up display told it.</summary>
public sealed class FakeBuild : IBuildController
{
    public StructureTypes selectedItemType { get; set; } = StructureTypes.Wall;

    public Currency SelectedSpecialization { get; set; } = Currency.Meat;

    public int BlocksCount { get; set; }

    public int HouseBlocksCount { get; set; }

    public int PoolSize { get; set; } = 4;

    public List<IProducingBuilding> Houses { get; } = new();

    IEnumerable<IProducingBuilding> IBuildController.houseBuildingList => Houses;

    public bool EditingEnabled { get; set; } = true;

    public Vector3 CurrentCellPosition { get; set; } = new(3, 1, 4);

    public bool IsHoveringCellItem { get; set; }

    public int CameraStops { get; private set; }

    public int DashboardRefreshes { get; private set; }

    public int GetLivingHousesPoolSize() => PoolSize;

    public int GetUnusedLivingHousesCount() => PoolSize - HouseBlocksCount;

    public bool IsLivingHousesPoolEmpty() => HouseBlocksCount >= PoolSize;

    public void RefreshDashboards() => DashboardRefreshes++;

    public void StopCamera() => CameraStops++;
}

/// <summary>Tutorial switches a test can close.</summary>
public sealed class FakeTutorial : ITutorialGates
{
    public bool IsItemSelectUnlocked { get; set; } = true;

    public bool IsMarketBlockUnlocked { get; set; } = true;
}

/// <summary>A house with a fixed currency and income per second.</summary>
public sealed record House(Currency Currency, float Revenue) : IProducingBuilding;

/// <summary>
/// The interface of a game scene with an open city: a world of one city (the usual five wallets), the economy
/// controller, the head-up display bound to that city and its construction items set up, over a fake build controller.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public HudFixture(long soft = 1000, long wood = 200, long stone = 0, bool woodUnlocked = true, Currency[]? specs = null, Action<FakeBuild, FakeTutorial>? setup = null)
    {
        Ui = new UiFixture();
        var runtime = Ui.Host.Runtime;
        _ = Settings.Data;
        Specialization.Initialize(Specializations.LoadRecords(runtime.Resources));
        City = TestWorld.City("Ashford0", 0, soft: soft, wood: wood, stone: stone);
        foreach (var w in City.Bank.Wallets)
        {
            w.isUnlocked = w.currency is Currency.Soft or Currency.Stone || (w.currency == Currency.Wood && woodUnlocked) || w.currency == Currency.Bread;
        }

        City.Specializations = (specs ?? [Currency.Soft, Currency.Bread]).ToList();
        World = WorldContent.CreateWorld(new[] { ("MedievaLand", new List<CityRecord> { City }) });
        World.GlobalBank.Initialize();
        Economy = new SceneObject("Economy").AddComponent<EconomyController>();
        World.CurrentCity = City;
        HudLinks.BuildController = Build;
        HudLinks.Tutorial = Tutorial;
        setup?.Invoke(Build, Tutorial);
        Ui.Host.Frame();
        Ui.Parts.HudController.Initialize();
        Ui.Manager.InitializeObjectItems();
        Ui.Host.Frame();
    }

    public UiFixture Ui { get; }

    public CityRecord City { get; }

    public World World { get; }

    public EconomyController Economy { get; }

    public FakeBuild Build { get; } = new();

    public FakeTutorial Tutorial { get; } = new();

    public IngameController Hud => Ui.Parts.HudController;

    public IngameView View => Ui.Parts.Hud;

    public ObjectItemController Item => Hud.objectItems[0];

    public RadialBarConroller Fan => Item.radialBarController!;

    public CashView Chip(Currency c) => Hud.GetCashView(c);

    public void Frames(int n) => Ui.Host.RunFrames(n);

    public void Seconds(float s) => Ui.Host.RunSeconds(s);

    public void Dispose() => Ui.Dispose();
}
