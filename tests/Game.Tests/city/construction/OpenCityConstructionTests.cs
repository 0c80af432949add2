/*
 * Runs a ConstructionSite against the open city's real wallets through OpenCityEconomy, and checks
 * the guard that merges a saved city file into its authored record. Open builds the world and the
 * site; the tests then create a block, release it and compare the wallet before and after.
 * Creating a block costs nothing: money moves on Release and returns on Grab.
 */
using Burgmark.Game.Tests.City;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City.Construction;

/// <summary>Construction in a running game: the shipped settings and specializations, the open city's wallets.</summary>
public class OpenCityConstructionTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which is why each test holds it in a
    /// using variable.
    /// </summary>
    private static (TestWorld World, ConstructionSite Site) Open(long soft, long wood = 0)
    {
        // The world is opened before the site is made, so the site's economy has an open city to
        // draw on.
        var t = new TestWorld(() => new[] { ("MedievaLand", new[] { TestWorld.City("home", 0, soft: soft, wood: wood) }) }).Open(0);
        var site = new ConstructionSite(new Grid(), new OpenCityEconomy())
        {
            Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>(),
        };
        site.Initialize(new Vector3Int(20, 8, 20));
        StateController.CurrentState = State.idle;
        return (t, site);
    }

    [Fact]
    public void TheFirstHouseCostsAHundredAndAGrabPaysItBack()
    {
        var (t, site) = Open(soft: 150);
        using var _ = t;
        site.SelectedSpecialization = Currency.Soft;
        var block = (Block)site.CreateCell(StructureTypes.Building, new Vector3Int(8, 1, 8))!;

        // The price is read while the block is still unpaid; the release then takes 150 down to
        // 50.
        Assert.Equal(new[] { "Soft 100" }, block.Building!.GetPrice().Select(c => $"{c.currency} {c.amount}"));
        Assert.True(block.Release().IsAllowed);
        Assert.Equal(50, t.Amount(0, Currency.Soft));

        // Grabbing a placed block refunds the full 100, so picking a house up and putting it down
        // again loses no money.
        Assert.True(block.Grab());
        Assert.Equal(150, t.Amount(0, Currency.Soft));
    }

    [Fact]
    public void TheCityWalletDecidesTheReleaseAndTheCubeFollowsIt()
    {
        var (t, site) = Open(soft: 99);
        using var _ = t;
        var block = (Block)site.CreateCell(StructureTypes.Building, new Vector3Int(8, 1, 8))!;
        var cube = block.AccesCubeGO!.GetComponent<AccessCube>()!;
        // 99 is one short of the first house's price of 100, so the cube starts out refusing.
        Assert.False(cube.IsAllowed);

        // The block is not touched here; the wallet change alone turns the cube.
        Assert.True(t.Economy.Change(1, Currency.Soft));
        Assert.True(cube.IsAllowed);

        Assert.True(t.Economy.Change(-1, Currency.Soft));
        // Release checks the wallet again at that moment, so the permission shown a step earlier
        // does not carry over. A refusal takes no money and leaves no block counted on the site.
        Assert.Equal(Build.DenyReasons.RunOutOfMoney, block.Release().DenyReason);
        Assert.Equal(99, t.Amount(0, Currency.Soft));
        Assert.Equal(0, site.BlocksCount);
    }

    [Fact]
    public void TheEconomySumsTheSitesBuildings()
    {
        var (t, site) = Open(soft: 1000);
        using var _ = t;
        // Connects the site to the economy, whose house list is read below through
        // EconomyController.
        site.ServeEconomy();
        ((Block)site.CreateCell(StructureTypes.Building, new Vector3Int(8, 1, 8))!).Release();

        var houses = EconomyController.HouseBuildings!().ToList();

        Assert.Same(site.houseBuildingList[0], Assert.Single(houses));
        Assert.True(houses[0].Revenue > 0);
    }

    /// <summary>
    /// The last row exceeds the limit by one on z alone, which is enough to drop the whole saved
    /// size for the authored 20, 8, 20; sides are not clamped singly.
    /// </summary>
    public static TheoryData<string, int, string, Vector3Int, Vector3Int> SavedCities => new()
    {
        // saved name, saved ID, saved country, saved grid size, grid size kept
        { "home", 0, "MedievaLand", new Vector3Int(26, 8, 26), new Vector3Int(26, 8, 26) },
        { "../../elsewhere", 7, "Nowhere", new Vector3Int(30, 8, 30), new Vector3Int(30, 8, 30) },
        { "home", 0, "MedievaLand", new Vector3Int(0, 8, 26), new Vector3Int(20, 8, 20) },
        { "home", 0, "MedievaLand", new Vector3Int(-26, 8, 26), new Vector3Int(20, 8, 20) },
        { "home", 0, "MedievaLand", new Vector3Int(100000, 100000, 100000), new Vector3Int(20, 8, 20) },
        { "home", 0, "MedievaLand", new Vector3Int(256, 64, 257), new Vector3Int(20, 8, 20) },
    };

    // The name names the city's files and the ID is its place in the world: a file never changes either, and a grid
    // size no grid could have is refused with an error.
    [Theory]
    [MemberData(nameof(SavedCities))]
    public void ACityFileNeverRenamesTheCityNorSizesItsGridOutOfBounds(string name, int id, string country, Vector3Int size, Vector3Int kept)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var authored = new CityRecord { Name = "home", ID = 0, CountryName = "MedievaLand", GridSize = new Vector3Int(20, 8, 20) };
        var fromFile = new CityRecord { Name = name, ID = id, CountryName = country, GridSize = size, IsUnlocked = true };

        var city = CityFileGuard.Apply(authored, fromFile);

        Assert.Equal(("home", 0, "MedievaLand"), (city.Name, city.ID, city.CountryName));
        Assert.Equal(kept, city.GridSize);
        // Other saved state still comes through: the unlocked flag is set only in the file's
        // record.
        Assert.True(city.IsUnlocked);
        // An error is logged exactly when the size was replaced, so a valid file must stay silent.
        Assert.Equal(kept != size, host.Log.Contains(LogLevel.Error, "grid size"));
        // Initialize throws on a size out of range, so this proves the kept size is usable.
        new Grid().Initialize(city.GridSize);
    }
}
