/*
 * Spoils save files in a temporary folder and checks what the next launch makes of them: the state
 * it loads, the files it leaves behind and the lines it logs. Most tests begin with SaveTwice,
 * which leaves a last save and an older backup that differ in houses and play date, so a check can
 * tell which of the two was read. Launching is what reads the files, so the damage has to be in
 * place first; a test that needs the game's own JSON helpers for it opens the game with launch:
 * false and launches afterwards.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>A damaged or unwritable save never costs the player's progress.</summary>
public sealed class DamagedSaveTests
{
    /// <summary>
    /// Neither scrambled nor JSON, and compared byte for byte later to show that the file set aside
    /// is the damaged one, unchanged.
    /// </summary>
    private static readonly byte[] Garbage = "this is not a save {"u8.ToArray();

    /// <summary>Two saves: the first with one house (it becomes the backup), the last with a second house ten minutes later.</summary>
    private static (long FirstSave, long LastSave) SaveTwice(TempFolder folder)
    {
        // The game is quit and disposed before this returns, so callers can alter the files with
        // no game open on the folder.
        using var game = new GameLaunch(folder.Path);
        var saves = TwoHouses.SaveOneAndBuildAnotherLater(game);
        game.Quit();
        return saves;
    }

    [Theory]
    [InlineData(ProgressController.PlayerDataFileName)]
    [InlineData("Ashford0Data.txt")]
    public void ADamagedFileIsKeptAsideAndItsBackupIsRead(string damaged)
    {
        using var folder = new TempFolder();
        var (firstSave, lastSave) = SaveTwice(folder);
        File.WriteAllBytes(folder.File(damaged), Garbage);

        using var game = new GameLaunch(folder.Path);

        var player = ProgressController.PlayerData;
        var cityDamaged = damaged != ProgressController.PlayerDataFileName;
        // Each file falls back on its own. With the city damaged, the city has the first save's
        // single house while the player record keeps the last date; with the player file damaged,
        // both houses are there but the date is the first save's.
        Assert.Equal(cityDamaged ? ["Building Soft (10,1,5)"] : ["Building Soft (10,1,5)", "Building Soft (15,1,9)"], game.LiveBuildings());
        Assert.Equal(cityDamaged ? lastSave : firstSave, player.LastPlayDate);
        // Matched by prefix because the name goes on after the marker; Single also rules out a
        // second copy.
        var aside = Assert.Single(folder.Names(), n => n.StartsWith(damaged + SaveStore.CorruptMarker, StringComparison.Ordinal));
        Assert.Equal(Garbage, File.ReadAllBytes(folder.File(aside)));
        Assert.True(game.HasLogged(LogLevel.Error, damaged + " is damaged"));
        Assert.Equal("Ashford0", World.CurrentCity!.Name);
    }

    public static TheoryData<string> DamagedCityTexts => new() { "member twice", "Bank", "InitialArea", "Market" };

    /// <summary>A city file that is JSON but no city the game writes: a member written twice, or a record set to null.</summary>
    [Theory]
    [MemberData(nameof(DamagedCityTexts))]
    public void ACityFileWithAMemberTwiceOrANullRecordIsDamageAndItsBackupIsRead(string damage)
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        // Opened without launching, so that ReadJson can unscramble the file before the game loads
        // it.
        using var game = new GameLaunch(folder.Path, launch: false);
        var json = game.ReadJson("Ashford0Data.txt");
        if (damage == "member twice")
        {
            Assert.StartsWith("{\"Name\":\"Ashford0\",", json, StringComparison.Ordinal);
            // Skipping the old opening brace puts a second Name in front of the first:
            // {"Name":"Ashford0","Name":"Ashford0",... Both carry the same value, so only the
            // repetition can count as damage.
            json = "{\"Name\":\"Ashford0\"," + json[1..];
        }
        else
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
            // Without this check a renamed member would be added as a new null, and the test would
            // no longer damage an existing record.
            Assert.True(root.ContainsKey(damage));
            root[damage] = null;
            json = root.ToJsonString();
        }

        // Written over the file directly, so the backup stays the first save's.
        File.WriteAllText(folder.File("Ashford0Data.txt"), CryptographyService.Encrypt(json));

        game.Launch();

        Assert.Equal(["Building Soft (10,1,5)"], game.LiveBuildings());
        Assert.NotNull(World.CurrentCity);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), "the launch threw");
        Assert.Single(folder.Names(), n => n.StartsWith("Ashford0Data.txt" + SaveStore.CorruptMarker, StringComparison.Ordinal));
        Assert.True(game.HasLogged(LogLevel.Error, "Ashford0Data.txt is damaged"));
    }

    [Fact]
    public void TemporaryFilesLeftByCutOffWritesAreRemovedAtLaunchAndNothingElse()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        var left = new[] { "Ashford0Data.txt.tmp", "PlayerData.txt.bak.tmp", "SaveSet.txt.tmp" };
        foreach (var name in left)
        {
            File.WriteAllText(folder.File(name), "half a write");
        }

        // Shares the .tmp ending but belongs to no save file, so a clean-up that went by the
        // ending alone would fail here.
        File.WriteAllText(folder.File("notes.tmp"), "not the game's");

        using var game = new GameLaunch(folder.Path);

        Assert.Empty(folder.Names().Intersect(left));
        Assert.Contains("notes.tmp", folder.Names());
        Assert.Equal(["Building Soft (10,1,5)", "Building Soft (15,1,9)"], game.LiveBuildings());
    }

    [Fact]
    public void ACityWhoseFileAndBackupAreBothDamagedStartsFreshAndSaysSo()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        File.WriteAllBytes(folder.File("Ashford0Data.txt"), Garbage);
        File.WriteAllBytes(folder.File("Ashford0Data.txt.bak"), Garbage);

        using var game = new GameLaunch(folder.Path);

        Assert.Empty(game.LiveBuildings());
        // 500 is what a new city's soft wallet holds, so the city was started afresh and not
        // merely emptied of houses.
        Assert.Equal(500, game.City("Ashford0").Bank.GetWallet(Currency.Soft).Amount);
        Assert.True(game.HasLogged(LogLevel.Error, "Exception while parsing Ashford0 data file"));
        // One for the file and one for its backup: both are kept aside.
        Assert.Equal(2, folder.Names().Count(n => n.Contains(SaveStore.CorruptMarker, StringComparison.Ordinal)));
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void APlayerFileAndBackupBothDamagedGiveTheInitialRecordReportedAsAFailure()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);
        File.WriteAllBytes(folder.File(ProgressController.PlayerDataFileName), Garbage);
        File.WriteAllBytes(folder.File(ProgressController.PlayerDataFileName + ".bak"), Garbage);
        using var game = new GameLaunch(folder.Path, launch: false);
        var loaded = new List<PlayerData>();
        // Subscribed before the load, since the initial record arrives only through this event;
        // the out value is null on failure.
        Events.PlayerDataLoaded.Subscribe(loaded.Add);

        Assert.False(ProgressController.TryLoadPlayerData(out var data));

        Assert.Null(data);
        // The initial record is dated by the game's clock, which still stands at Start because
        // nothing has advanced it.
        Assert.Equal(GameLaunch.Start.Ticks, Assert.Single(loaded).LastPlayDate);
        Assert.True(game.HasLogged(LogLevel.Error, "neither the file nor its backup can be read"));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedTheOthersAreWrittenAndTheNextLaunchCompletesTheSet()
    {
        using var folder = new TempFolder();
        SaveTwice(folder);

        // A folder where the city file's temporary copy goes: the disk refuses that one write.
        Directory.CreateDirectory(folder.File("Ashford0Data.txt.tmp"));
        List<string> built;
        // The block closes this game before the folder is opened again below.
        using (var game = new GameLaunch(folder.Path))
        {
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 7), game.LastRefusal);
            built = game.LiveBuildings();
            game.Clock.AdvanceSeconds(60);
            game.Progress.SaveProgress();

            Assert.True(game.HasLogged(LogLevel.Error, "could not write Ashford0Data.txt"));
            Assert.Equal(game.Clock.Now.Ticks, game.ReadPlayer().LastPlayDate);
            // The city file still has the two houses of the last save, though three now stand in
            // the game; the player file above already carries the new date.
            Assert.Equal(2, game.SavedBuildings("Ashford0").Count);
            // The journal stays while the set is incomplete. The next launch finds the third house
            // even though the city file lacks it, and the journal is gone afterwards.
            Assert.Contains(SaveSet.JournalFileName, folder.Names());
        }

        // Frees the temporary name, so that the next launch can write the city file.
        Directory.Delete(folder.File("Ashford0Data.txt.tmp"));
        using var again = new GameLaunch(folder.Path);

        Assert.Equal(built, again.LiveBuildings());
        Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());
        Assert.True(again.HasLogged(LogLevel.Warning, "the last save was cut off"));
    }

    public static TheoryData<string, long> DamagedWallets => new()
    {
        // the currency the soft wallet (500) is saved under; the wood the city then holds (the first wood wallet wins)
        { "{\"currency\":5,", 500 },
        { "{\"currency\":42,", 120 },
        { "{\"currency\":-1,", 120 },
    };

    /// <summary>
    /// Only the wallet's currency number changes, not its amount. As 5, the soft wallet becomes a
    /// second wood wallet and, coming first, wins with its 500; as 42 or -1 it matches no currency
    /// and is dropped, which leaves the city's own 120 wood.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedWallets))]
    public void AWalletSavedTwiceOrOfNoCurrencyIsDroppedAndTheCityOpens(string damaged, long wood)
    {
        const string saved = "{\"currency\":0,";
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Quit();
        }

        using var game = new GameLaunch(folder.Path, launch: false);
        var json = game.ReadJson("Ashford0Data.txt");
        // Finds the first wallet saved under 0. Were there none, the index would be -1 and the
        // slice below would throw, so the test cannot pass on an undamaged file.
        var at = json.IndexOf(saved, StringComparison.Ordinal);
        game.WriteJson("Ashford0Data.txt", json[..at] + damaged + json[(at + saved.Length)..]);

        game.Launch();

        var bank = game.City("Ashford0").Bank;
        // Equal counts mean that no currency is left with two wallets.
        Assert.Equal(bank.Wallets.Select(w => w.currency).Distinct().Count(), bank.Wallets.Length);
        Assert.True(bank.Wallets.All(w => Enum.IsDefined(w.currency)));
        Assert.Equal(wood, bank.GetWallet(Currency.Wood).Amount);
        Assert.True(game.HasLogged(LogLevel.Error, "they are dropped"));
        // Dropping a wallet is logged as an error, never as an exception, and the launch still
        // reaches the idle state.
        Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), "the launch threw");
        Assert.Equal(State.idle, StateController.CurrentState);
    }
}
