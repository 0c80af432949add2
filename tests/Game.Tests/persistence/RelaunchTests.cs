/*
 * Builds a small town, saves it by quitting or changing city, and compares the city that comes
 * back with the one that was left. The tests compare sorted-out lists of buildings, from the live
 * site or from the save file, and wallet amounts by city and currency. A game created with launch:
 * false serves to read or edit the files without loading them first. The last tests load damaged
 * city files and check that the bad parts are left out while the rest is rebuilt.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>Build, save, start again: the city comes back as it was left.</summary>
public sealed class RelaunchTests
{
    /// <summary>Three buildings: a house of three blocks (two floors), a one-block house apart, a two-block bakery.</summary>
    private static void BuildTown(GameLaunch game)
    {
        game.Host.Runtime.MakeCurrent();
        game.Fund();
        // Touching blocks of one currency join into one building: the first three make one house,
        // and the block at x 15 stands alone. The town has six blocks in three buildings, numbers
        // the tests below rely on.
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 11, 1, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 2, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 15, 1, 9), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 8, 1, 8), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 8, 1, 9), game.LastRefusal);
    }

    /// <summary>
    /// Keys look like "Ashford0 Soft". A currency held twice in one bank would make ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, long> Wallets(World world) =>
        world.AllCities.SelectMany(c => c.Bank.Wallets.Select(w => ($"{c.Name} {w.Currency}", w.Amount))).ToDictionary(p => p.Item1, p => p.Item2);

    [Fact]
    public void ACityBuiltSavedAndStartedAgainHasTheSameBuildingsAndWallets()
    {
        using var folder = new TempFolder();
        List<string> built;
        Dictionary<string, long> wallets;
        using (var game = new GameLaunch(folder.Path))
        {
            BuildTown(game);
            // Taken before the quit, so the comparison is with the live town and not with what was
            // written.
            built = game.LiveBuildings();
            wallets = Wallets(game.World);
            game.Quit();
        }

        // Guards the comparison below, which two empty lists would also pass.
        Assert.Equal(3, built.Count);
        var sessions = new List<SessionStart>();
        // SessionStarted is published during the launch, so the subscription has to be in place
        // before it.
        using var again = new GameLaunch(folder.Path, new Scenes.IngameOptions { Configure = _ => Events.SessionStarted.Subscribe(sessions.Add) });

        Assert.Equal("Ashford0", World.CurrentCity!.Name);
        Assert.Equal(built, again.LiveBuildings());
        Assert.Equal(wallets, Wallets(again.World));
        Assert.Equal(6, again.Site.BlocksCount);
        Assert.Equal(6, Assert.Single(sessions).Blocks);
        Assert.True(again.Site.houseBuildingList.All(b => !b.Cells.OfType<Block>().Any(c => !c.IsPlaced)), "every rebuilt block is placed");
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void TheRebuiltCityIsSavedAgainWithTheSameBuildings()
    {
        using var folder = new TempFolder();
        List<string> first;
        using (var game = new GameLaunch(folder.Path))
        {
            BuildTown(game);
            game.Quit();
        }

        using (var game = new GameLaunch(folder.Path))
        {
            // A launch writes nothing by itself, so this still reads the first run's file. The
            // quit below then overwrites it with the rebuilt city.
            first = game.SavedBuildings("Ashford0");
            game.Quit();
        }

        using var last = new GameLaunch(folder.Path, launch: false);
        Assert.Equal(3, first.Count);
        Assert.Equal(first, last.SavedBuildings("Ashford0"));
    }

    [Fact]
    public void ChangingCityWritesEveryFileBeforeTheOldCityIsClearedAndReopensItFromItsRecord()
    {
        using var game = GameLaunch.Fresh();
        BuildTown(game);
        var ashford = game.LiveBuildings();
        var thornbury = game.City("Thornbury1");
        var savedAtClear = new List<string>();
        var changed = new List<string>();
        // Reads the file at the moment of clearing. If the save came after the clearing, the town
        // just built would not be in it yet.
        Events.LevelCleared.Subscribe(() => savedAtClear = game.SavedBuildings("Ashford0"));
        Events.CityChanged.Subscribe(c => changed.Add(c.Name));

        game.Progress.ChangeCity(thornbury);

        Assert.Equal(ashford, savedAtClear);
        Assert.Empty(game.LiveBuildings());
        Assert.Same(thornbury, World.CurrentCity);
        Assert.Equal(["Thornbury1"], changed);
        // The site takes over the grid of the city it opens, here 28 by 9 by 28.
        Assert.Equal(new Vector3Int(28, 9, 28), game.Site.GridSize);

        game.Progress.ChangeCity(game.City("Ashford0"));

        Assert.Equal(ashford, game.LiveBuildings());
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void ChangingToTheOpenCitySavesClearsAndReopensIt()
    {
        using var game = GameLaunch.Fresh();
        BuildTown(game);
        var before = game.LiveBuildings();
        var saves = game.SavesWritten;
        var cleared = 0;
        Events.LevelCleared.Subscribe(() => cleared++);

        // Naming the open city is not a shortcut: it goes through one save, one clearing and a
        // reopening like any other change.
        game.Progress.ChangeCity(World.CurrentCity!);

        Assert.Equal(saves + 1, game.SavesWritten);
        Assert.Equal(1, cleared);
        Assert.Equal(before, game.LiveBuildings());
    }

    [Fact]
    public void SavedBlocksOutsideTheGridAreLeftOutAndDroppedAtTheNextSave()
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            BuildTown(game);
            game.Quit();
        }

        using (var game = new GameLaunch(folder.Path, launch: false))
        {
            var json = game.ReadJson("Ashford0Data.txt");

            // The lone house moves off the grid; the bakery gets a second floor in the sky.
            json = json.Replace("{\"x\":15,\"y\":1,\"z\":9}", "{\"x\":400,\"y\":1,\"z\":9}", StringComparison.Ordinal)
                .Replace("{\"x\":8,\"y\":1,\"z\":9}", "{\"x\":8,\"y\":1,\"z\":9},{\"x\":8,\"y\":60,\"z\":9},{\"x\":1e30,\"y\":1,\"z\":1}", StringComparison.Ordinal);
            game.WriteJson("Ashford0Data.txt", json);
            game.Launch();

            // Six blocks less the moved house leave five, and that house had no other block, so
            // two buildings remain. The positions added to the bakery count for nothing.
            Assert.Equal(5, game.Site.BlocksCount);
            Assert.Equal(2, game.Site.buildingList.Count);
            game.Quit();
        }

        using var last = new GameLaunch(folder.Path, launch: false);
        // The save after the load holds only what was rebuilt, so the positions off the grid are
        // gone from the file too.
        Assert.Equal(
            ["Building Bread (8,1,8) (8,1,9)", "Building Soft (10,1,5) (10,2,5) (11,1,5)"],
            last.SavedBuildings("Ashford0"));
    }

    [Fact]
    public void ASavedBuildingOfAnUnknownKindOrCurrencyIsLeftOutWithAnError()
    {
        using var game = GameLaunch.Fresh(launch: false);
        var city = new Burgmark.Game.City.City { Name = "Ashford0", ID = 0, IsUnlocked = true, GridSize = new Vector3Int(26, 8, 26) };
        // An enum cast accepts any number, so 42 and 9 reach the file as values the game does not
        // know. The third building is valid and must survive its neighbours.
        CityFile.SetBuildings(city, [
            new BuildingData((Currency)42, StructureTypes.Building) { BlockPositions = { new(10, 1, 5) } },
            new BuildingData(Currency.Soft, (StructureTypes)9) { BlockPositions = { new(12, 1, 6) } },
            new BuildingData(Currency.Soft, StructureTypes.Building) { BlockPositions = { new(15, 1, 9) } },
        ]);
        game.WriteJson("Ashford0Data.txt", CityFile.ToJson(city, game.Host.Runtime.Services.Json));

        game.Launch();

        Assert.Equal(["Building Soft (15,1,9)"], game.LiveBuildings());
        // The error has to carry the number that was read, so that the bad entry can be found in
        // the file.
        Assert.True(game.HasLogged(LogLevel.Error, "currency 42"));
        Assert.True(game.HasLogged(LogLevel.Error, "kind 9"));
    }
}
