/*
 * Tests how the world, its cities and countries, and the scene controllers behave together. Each
 * test that needs a game builds its own TestWorld, which makes a host current and is disposed at
 * the end of the test. Static members such as CityRecord.GetByID, World.CurrentCountry and Events
 * then answer for that world. Tests on area cells start from CityWithAreas and add the cell files
 * to the resources afterwards.
 */
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City;

public sealed class WorldTests
{
    /// <summary>
    /// IDs run on across the countries, so b1 is 2. It starts locked while the other two are open,
    /// which the unlocking test counts on.
    /// </summary>
    private static TestWorld TwoCountries() => new(() => new[]
    {
        ("A", new[] { TestWorld.City("a1", 0), TestWorld.City("a2", 1) }),
        ("B", new[] { TestWorld.City("b1", 2, unlocked: false) }),
    });

    [Fact]
    public void AllCities_lists_the_cities_country_by_country_and_their_ids_are_their_places()
    {
        using var t = TwoCountries();
        Assert.Equal(new[] { "a1", "a2", "b1" }, t.World.AllCities.Select(c => c.Name));
        Assert.Equal(new[] { 0, 1, 2 }, t.World.AllCities.Select(c => c.ID));
        // Looks for part of the message that the next test expects in full, so the two have to
        // change together.
        Assert.Equal(0, t.LogCount("stands at index"));
    }

    [Fact]
    public void A_city_whose_id_is_not_its_place_is_reported()
    {
        // The second city stands at index 1 but carries ID 5; the first is in order, so one line
        // is expected.
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a1", 0), TestWorld.City("a2", 5) }) });
        Assert.Equal(1, t.LogCount("city a2 has ID 5 but stands at index 1"));
    }

    [Theory]
    [InlineData(0, "a1")]
    [InlineData(2, "b1")]
    public void GetByID_and_GetByName_find_the_city(int id, string name)
    {
        using var t = TwoCountries();
        // Assert.Same asks for the very object held by the world, not an equal copy.
        Assert.Same(t[id], CityRecord.GetByID(id));
        Assert.Same(t[id], CityRecord.GetByName(name));
        Assert.DoesNotContain(t.Host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Failed_look_ups_log_and_return_nothing()
    {
        using var t = TwoCountries();
        Assert.Null(CityRecord.GetByID(7));
        // Differs from a1 in case alone, which shows that names are matched exactly.
        Assert.Null(CityRecord.GetByName("A1"));
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "City with id <7> not found"));
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "City A1 not found"));
    }

    [Fact]
    public void The_current_country_is_the_one_holding_the_open_city_and_an_unknown_name_has_none()
    {
        using var t = TwoCountries();
        // Building a world does not open a city; until Open is called there is no current country.
        Assert.Null(World.CurrentCountry);
        Assert.False(World.IsInitialized);
        t.Open(2);
        Assert.True(World.IsInitialized);
        Assert.Equal("B", World.CurrentCountry!.Name);
        Assert.True(t[2].IsCurrent);
        Assert.False(t[0].IsCurrent);

        // The log length is taken before the call to show that this look-up fails silently, unlike
        // GetByName, which logs an error.
        var before = t.Host.Log.Lines.Count;
        Assert.Null(Country.GetCountryByCityName("nowhere"));
        Assert.Equal(before, t.Host.Log.Lines.Count);
    }

    [Fact]
    public void SetCityUnlocked_unlocks_and_announces_every_time()
    {
        using var t = TwoCountries();
        var heard = new List<int>();
        var listener = Events.CityUnlocked.Subscribe(heard.Add);

        t.World.SetCityUnlocked(2);
        // The repeat is on purpose: the event is heard again, while the count of unlocked cities
        // below stays at 3.
        t.World.SetCityUnlocked(2);

        listener.Dispose();
        Assert.True(t[2].IsUnlocked);
        Assert.Equal(new[] { 2, 2 }, heard);
        Assert.Equal(3, t.World.GetUnlockedCitiesCount());
        // With three cities the last valid place is 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.SetCityUnlocked(3));
    }

    [Fact]
    public void Available_cells_are_the_initial_area_then_each_unlocked_area_in_order()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { CityWithAreas() }) });
        var r = t.Host.Runtime.Resources;
        // The digits join the city's ID 0 and the area's ID 99. The files are added after the
        // world is built, so this works because the cells are read when first asked for.
        r.AddText("PermanentData/Cities/Ville0/Area099", """{"Positions":[{"x":1,"y":1},{"x":2,"y":1}]}""");
        r.AddText("PermanentData/Cities/Ville0/Area00", """{"Positions":[{"x":5,"y":5}]}""");
        r.AddText("PermanentData/Cities/Ville0/Area01", """{"Positions":[{"x":7,"y":3},{"x":2,"y":1}]}""");
        var city = t[0];

        Assert.Equal(new[] { new Vector2Int(1, 1), new Vector2Int(2, 1) }, city.AvailableCells);
        // The initial area is unlocked and gives its cells, but it is not counted here.
        Assert.Equal(0, city.UnlockedAreasCount);

        // An area still in progress adds neither to the count nor to the cells, so (5, 5) of area
        // 0 is missing from the list below.
        city.Areas[0].Model.timeState = TimeState.Proceccing;
        city.Areas[1].Model.timeState = TimeState.Unlocked;
        Assert.Equal(1, city.UnlockedAreasCount);

        // The overlapping cell of area 1 repeats: nothing removes duplicates.
        Assert.Equal(
            new[] { new Vector2Int(1, 1), new Vector2Int(2, 1), new Vector2Int(7, 3), new Vector2Int(2, 1) },
            city.AvailableCells);
    }

    [Fact]
    public void A_missing_or_damaged_area_file_gives_no_cells_and_is_logged()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { CityWithAreas() }) });
        // The JSON breaks off in the middle of a cell, so the file exists but cannot be parsed.
        t.Host.Runtime.Resources.AddText("PermanentData/Cities/Ville0/Area00", "{\"Positions\":[{\"x\":1,");
        var city = t[0];
        // The area has to be unlocked, or its file would have no part in the available cells.
        city.Areas[0].Model.timeState = TimeState.Unlocked;

        // Asking for the cells is what loads the files, so this comes before the log checks.
        Assert.Empty(city.AvailableCells);
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "PermanentData/Cities/Ville0/Area099 is missing"));
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "Exception while parsing PermanentData/Cities/Ville0/Area00 data file"));
    }

    /// <summary>
    /// City 1 with area 12 and city 11 with area 2 both give 112, because nothing separates the
    /// numbers; the city's folder is what keeps such paths apart.
    /// </summary>
    [Theory]
    [InlineData(1, 12, "PermanentData/Cities/Ville/Area112")]
    [InlineData(11, 2, "PermanentData/Cities/Ville/Area112")]
    [InlineData(0, 99, "PermanentData/Cities/Ville/Area099")]
    public void Area_file_paths_join_the_two_numbers(int cityId, int areaId, string path) =>
        Assert.Equal(path, AreaModel.PositionsPath("Ville", cityId, areaId));

    [Fact]
    public void Adding_a_specialization_twice_logs_and_keeps_one()
    {
        using var t = TwoCountries();
        var city = t[0];
        var order = new List<string>();
        var listener = Events.SpecializationAdded.Subscribe(p => order.Add($"event {p.Currency} {p.City.Name}"));
        // Both hooks and the event listener write to one list, so the assert below can pin the
        // order in which they are told.
        CityRecord.MarketSpecializationAdded = (c, cur) => order.Add($"market {cur}");
        CityRecord.InterfaceSpecializationAdded = (c, cur) => order.Add($"interface {cur}");

        city.AddSpecialization(Currency.Wood);
        city.AddSpecialization(Currency.Wood);

        listener.Dispose();
        Assert.Equal(new[] { Currency.Wood }, city.Specializations);
        // Three entries, not six: the second call stops before telling anyone.
        Assert.Equal(new[] { "market Wood", "event Wood a1", "interface Wood" }, order);
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "a1 already contains Wood"));
    }

    [Fact]
    public void The_welcome_flag_is_not_part_of_the_city_record()
    {
        using var t = TwoCountries();
        var city = t[0];
        city.WelcomeScreenDisplayed = true;
        // System.Text.Json leaves out public fields unless this is set.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var json = JsonSerializer.Serialize(city, options);
        var back = JsonSerializer.Deserialize<CityRecord>(json, options)!;

        Assert.DoesNotContain(nameof(CityRecord.WelcomeScreenDisplayed), json, StringComparison.Ordinal);
        using (var doc = JsonDocument.Parse(json))
        {
            // Compares names and order exactly, so adding, renaming or moving a serialized member
            // of the city has to be matched here.
            Assert.Equal(
                new[] { "Name", "CountryName", "ID", "GridSize", "InitialCameraPosition", "Areas", "InitialArea", "Bank", "Specializations", "Market", "cityResources", "LastPlayDate", "IsUnlocked", "UnlockCashes" },
                doc.RootElement.EnumerateObject().Select(p => p.Name));
        }

        // The flag was true on the saved city; as it is not in the JSON, the copy comes back with
        // the default.
        Assert.False(back.WelcomeScreenDisplayed);
        Assert.Equal(city.Name, back.Name);
        Assert.Equal(city.GridSize, back.GridSize);
        // Compares the stored form of the amount rather than the readable one, so the round trip
        // must keep it unchanged.
        Assert.Equal(city.Bank.GetWallet(Currency.Soft).encryptedAmount, back.Bank.GetWallet(Currency.Soft).encryptedAmount);
    }

    [Fact]
    public void The_controller_tree_mirrors_the_world_and_follows_the_open_city()
    {
        using var t = TwoCountries();
        var controller = new Burgmark.Engine.Scene.SceneObject("WorldController").AddComponent<WorldController>();
        controller.Initialize(t.World);

        var countries = controller.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "A", "B" }, countries);
        // The tree goes from controller to country to city: second country, first city, which is
        // the city with ID 2.
        var b1 = controller.Transform.GetChild(1).GetChild(0).SceneObject;
        Assert.Equal("b1", b1.Name);
        Assert.Same(t[2], b1.GetComponent<CityController>()!.model);
        Assert.Same(t[2].Bank, b1.GetComponent<BankController>()!.model);
        Assert.Equal(3, controller.citiesDict.Count);
        Assert.All(t.World.AllCities, c => Assert.Same(c, controller.GetCity(c)!.model));

        // Initialize opens no city. After Open the controller gives the new one without being
        // initialized again.
        Assert.Null(controller.CurrentCity);
        t.Open(1);
        Assert.Same(t[1], controller.CurrentCity!.model);
    }

    /// <summary>
    /// A city with an unlocked initial area and two more areas left in their default state, which
    /// does not count as unlocked. The name and ID both go into the file paths the tests add.
    /// </summary>
    private static CityRecord CityWithAreas()
    {
        var city = TestWorld.City("Ville0", 0);
        city.InitialArea = new AreaModel { Id = 99, timeState = TimeState.Unlocked };
        city.Areas.Add(new AreaElement { Model = new AreaModel { Id = 0 } });
        city.Areas.Add(new AreaElement { Model = new AreaModel { Id = 1 } });
        return city;
    }
}
