/*
 * Pins what the saves look like on disk and how far a damaged or foreign file can reach into the
 * game. Most tests run a game in a folder of its own, quit it so that the files are written, then
 * read the text back. Those that try a prepared file put it in place before the launch or load
 * that reads it. Where several runs share a folder, each game is disposed before the next opens
 * it. The last test skips the disk and takes a city through its JSON text and back.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>The player file and the city files as they stand on disk, and what a file may not change.</summary>
public sealed class SaveFileFormatTests
{
    /// <summary>
    /// Gives the names at the top level only, in the order they stand in the text, so comparing
    /// them with a list pins the order too. ToArray copies the names out before the document is
    /// disposed.
    /// </summary>
    private static string[] Members(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>
    /// Both lists are compared in order, so a member added, renamed, moved or dropped in the record
    /// fails here.
    /// </summary>
    [Fact]
    public void ThePlayerFileHoldsTheRecordsMembersInOrderScrambled()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path);
        game.Quit();

        var raw = File.ReadAllText(folder.File(ProgressController.PlayerDataFileName));
        // A member name missing from the raw text, yet present in what ReadJson returns, shows
        // that the file is scrambled and not merely short of that member.
        Assert.DoesNotContain("LastOpenedCityName", raw, StringComparison.Ordinal);
        var json = game.ReadJson(ProgressController.PlayerDataFileName);
        Assert.Equal(
            [
                "LastOpenedCityName", "LastPlayDate", "Tutorial", "AppVersion", "InstallDate", "SessionId", "LearnedHints", "Prefs",
                "isRated", "LastRateScreenShowDate", "Transfer", "IsDoubleIncome", "CurrentAutomationTime", "AdsEnabled",
                "AdsViewCount", "RewardTakeCount", "RewardAvailbleInTime", "RateGiven", "LastPlayDateUtc",
            ],
            Members(json));
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(
            ["SelectedLanguage", "Sensitivity", "QualityLevel", "CloudsEnabled", "BlockAnimationEnabled", "RoadsUpdateEnabled", "SoundOff", "MusicOff", "iOSNotificationsRegistered", "NotifySuggestionTime"],
            root.GetProperty("Prefs").EnumerateObject().Select(p => p.Name));
        Assert.Equal(["StepID", "StepName", "CachedGoals"], root.GetProperty("Tutorial").EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ashford0", root.GetProperty("LastOpenedCityName").GetString());
        Assert.Equal(4, root.GetProperty("Prefs").GetProperty("QualityLevel").GetInt32());
        Assert.Equal(0, root.GetProperty("Transfer").GetProperty("Cash").GetProperty("amount").GetInt64());
        Assert.True(root.GetProperty("AdsEnabled").GetBoolean());
    }

    /// <summary>
    /// The welcome flag is set to true before the save, so its absence from the file cannot come
    /// from a writer that skips members holding their default value.
    /// </summary>
    [Fact]
    public void ACityFileHoldsTheWholeCityInItsOrderWithTheRunTimeMembersLeftOut()
    {
        using var game = GameLaunch.Fresh();
        game.City("Ashford0").WelcomeScreenDisplayed = true;
        game.Quit();

        var json = game.ReadJson("Ashford0Data.txt");
        Assert.Equal(
            ["Name", "CountryName", "ID", "GridSize", "InitialCameraPosition", "Areas", "InitialArea", "Bank", "Specializations", "Market", "Buildings", "cityResources", "LastPlayDate", "IsUnlocked", "UnlockCashes"],
            Members(json));
        Assert.DoesNotContain("WelcomeScreenDisplayed", json, StringComparison.Ordinal);
        Assert.DoesNotContain("AwayTimeDumped", json, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(json);
        var area = doc.RootElement.GetProperty("Areas")[0].GetProperty("Model");
        Assert.Equal(["EntrancePosition", "timeState", "duration", "currentTime", "Id", "Price", "Currency"], area.EnumerateObject().Select(p => p.Name));
        var wallet = doc.RootElement.GetProperty("Bank").GetProperty("Wallets")[0];
        Assert.Equal(["currency", "encryptedAmount", "isUnlocked", "Revenue", "SpecRevenueMultiplier"], wallet.EnumerateObject().Select(p => p.Name));
        // The amount is held as text, and the plain figure 500 must not be readable even once the
        // file itself is unscrambled.
        Assert.NotEqual("500", wallet.GetProperty("encryptedAmount").GetString());
        // The raw text is compared, which pins the order x, y, z and the lack of spaces as well as
        // the numbers.
        Assert.Equal("""{"x":26,"y":8,"z":26}""", doc.RootElement.GetProperty("GridSize").GetRawText());
    }

    /// <summary>
    /// One quit in an empty folder leaves one city file and the player file. There are no .bak
    /// files yet, as neither file had an earlier version to keep.
    /// </summary>
    [Fact]
    public void OnlyUnlockedCitiesAreWritten()
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Quit();
        }

        Assert.Equal(["Ashford0Data.txt", "PlayerData.txt"], folder.Names());
    }

    [Fact]
    public void WithTheScramblerOffTheFilesArePlainJson()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path, tune: s =>
        {
            // As the asset would have it at load: the switch is applied when the asset is.
            s.IsCryptographyEnabled = false;
            s.Initialize();
        });
        game.Quit();

        // Read straight from disk and not through ReadJson, so the text seen is exactly what was
        // written.
        Assert.StartsWith("{\"LastOpenedCityName\":\"Ashford0\"", File.ReadAllText(folder.File(ProgressController.PlayerDataFileName)), StringComparison.Ordinal);
        Assert.StartsWith("{\"Name\":\"Ashford0\"", File.ReadAllText(folder.File("Ashford0Data.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void AnOlderPlayerFileWithoutTutorialOrPreferencesGetsTheirInitialValues()
    {
        using var game = GameLaunch.Fresh(launch: false);
        game.WriteJson(ProgressController.PlayerDataFileName, """{"LastOpenedCityName":"Kingsbridge2","LastPlayDate":0,"SessionId":3}""");

        game.Launch();

        var player = ProgressController.PlayerData;
        Assert.Equal("Kingsbridge2", World.CurrentCity!.Name);
        Assert.Equal(0, player.Tutorial!.StepID);
        Assert.Equal(0.6f, player.Prefs!.Sensitivity);
        Assert.Equal(4, player.Prefs.QualityLevel);
        // A last play date of 0 lies much further back than the session length, so this load
        // counts a new session: 3 becomes 4.
        Assert.Equal(4, player.SessionId);
    }

    /// <summary>
    /// The limit itself still belongs to the old session: 30 minutes keep 3, 31 give 4. However
    /// long the break, one session is added, so 400 days also give 4.
    /// </summary>
    public static TheoryData<double, int> Breaks => new()
    {
        // minutes since the last save, session number after loading (it was 3; the session length is 30 minutes)
        { 10, 3 },
        { 30, 3 },
        { 31, 4 },
        { 60 * 24 * 400, 4 },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ALoadAfterABreakLongerThanTheSessionLengthStartsANewSession(double minutes, int session)
    {
        using var game = GameLaunch.Fresh(launch: false);
        // Counting back from the game's own clock makes the break exact, which the case on the 30
        // minute limit needs.
        var saved = game.Clock.Now.AddMinutes(-minutes).Ticks;
        game.WriteRecord(ProgressController.PlayerDataFileName, new PlayerData { LastOpenedCityName = "Ashford0", LastPlayDate = saved, SessionId = 3 });

        Assert.True(ProgressController.TryLoadPlayerData(out var data));

        Assert.Equal(session, data!.SessionId);
    }

    /// <summary>
    /// Three runs share the folder: the first stores its day without the time, the second, three
    /// days later, must keep that day, and the third, with the player file gone, must store its
    /// own. The city file stays throughout, so the date hangs on the player file alone.
    /// </summary>
    [Fact]
    public void TheInstallDateIsKeptOnceThePlayerFileExistsAndSetAfreshWhenItIsGone()
    {
        using var folder = new TempFolder();
        long installed;
        using (var game = new GameLaunch(folder.Path))
        {
            game.Quit();
            installed = game.ReadPlayer().InstallDate;
            Assert.Equal(game.Clock.Now.Date.Ticks, installed);
        }

        var later = new ManualClock(GameLaunch.Start.AddDays(3));
        using (var game = new GameLaunch(folder.Path, clock: later))
        {
            game.Quit();
            Assert.Equal(installed, game.ReadPlayer().InstallDate);
        }

        // Matching by prefix also takes PlayerData.txt.bak, which the second run leaves, so no
        // copy of the first date remains.
        foreach (var f in folder.Names().Where(n => n.StartsWith(ProgressController.PlayerDataFileName, StringComparison.Ordinal)))
        {
            File.Delete(folder.File(f));
        }

        using (var game = new GameLaunch(folder.Path, clock: new ManualClock(GameLaunch.Start.AddDays(5))))
        {
            game.Quit();
            Assert.Equal(GameLaunch.Start.AddDays(5).Date.Ticks, game.ReadPlayer().InstallDate);
        }
    }

    /// <summary>
    /// A foreign side is not refused as such: 30 is taken over, while 100000 and -4 give way to the
    /// city's own 26. Name, ID and country are not taken from the file in any row.
    /// </summary>
    public static TheoryData<string, int, string, int, int> ForeignIdentities => new()
    {
        // name, ID and country the file gives itself; grid side it gives; grid side kept
        { "../../elsewhere", 7, "Nowhere", 30, 30 },
        { "Thornbury1", 1, "MedievaLand", 26, 26 },
        { "Ashford0", 0, "MedievaLand", 100000, 26 },
        { "Ashford0", 0, "MedievaLand", -4, 26 },
    };

    [Theory]
    [MemberData(nameof(ForeignIdentities))]
    public void ACityFileNeverRenamesRenumbersOrOversizesItsCity(string name, int id, string country, int side, int kept)
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Quit();
        }

        using (var game = new GameLaunch(folder.Path, launch: false))
        {
            // Replace leaves the text as it is where nothing matches, so these patterns must
            // follow the compact form of the file to the character. The match is case-sensitive,
            // so the areas' "Id" is not touched. With a side of 100000 the grid begins {"x":100000
            // and keeps its y and z.
            var json = game.ReadJson("Ashford0Data.txt")
                .Replace("\"Name\":\"Ashford0\"", $"\"Name\":\"{name}\"", StringComparison.Ordinal)
                .Replace("\"ID\":0", $"\"ID\":{id}", StringComparison.Ordinal)
                .Replace("\"CountryName\":\"MedievaLand\"", $"\"CountryName\":\"{country}\"", StringComparison.Ordinal)
                .Replace("\"GridSize\":{\"x\":26", $"\"GridSize\":{{\"x\":{side}", StringComparison.Ordinal);
            game.WriteJson("Ashford0Data.txt", json);
            game.Launch();

            // Taken by its place in the list, because the name is the very thing the file tries to
            // change.
            var city = game.World.AllCities[0];
            Assert.Equal(("Ashford0", 0, "MedievaLand"), (city.Name, city.ID, city.CountryName));
            Assert.Same(city, World.CurrentCity);
            Assert.Equal(kept, city.GridSize.x);
            Assert.Equal(kept, game.Site.GridSize.x);
            game.Quit();
        }

        // The second quit must write under the city's own name: had the file's name been adopted,
        // a Thornbury1Data.txt would stand here.
        Assert.Equal(["Ashford0Data.txt", "Ashford0Data.txt.bak", "PlayerData.txt", "PlayerData.txt.bak"], folder.Names());
    }

    /// <summary>
    /// The date is the largest 64-bit number, beyond the last tick a DateTime can hold. It must
    /// cost only a logged error: the time away is zero and the launch still reaches idle.
    /// </summary>
    [Fact]
    public void ASavedDateNoClockCanShowIsReadAsNow()
    {
        using var game = GameLaunch.Fresh(launch: false);
        game.WriteJson(ProgressController.PlayerDataFileName, """{"LastOpenedCityName":"Ashford0","LastPlayDate":9223372036854775807}""");

        game.Launch();

        Assert.Equal(TimeSpan.Zero, ProgressController.GetOfflineTime());
        Assert.True(game.HasLogged(LogLevel.Error, "is not a date"));
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    /// <summary>
    /// Loading is all or nothing. Specializations stand before IsUnlocked in the file, so a reader
    /// that applied values as it went would have added 5 before failing on "yes"; the city must
    /// still have only 0 and 2, Soft and Bread.
    /// </summary>
    [Fact]
    public void ACityFileWithOneBadValueChangesNothingOfTheCity()
    {
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Quit();
        }

        // The file's only copy gains a specialization, but a value near its end is of the wrong kind.
        using var game = new GameLaunch(folder.Path, launch: false);
        var json = game.ReadJson("Ashford0Data.txt");
        var rich = json.Replace("\"Specializations\":[0,2]", "\"Specializations\":[0,2,5]", StringComparison.Ordinal)
            .Replace("\"IsUnlocked\":true", "\"IsUnlocked\":\"yes\"", StringComparison.Ordinal);
        // Guards the test itself: had neither replacement matched, the file would be sound and the
        // checks below would prove nothing.
        Assert.NotEqual(json, rich);
        File.WriteAllText(folder.File("Ashford0Data.txt"), CryptographyService.Encrypt(rich));
        Assert.DoesNotContain("Ashford0Data.txt.bak", folder.Names());

        game.Launch();

        var city = game.City("Ashford0");
        Assert.Equal([Currency.Soft, Currency.Bread], city.Specializations);
        Assert.True(city.IsUnlocked);
        Assert.True(game.HasLogged(LogLevel.Error, "Exception while parsing Ashford0 data file"));
    }

    /// <summary>
    /// Files the game did not write, such as notes.txt, go too, while the copy marked corrupt and
    /// the subfolder stay. RateGiven is set first so that a record merely kept in memory would
    /// show.
    /// </summary>
    [Fact]
    public void ClearingTheSavesDeletesEveryFileOfTheFolderButDamagedCopiesAndForgetsTheRecord()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path);
        game.Progress.SaveProgress();
        File.WriteAllText(folder.File("notes.txt"), "mine");
        File.WriteAllText(folder.File("PlayerData.txt.corrupt-20300501-120000"), "kept");
        Directory.CreateDirectory(folder.File("screenshots"));
        ProgressController.PlayerData.RateGiven = true;

        ProgressController.ClearData();

        Assert.Equal(["PlayerData.txt.corrupt-20300501-120000"], folder.Names());
        Assert.True(Directory.Exists(folder.File("screenshots")));
        Assert.False(ProgressController.PlayerData.RateGiven);
        Assert.True(ProgressController.IsFirstRun);
    }

    [Fact]
    public void ACityFileWritesItsBuildingsAndTextsInTheFormOlderBuildsWroteAndReadBack()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path);
        var city = game.City("Ashford0");
        city.CountryName = "Zürich \"Nord\" <Бург> \\ & 'x'";
        CityFile.SetBuildings(city,
        [
            new BuildingData(Currency.Soft, StructureTypes.Building) { BlockPositions = [new(10f, 1f, 5f), new(0.1f, -2.5f, 1e-5f)] },
            new BuildingData(Currency.Bread, StructureTypes.Market) { BlockPositions = [new(float.NaN, 16777216f, float.NegativeInfinity), new(-0f, 3.4028235e38f, 1.17549435e-38f)] },
            new BuildingData(Currency.Wood, StructureTypes.Building),
        ]);

        var text = CityFile.ToJson(city, game.Host.Runtime.Services.Json);

        using var doc = JsonDocument.Parse(text);
        // Types and currencies are written as numbers. NaN and infinity, which JSON numbers cannot
        // express, become 0, while negative zero keeps its sign. Floats take their shortest form
        // that reads back the same, so 1.17549435e-38 becomes 1.1754944E-38, and a building
        // without blocks gets an empty list.
        Assert.Equal(
            """[{"Type":0,"Currency":0,"BlockPositions":[{"x":10,"y":1,"z":5},{"x":0.1,"y":-2.5,"z":1E-05}]},{"Type":2,"Currency":2,"BlockPositions":[{"x":0,"y":16777216,"z":0},{"x":-0,"y":3.4028235E+38,"z":1.1754944E-38}]},{"Type":0,"Currency":5,"BlockPositions":[]}]""",
            doc.RootElement.GetProperty(CityFile.BuildingsMember).GetRawText());
        // Only the quotes and the backslash are escaped; letters beyond ASCII, angle brackets, the
        // ampersand and the apostrophe stand as they are.
        Assert.Contains("\"CountryName\":\"Zürich \\\"Nord\\\" <Бург> \\\\ & 'x'\"", text, StringComparison.Ordinal);

        // Compact, with the escapes the files have always had: the text is what a tree of its own values writes.
        var relaxed = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(text)!.ToJsonString(relaxed), text);

        // Emptied first, so the buildings compared below can only have come from the text. The NaN
        // and the infinity come back as the 0 they were written as.
        CityFile.SetBuildings(city, []);
        CityFile.Overwrite(text, city, game.Host.Runtime.Services.Json);
        Assert.Equal(
            ["Building Soft (0.1,-2.5,1E-05) (10,1,5)", "Market Bread (-0,3.4028235E+38,1.1754944E-38) (0,16777216,0)", "Building Wood "],
            CityFile.Buildings(city).Select(GameLaunch.Describe));
    }
}
