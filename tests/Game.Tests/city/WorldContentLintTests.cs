/*
 * Starts a headless host on the shipped content, then runs WorldLint.Check on the world and
 * specialization texts as they are and on damaged copies. Damage goes in by two routes: Mutate and
 * the record test edit the JSON and pass the new text to the lint, while other tests put a bad
 * file into the host's resources with AddText. The expected strings are fragments of problem
 * lines, so a case passes even when the same damage raises further problems. The last test feeds
 * damaged text to WorldContent.CreateWorld instead, to see what the game itself makes of it.
 */
using System.Text.Json.Nodes;

namespace Burgmark.Game.Tests.City;

/// <summary>The world data lint: the shipped content passes, and each kind of bad data is caught.</summary>
public sealed class WorldContentLintTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a text added to this host's
    /// resources by one case does not reach the next.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _world;
    private readonly string _specializations;

    public WorldContentLintTests()
    {
        // The runtime is made current before the tests touch Settings.Data, which is reached
        // statically and takes no host as an argument.
        _host.Runtime.MakeCurrent();
        // A missing resource gives a null reference here, so the whole class fails in its
        // constructor rather than in one test.
        _world = _host.Runtime.Resources.LoadText(WorldContent.ResourcePath)!.Text;
        _specializations = _host.Runtime.Resources.LoadText(Specializations.ResourcePath)!.Text;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_world_passes_the_lint()
    {
        var problems = WorldLint.Check(_host.Runtime.Resources, _world, _specializations, Settings.Data);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_shipped_world_has_three_countries_of_three_cities_and_a_playable_start()
    {
        var world = WorldContent.CreateWorld(_host.Runtime.Resources);
        // Stricter than the lint, which accepts a style name in any place: this pins the three
        // names in the order of StyleCountries.
        Assert.Equal(WorldLint.StyleCountries, world.Countries.Select(c => c.Name));
        Assert.All(world.Countries, c => Assert.Equal(3, c.Cities.Count));
        // IDs run on from one country to the next, 0 to 8, rather than starting again at 0 in
        // each.
        Assert.Equal(Enumerable.Range(0, 9), world.AllCities.Select(c => c.ID));

        var start = world.AllCities[0];
        Assert.True(start.IsUnlocked);
        Assert.All(WorldContent.RequiredWallets, c => Assert.True(start.Bank.TryGetWallet(c, out _)));

        // The first house costs 100: affordable at once.
        Assert.True(start.Bank.GetWallet(Currency.Soft).Amount >= 100);
        // Counts the cells open before the player unlocks anything, so it has to change along with
        // the cell files behind them.
        Assert.Equal(80, start.AvailableCells.Count);
        Assert.True(start.Bank.GetWallet(Currency.Soft).isUnlocked);
        Assert.False(start.Bank.GetWallet(Currency.Bread).isUnlocked);
    }

    /// <summary>
    /// Each row is an edit in Mutate's small language and a fragment of the problem it must raise.
    /// Some edits are picked to get past an earlier rule: Bristol0 keeps its final 0, so the name
    /// still matches the ID and the missing cell file is what shows. Likewise the entrance of area
    /// 3 moved to z=22 must still be a cell of area 3, or CheckCity would report that and skip the
    /// neighbour test.
    /// </summary>
    public static TheoryData<string, string> BadWorlds => new()
    {
        { "city0.Colour=red", "unknown key \"Colour\"" },
        { "root.Version=2", "unknown key \"Version\"" },
        { "city1.ID=5", "ID 5 must equal its place in the world, 1" },
        { "city0.Name=../x0", "must be letters and digits only" },
        { "city1.Name=Ashford0", "a second city named Ashford0" },
        { "city0.GridSize.y=0", "GridSize (26, 0, 26) is outside" },
        { "city0.Areas.0.Price=-5", "Price must not be negative" },
        { "city0.Areas.1.Id=7", "Id 7 must equal its place in the list, 1" },
        { "city0.Areas.0.duration=-1", "duration must be a number of seconds" },
        { "city0.Wallets.+Soft", "a second Soft wallet" },
        { "city0.Wallets.-Stone", "there is no Stone wallet" },
        { "city0.Wallets.0.amount=-1", "the Soft wallet starts below 0" },
        { "city1.UnlockCashes=[]", "a locked city needs an unlock price" },
        { "city1.UnlockCashes.0.amount=0", "an unlock price must be above 0" },
        { "city0.IsUnlocked=false", "no city is unlocked" },
        { "city0.Specializations=[Soft,Soft,Bread]", "specialization Soft is listed twice" },
        { "city0.Specializations=[Soft,Gold]", "Exception while parsing World/World data file" },
        { "city0.Specializations=[Soft,Meat,Bread]", "specialization Meat has no record" },
        { "city1.UnlockCashes.0.currency=Hard", "unlock price in Hard" },
        { "country0.Name=Narnia", "the building styles know only" },
        { "city0.Name=Bristol0", "area 99 has no cell file PermanentData/Cities/Bristol0/Area099" },
        { "city0.Areas.0.EntrancePosition.x=4", "the entrance of area 0 at (4, 3) is not one of its cells" },
        { "city0.Areas.3.EntrancePosition.z=22", "the entrance of area 3 touches no area open before it" },
        { "city2.ID=3", "its name must end with its ID 3" },
    };

    [Theory]
    [MemberData(nameof(BadWorlds))]
    public void Bad_world_data_is_caught(string mutation, string problem)
    {
        // The edit is made on the text, before parsing, so unknown keys and unparsable currencies
        // reach the parser as they would from a real file.
        var json = Mutate(_world, mutation);
        var problems = WorldLint.Check(_host.Runtime.Resources, json, _specializations, Settings.Data);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// The leading number is a place in PlayerSpecializations, not an ID. With BaseRevenue 1 the
    /// amount is 1, and 1 to any power is 1, so the expected 0.333/s means a cycle of 3 seconds.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "0.Shine=1", "unknown key \"Shine\"" },
        { "2.Units=0", "Units must be above 0" },
        { "3.Currency=Wood", "a second record for Wood" },
        { "1.ItemName=LivingHouse", "ItemName 'LivingHouse' is empty or not unique" },
        { "3.BaseRevenue=1", "a one-block Quarry earns 0.333/s" },
        { "4.Currency=Steel", "exactly one record for Hard" },
        { "2.ProductionSpeedMultiplier=0", "ProductionSpeedMultiplier must be a positive number" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Bad_specialization_records_are_caught(string mutation, string problem)
    {
        var node = JsonNode.Parse(_specializations)!;
        // "3.Currency=Wood" splits into place 3 and "Currency=Wood", and the next line splits that
        // into key and value. The "is var" pattern matches whatever it is given and serves to name
        // the array, so the default branch is not taken.
        var (target, rest) = mutation.Split('.', 2) is var parts ? (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1]) : default;
        var (key, value) = rest.Split('=') is var kv ? (kv[0], kv[1]) : default;
        node["PlayerSpecializations"]![target]![key] = Value(value);

        var problems = WorldLint.Check(_host.Runtime.Resources, _world, node.ToJsonString(), Settings.Data);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_template_list_is_caught()
    {
        // One list holds three faults: two commas in a row leave an empty path, b lies under
        // another country's folder, and a comes twice.
        _host.Runtime.Resources.AddText("PrefabsList/GreekLand", "<CitiesPrefabs><prefabs>Prefabs/Objects/GreekLand/a,,Prefabs/Objects/MedievaLand/b,Prefabs/Objects/GreekLand/a</prefabs></CitiesPrefabs>");
        var problems = WorldLint.Check(_host.Runtime.Resources, _world, _specializations, Settings.Data);
        Assert.Contains(problems, p => p.Contains("PrefabsList/GreekLand: an empty path", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Prefabs/Objects/MedievaLand/b is not under Prefabs/Objects/GreekLand/", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Prefabs/Objects/GreekLand/a is listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void An_area_file_overlapping_another_or_leaving_the_grid_is_caught()
    {
        var r = _host.Runtime.Resources;
        // (10, 3) is already claimed by area 99, which the lint reads first; (0, 0) falls in the
        // border; and none of the three cells share an edge, so they are not one piece.
        r.AddText("PermanentData/Cities/Ashford0/Area00", """{"Positions":[{"x":18,"y":3},{"x":10,"y":3},{"x":0,"y":0}]}""");
        var problems = WorldLint.Check(r, _world, _specializations, Settings.Data);
        Assert.Contains(problems, p => p.Contains("cell (10, 3) belongs to area 99 too", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("cell (0, 0) lies outside the buildable part", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Area00: the cells do not form one piece", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_reads_a_damaged_world_with_safe_values_and_logs_why()
    {
        // The inner edit runs first and the outer one works on its result. The text must go back
        // into the resources because CreateWorld reads it from there.
        _host.Runtime.Resources.AddText(WorldContent.ResourcePath, Mutate(Mutate(_world, "city0.Wallets.-Stone"), "city0.Wallets.0.amount=-1"));
        var world = WorldContent.CreateWorld(_host.Runtime.Resources);
        var bank = world.AllCities[0].Bank;
        // The wallet that was dropped is still present in the bank, holding 0, and the Soft amount
        // of -1 is raised to 0.
        Assert.Equal(0, bank.GetWallet(Currency.Stone).Amount);
        Assert.Equal(0, bank.GetWallet(Currency.Soft).Amount);
        Assert.True(_host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Error, "there is no Stone wallet"));

        // Text that is no JSON at all gives a world without cities and an error in the log, not an
        // exception.
        _host.Runtime.Resources.AddText(WorldContent.ResourcePath, "{ not json");
        Assert.Empty(WorldContent.CreateWorld(_host.Runtime.Resources).AllCities);
        Assert.True(_host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Error, "Exception while parsing World/World data file"));
    }

    /// <summary>Applies one edit: "cityN.path=value", "countryN.path=value", "root.key=value", ".+Soft" adds a wallet, ".-Stone" drops one.</summary>
    private static string Mutate(string json, string mutation)
    {
        var root = JsonNode.Parse(json)!;
        // Cut at the first '=' before the path is split on dots, so a value may hold dots itself,
        // as in "city0.Name=../x0". An edit without '=' has a null value, which just the '+' and
        // '-' forms can do without.
        var (path, value) = mutation.Contains('=', StringComparison.Ordinal)
            ? (mutation[..mutation.IndexOf('=', StringComparison.Ordinal)], mutation[(mutation.IndexOf('=', StringComparison.Ordinal) + 1)..])
            : (mutation, null);
        var parts = path.Split('.');
        // The number after "city" counts cities through the whole file, while the one after
        // "country" is a place in Countries. Anything that is neither root nor a city is read as a
        // country.
        JsonNode node = parts[0] switch
        {
            "root" => root,
            var p when p.StartsWith("city", StringComparison.Ordinal) => City(root, int.Parse(p[4..], System.Globalization.CultureInfo.InvariantCulture)),
            var p => root["Countries"]![int.Parse(p[7..], System.Globalization.CultureInfo.InvariantCulture)]!,
        };

        // Walks the parts between the first and the last. For "city0.Wallets.0.amount" it steps to
        // Wallets, then to element 0, and leaves "amount" for the write below.
        for (var i = 1; i < parts.Length - 1; i++)
        {
            node = int.TryParse(parts[i], out var index) ? node[index]! : node[parts[i]]!;
        }

        var last = parts[^1];
        // The signs are tested before the number case, because int.TryParse accepts a leading sign
        // too.
        if (last.StartsWith('+'))
        {
            node.AsArray().Add(JsonNode.Parse($$"""{ "currency": "{{last[1..]}}", "amount": 1, "isUnlocked": true }"""));
        }
        else if (last.StartsWith('-'))
        {
            var array = node.AsArray();
            // Removes the first wallet of that currency; First throws if there is none, so a
            // mistyped edit fails loudly.
            array.Remove(array.First(w => (string?)w!["currency"] == last[1..]));
        }
        else if (int.TryParse(last, out var index))
        {
            node[index] = Value(value!);
        }
        else
        {
            // Writing to a key that does not exist adds it, which is how "city0.Colour=red" makes
            // an unknown key.
            node[last] = Value(value!);
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Finds a city by its place in the file, not by its ID field, so "city2.ID=3" can change the
    /// ID of the city it has found. With three cities to a country, 4 is the second city of the
    /// second country.
    /// </summary>
    private static JsonNode City(JsonNode root, int id)
    {
        var seen = 0;
        foreach (var country in root["Countries"]!.AsArray())
        {
            foreach (var city in country!["Cities"]!.AsArray())
            {
                if (seen++ == id)
                {
                    return city!;
                }
            }
        }

        throw new ArgumentOutOfRangeException(nameof(id));
    }

    /// <summary>
    /// Turns the text after '=' into a JSON value: "-5" becomes a number, "false" a boolean, "Wood"
    /// a string, and "[Soft,Gold]" an array of strings.
    /// </summary>
    private static JsonNode? Value(string text)
    {
        if (text.StartsWith('['))
        {
            // Dropping empty entries makes "[]" an empty array; otherwise it would hold one empty
            // string.
            var items = text.Trim('[', ']').Split(',', StringSplitOptions.RemoveEmptyEntries);
            return new JsonArray(items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        }

        if (long.TryParse(text, out var n))
        {
            return JsonValue.Create(n);
        }

        return bool.TryParse(text, out var b) ? JsonValue.Create(b) : JsonValue.Create(text);
    }
}
