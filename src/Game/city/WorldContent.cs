/*
 * Turns the JSON text of the world file into country and city records, and those into scene
 * objects. Load fetches the text and gives it to Parse, which walks countries and cities in file
 * order; ToCity, with ToArea and ToBank, converts the private entry classes into game records. One
 * problems list is handed down through all of them, so a single pass gathers the faults of the
 * whole file instead of stopping at the first. CreateWorld takes the finished lists, builds a
 * Country component for each, and passes them to World.
 */
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City;

/// <summary>
/// The world as authored data: the content file "World/World" with the countries in order, their cities, grids,
/// areas, start wallets, specializations and unlock prices. Reading it reports every unknown key and every value no
/// rule can use; the game logs those and carries on with safe values, the data lint fails on them.
/// </summary>
public static class WorldContent
{
    /// <summary>
    /// Also the default label that opens each problem message of Parse; Load passes the path of the
    /// asset it found instead.
    /// </summary>
    public const string ResourcePath = "World/World";

    /// <summary>Largest grid the game accepts on each ground axis, and in floors.</summary>
    public const int MaxGridSide = 256;

    public const int MaxGridFloors = 64;

    /// <summary>Every city holds these wallets: prices, ships and the off-screen pay-out need them.</summary>
    public static readonly Currency[] RequiredWallets = { Currency.Soft, Currency.Hard, Currency.Bread, Currency.Wood, Currency.Stone };

    /// <summary>The countries of the file with their cities; null when the text is not a world at all.</summary>
    public static List<(string Name, List<City> Cities)>? Parse(string json, out List<string> problems, string source = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(json);
        problems = new List<string>();
        if (!ContentJson.TryRead(json, source, problems, out WorldFile? file))
        {
            return null;
        }

        // Only a missing or null list ends the reading here. An empty list goes on and is reported
        // below as a world without a city.
        if (file?.Countries is null)
        {
            problems.Add($"{source}: no Countries");
            return null;
        }

        ContentJson.ReportUnknown(file.Extra, source, problems);
        var result = new List<(string, List<City>)>();
        var countryNames = new HashSet<string>(StringComparer.Ordinal);
        // Shared by all countries, because Country.GetCountryByCityName looks a city up by name
        // alone and takes the first match. The comparison is ordinal, so names that differ only in
        // case count as two names.
        var cityNames = new HashSet<string>(StringComparer.Ordinal);
        // Runs on across countries and is not reset for each, because World looks cities up in one
        // flat list. If the first country has two cities, the second country's first city must
        // have ID 2.
        var index = 0;
        foreach (var (country, where) in ContentJson.Entries(file.Countries, $"{source}: Countries", problems))
        {
            // A badly named country is reported but kept; dropping it would move the cities after
            // it to other indexes and set off a false ID problem for each.
            if (string.IsNullOrWhiteSpace(country.Name) || !countryNames.Add(country.Name))
            {
                problems.Add($"{where}: Name '{country.Name}' is empty or not unique");
            }

            var cities = new List<City>();
            foreach (var entry in country.Cities ?? new List<CityEntry?>())
            {
                var cityWhere = $"{where}.Cities[{cities.Count}]";
                if (entry is null)
                {
                    problems.Add($"{cityWhere} is empty");
                    continue;
                }

                cities.Add(ToCity(entry, country.Name ?? string.Empty, index, cityWhere, cityNames, problems));
                // Rises only for a converted city, so an empty entry uses up no ID: for the
                // entries A, null, B the expected IDs are 0 and 1.
                index++;
            }

            result.Add((country.Name ?? string.Empty, cities));
        }

        if (index == 0)
        {
            problems.Add($"{source}: the world has no city");
        }
        else if (!result.SelectMany(r => r.Item2).Any(city => city.IsUnlocked))
        {
            problems.Add($"{source}: no city is unlocked, so there is nowhere to start");
        }

        return result;
    }

    /// <summary>Reads the world from content; problems are logged. An unreadable file gives an empty world.</summary>
    public static List<(string Name, List<City> Cities)> Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var asset = resources.LoadText(ResourcePath);
        if (asset is null)
        {
            Log.Error($"WorldContent: {ResourcePath} is missing; the world is empty");
            return new List<(string, List<City>)>();
        }

        var world = Parse(asset.Text, out var problems, asset.Path);
        ContentJson.LogAll(problems);

        // Null, meaning no world could be read, becomes an empty list here. A world with lesser
        // problems is returned as Parse built it.
        return world ?? new List<(string, List<City>)>();
    }

    /// <summary>Makes the scene's world: an object "World" with a child per country, from the content file.</summary>
    public static World CreateWorld(ResourceStore resources, Transform? parent = null) => CreateWorld(Load(resources), parent);

    /// <summary>Makes the scene's world from countries already read.</summary>
    public static World CreateWorld(IEnumerable<(string Name, List<City> Cities)> countries, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(countries);
        var root = new SceneObject("World", parent);
        var list = new List<Country>();
        foreach (var (name, cities) in countries)
        {
            var child = new SceneObject(name, root.Transform);
            var country = child.AddComponent<Country>();
            country.Name = name;
            // The list is handed over, not copied, so the caller's list and the country's are the
            // same object.
            country.Cities = cities;
            list.Add(country);
        }

        var world = root.AddComponent<World>();
        // Goes through SetCountries because World caches its flat city list; setting Countries
        // alone would leave a list that was already built out of date.
        world.SetCountries(list);
        return world;
    }

    /// <summary>
    /// Gives a city for any entry, however many problems it has, so that the index in Parse stays
    /// in step. A wrong ID is reported but kept as written.
    /// </summary>
    private static City ToCity(CityEntry e, string countryName, int index, string where, HashSet<string> names, List<string> problems)
    {
        ContentJson.ReportUnknown(e.Extra, where, problems);
        var name = e.Name ?? string.Empty;
        if (!IsSafeName(name))
        {
            problems.Add($"{where}: Name '{name}' must be letters and digits only (it names files)");
        }
        else if (!names.Add(name))
        {
            problems.Add($"{where}: a second city named {name}");
        }

        if (e.ID != index)
        {
            problems.Add($"{where}: ID {e.ID} must equal its place in the world, {index}");
        }

        var grid = e.GridSize ?? new GridEntry();
        ContentJson.ReportUnknown(grid.Extra, where + ".GridSize", problems);
        // A missing GridSize was read as (0, 0, 0) and so is reported here as well. The limits
        // themselves are allowed: (256, 3, 1) passes, (257, 3, 1) does not.
        if (grid.x < 1 || grid.z < 1 || grid.x > MaxGridSide || grid.z > MaxGridSide || grid.y < 3 || grid.y > MaxGridFloors)
        {
            problems.Add($"{where}: GridSize ({grid.x}, {grid.y}, {grid.z}) is outside 1..{MaxGridSide} across and 3..{MaxGridFloors} high");
        }

        var camera = e.InitialCameraPosition ?? new Point2Entry();
        ContentJson.ReportUnknown(camera.Extra, where + ".InitialCameraPosition", problems);
        if (!float.IsFinite(camera.x) || !float.IsFinite(camera.y))
        {
            problems.Add($"{where}: InitialCameraPosition is not a number");
        }

        var city = new City
        {
            Name = name,
            CountryName = countryName,
            ID = e.ID,
            GridSize = new Vector3Int(grid.x, grid.y, grid.z),
            InitialCameraPosition = new Vector2(camera.x, camera.y),
            IsUnlocked = e.IsUnlocked,
            LastPlayDate = string.Empty,
        };

        city.InitialArea = ToArea(e.InitialArea ?? new AreaEntry { Id = 99 }, where + ".InitialArea", problems);
        // Has to follow ToArea, which returns each area as Locked; the initial area is open from
        // the start.
        city.InitialArea.timeState = TimeState.Unlocked;
        var areas = e.Areas ?? new List<AreaEntry?>();
        for (var i = 0; i < areas.Count; i++)
        {
            var areaWhere = $"{where}.Areas[{i}]";
            if (areas[i] is not { } a)
            {
                problems.Add($"{areaWhere} is empty");
                continue;
            }

            var model = ToArea(a, areaWhere, problems);
            // AreaController.Display shows a sign once the city's UnlockedAreasCount has reached
            // the area's Id, so an Id out of step would change when the sign appears.
            if (model.Id != i)
            {
                problems.Add($"{areaWhere}: Id {model.Id} must equal its place in the list, {i}");
            }

            if (model.Id == city.InitialArea.Id)
            {
                problems.Add($"{areaWhere}: Id {model.Id} is the initial area's too");
            }

            city.Areas.Add(new AreaElement { Model = model });
        }

        city.Bank = ToBank(e.Wallets, where, problems);
        foreach (var s in e.Specializations ?? new List<Currency>())
        {
            // An enum variable can hold a number that none of its members has, hence the check
            // before use and the cast to int in the message.
            if (!Enum.IsDefined(s))
            {
                problems.Add($"{where}: unknown specialization {(int)s}");
            }
            else if (city.Specializations.Contains(s))
            {
                problems.Add($"{where}: specialization {s} is listed twice");
            }
            else
            {
                city.Specializations.Add(s);
            }
        }

        var unlock = new List<Cash>();
        foreach (var cash in e.UnlockCashes ?? new List<CashEntry?>())
        {
            if (cash is null)
            {
                continue;
            }

            ContentJson.ReportUnknown(cash.Extra, where + ".UnlockCashes", problems);
            // A rejected price is left out, so a locked city whose only price is 0 gets two
            // problems: this one and the missing unlock price below.
            if (!Enum.IsDefined(cash.currency) || cash.amount <= 0)
            {
                problems.Add($"{where}: an unlock price must be above 0 in a known currency ({cash.currency} {cash.amount})");
                continue;
            }

            unlock.Add(new Cash(cash.amount, cash.currency));
        }

        if (!city.IsUnlocked && unlock.Count == 0)
        {
            problems.Add($"{where}: a locked city needs an unlock price");
        }

        city.UnlockCashes = unlock.ToArray();
        // Called once the initial area and the area list are both filled; World calls it again
        // when it lists its cities.
        city.LinkAreas();
        return city;
    }

    private static AreaModel ToArea(AreaEntry a, string where, List<string> problems)
    {
        ContentJson.ReportUnknown(a.Extra, where, problems);
        var entrance = a.EntrancePosition ?? new Point3Entry();
        ContentJson.ReportUnknown(entrance.Extra, where + ".EntrancePosition", problems);
        if (a.Price < 0)
        {
            problems.Add($"{where}: Price must not be negative");
        }

        // The finite test is needed beside the comparison, because NaN < 0 is false and NaN would
        // pass as a valid duration.
        if (!float.IsFinite(a.duration) || a.duration < 0)
        {
            problems.Add($"{where}: duration must be a number of seconds, 0 or more");
        }

        // Bad numbers become 0 here after being reported: a Price of -5 gives 0, and so does a
        // duration of -5, NaN or infinity. With a duration of 0, AreaController.OnAreaBuy unlocks
        // the area at once.
        return new AreaModel
        {
            Id = a.Id,
            Price = Math.Max(0, a.Price),
            duration = float.IsFinite(a.duration) ? Math.Max(0, a.duration) : 0,
            currentTime = 0,
            timeState = TimeState.Locked,
            Currency = string.Empty,
            EntrancePosition = new Vector3(entrance.x, entrance.y, entrance.z),
        };
    }

    /// <summary>
    /// The bank lists the file's wallets in file order, then the required ones that were missing.
    /// With no entries at all it holds just the RequiredWallets, each at 0 and each reported.
    /// </summary>
    private static Bank ToBank(List<WalletEntry?>? entries, string where, List<string> problems)
    {
        var wallets = new List<Wallet>();
        foreach (var w in entries ?? new List<WalletEntry?>())
        {
            if (w is null)
            {
                continue;
            }

            ContentJson.ReportUnknown(w.Extra, where + ".Wallets", problems);
            if (!Enum.IsDefined(w.currency))
            {
                problems.Add($"{where}: unknown wallet currency {(int)w.currency}");
                continue;
            }

            // The first wallet of a currency wins: Soft 100 followed by Soft 50 leaves 100, with
            // no adding up.
            if (wallets.Any(x => x.currency == w.currency))
            {
                problems.Add($"{where}: a second {w.currency} wallet");
                continue;
            }

            if (w.amount < 0)
            {
                problems.Add($"{where}: the {w.currency} wallet starts below 0");
            }

            wallets.Add(new Wallet(w.currency, Math.Max(0, w.amount)) { isUnlocked = w.isUnlocked });
        }

        // Must run after the file's wallets are in, or it would add empty wallets that make the
        // real ones look like duplicates.
        foreach (var c in RequiredWallets)
        {
            if (!wallets.Any(x => x.currency == c))
            {
                problems.Add($"{where}: there is no {c} wallet");
                wallets.Add(new Wallet(c, 0));
            }
        }

        return new Bank(wallets.ToArray());
    }

    /// <summary>Letters and digits only: a city name becomes part of file names and resource paths.</summary>
    public static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(ch => char.IsAsciiLetterOrDigit(ch));

    /// <summary>
    /// Members that may be absent are nullable in these entry classes, so a missing object or list
    /// shows as null and the converters choose the fallback. List elements are nullable because a
    /// JSON array may contain null.
    /// </summary>
    private sealed class WorldFile : ContentEntry
    {
        public List<CountryEntry?>? Countries { get; set; }
    }

    private sealed class CountryEntry : ContentEntry
    {
        public string? Name { get; set; }

        public List<CityEntry?>? Cities { get; set; }
    }

    private sealed class CityEntry : ContentEntry
    {
        public string? Name { get; set; }

        /// <summary>
        /// Starts at -1, which no index equals, so a city without an ID is reported even in first
        /// place, where 0 would have passed.
        /// </summary>
        public int ID { get; set; } = -1;

        public GridEntry? GridSize { get; set; }

        public Point2Entry? InitialCameraPosition { get; set; }

        public bool IsUnlocked { get; set; }

        public List<Currency>? Specializations { get; set; }

        public List<WalletEntry?>? Wallets { get; set; }

        public List<CashEntry?>? UnlockCashes { get; set; }

        public AreaEntry? InitialArea { get; set; }

        public List<AreaEntry?>? Areas { get; set; }
    }

    private sealed class GridEntry : ContentEntry
    {
        public int x { get; set; }

        public int y { get; set; }

        public int z { get; set; }
    }

    private class Point2Entry : ContentEntry
    {
        public float x { get; set; }

        public float y { get; set; }
    }

    private sealed class Point3Entry : Point2Entry
    {
        public float z { get; set; }
    }

    /// <summary>A start wallet: an amount of a currency, and whether the wallet is open from the start.</summary>
    private sealed class WalletEntry : CashEntry
    {
        public bool isUnlocked { get; set; }
    }

    /// <summary>
    /// An omitted amount reads as 0, which ToCity refuses as an unlock price but ToBank accepts as
    /// an empty wallet.
    /// </summary>
    private class CashEntry : ContentEntry
    {
        public Currency currency { get; set; }

        public long amount { get; set; }
    }

    private sealed class AreaEntry : ContentEntry
    {
        /// <summary>
        /// An omitted Id reads as 0, so an initial area written without one clashes with the first
        /// listed area, and ToCity reports it.
        /// </summary>
        public int Id { get; set; }

        public int Price { get; set; }

        public float duration { get; set; }

        public Point3Entry? EntrancePosition { get; set; }
    }
}
