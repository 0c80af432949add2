/*
 * Check parses the specialization and world texts, collects what the parsers report, and adds the
 * problems found by its own cross-checks to the same list. Specializations come first because
 * CheckCity looks up each city's currencies among the parsed records. CheckCity then reads the
 * area files, builds a map from cell to owning area, and uses that map to test the area entrances.
 * Problems are gathered rather than thrown, so one run shows many at once, and an empty list means
 * the content passed.
 */
using Burgmark.Engine.Resources;
using Burgmark.Game.Kernel.Pools;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City;

/// <summary>
/// Checks the world content against itself and the files it names: the world file, the specialization records,
/// every area's cell file and the countries' template lists. Each problem is one line naming where it is.
/// </summary>
internal static class WorldLint
{
    /// <summary>
    /// Country names are compared exactly, case included. A test also compares the shipped
    /// countries with this array in order, so its order matters.
    /// </summary>
    public static readonly string[] StyleCountries = { "MedievaLand", "GreekLand", "AsianLand" };

    /// <summary>
    /// Hard needs a record but is not among the produced currencies below, so the income check
    /// passes over it.
    /// </summary>
    private static readonly Currency[] RecordCurrencies = { Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone, Currency.Hard };
    private static readonly Currency[] ProducedCurrencies = { Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone };
    private static readonly Currency[] PriceCurrencies = { Currency.Soft, Currency.Wood, Currency.Stone };

    public static List<string> Check(ResourceStore resources, string worldJson, string specializationsJson, SettingsData settings)
    {
        var problems = new List<string>();
        // When the text cannot be parsed the checks go on with no records, so each of the five
        // currencies is also reported as lacking one.
        var specs = Specializations.Parse(specializationsJson, out var specProblems) ?? Array.Empty<Specialization>();
        problems.AddRange(specProblems);
        CheckSpecializations(specs, settings, problems);

        var countries = WorldContent.Parse(worldJson, out var worldProblems);
        problems.AddRange(worldProblems);
        // Without countries there is nothing further to compare; the specialization problems found
        // so far are still returned, but the UI list is not looked at.
        if (countries is null)
        {
            return problems;
        }

        var cities = countries.SelectMany(c => c.Cities).ToList();
        // One digit tells apart the IDs 0 to 9. CheckCity applies the same rule, so a name ending
        // in 10 would count as 0.
        if (cities.Count > 10)
        {
            problems.Add($"{cities.Count} cities: the world map reads a city's ID from the last digit of its name, so at most 10");
        }

        if (settings.ImplementedCitiesCount > cities.Count)
        {
            problems.Add($"settings: ImplementedCitiesCount {settings.ImplementedCitiesCount} is more than the {cities.Count} cities");
        }

        foreach (var (name, list) in countries)
        {
            if (!StyleCountries.Contains(name))
            {
                problems.Add($"country {name}: the building styles know only {string.Join(", ", StyleCountries)}");
            }

            CheckTemplateList(resources, name, problems);
            foreach (var city in list)
            {
                CheckCity(resources, city, specs, settings, problems);
            }
        }

        // The count is tested first because an empty world has no cities[0].
        if (cities.Count > 0 && (!cities[0].IsUnlocked || cities.Skip(1).Any(c => c.IsUnlocked)))
        {
            problems.Add("the first city, and only it, must start unlocked");
        }

        // This list belongs to no country, so it is checked once, after the loop.
        var ui = PrefabsList.Load(resources, PoolController.UiListName);
        if (ui is null)
        {
            problems.Add("PrefabsList/UiObjects is missing");
        }
        else
        {
            CheckPaths(ui, "Prefabs/Objects/UiObjects/", "PrefabsList/UiObjects", problems);
        }

        return problems;
    }

    private static void CheckSpecializations(Specialization[] specs, SettingsData settings, List<string> problems)
    {
        foreach (var c in RecordCurrencies)
        {
            // Comparing with 1 catches a missing record and a repeated one alike.
            if (specs.Count(s => s.Currency == c) != 1)
            {
                problems.Add($"specializations: there must be exactly one record for {c}");
            }
        }

        foreach (var spec in specs.Where(s => ProducedCurrencies.Contains(s.Currency)))
        {
            // A one-block ground-floor building: height 1, one block, no multiplier or boost.
            var amount = (int)(1.0 * 1 * 1 * spec.BaseRevenue * 1 * 1);
            // The cycle is the root of the amount times both multipliers, but at least
            // MinResourceCollectTime. The amount above is cut to a whole number, so a BaseRevenue
            // of 1.9 counts as 1 and 0.9 as 0.
            var cycle = Math.Max(settings.MinResourceCollectTime, (float)Math.Pow(amount, 1.0 / settings.ResourceCollectRootNumber) * settings.ResourceCollectMultiplier * spec.ProductionSpeedMultiplier);
            // A negative amount under a fractional power gives NaN, and Math.Max passes it on. NaN
            // compares false with everything, so without this the record would slip through the
            // test below.
            if (float.IsNaN(cycle))
            {
                cycle = settings.MinResourceCollectTime;
            }

            // The limit is one unit a second: an amount of 1 over a 3 second cycle gives 0.333 and
            // is reported, while 3 over 3 passes.
            if (amount / cycle < 1f)
            {
                problems.Add($"specializations: a one-block {spec.ItemName} earns {amount / cycle:0.###}/s; away and off screen it would earn nothing");
            }
        }

        // 2.5 fails because its floor is 2. NaN is caught as well, since it differs even from
        // itself.
        if (settings.MinResourceCollectTime < 1 || settings.MinResourceCollectTime != MathF.Floor(settings.MinResourceCollectTime))
        {
            problems.Add("settings: MinResourceCollectTime must be a whole number of seconds, 1 or more");
        }
    }

    /// <summary>
    /// Adds the problems of one city to the list and also fills in Positions on the area models it
    /// is given.
    /// </summary>
    private static void CheckCity(ResourceStore resources, CityRecord city, Specialization[] specs, SettingsData settings, List<string> problems)
    {
        var where = $"city {city.Name}";
        // "Ashford0" gives 0. An empty name gives -1, and a final letter gives a number above 9,
        // so neither matches an ID from 0 to 9.
        var digit = city.Name.Length > 0 ? city.Name[^1] - '0' : -1;
        if (digit != city.ID)
        {
            problems.Add($"{where}: its name must end with its ID {city.ID}");
        }

        foreach (var s in city.Specializations)
        {
            if (!specs.Any(r => r.Currency == s))
            {
                problems.Add($"{where}: specialization {s} has no record");
            }
        }

        if (!city.Specializations.Contains(Currency.Soft) || !city.Specializations.Contains(Currency.Bread))
        {
            problems.Add($"{where}: every city owns Soft and Bread");
        }

        foreach (var cash in city.UnlockCashes)
        {
            if (!PriceCurrencies.Contains(cash.currency))
            {
                problems.Add($"{where}: unlock price in {cash.currency}; only Soft, Wood and Stone are held by every city");
            }
        }

        var offset = settings.GridBordersOffset;
        // Maps each cell to the first area that claims it. It is filled for all areas before the
        // entrance loop below, which depends on it.
        var claimed = new Dictionary<Vector2Int, int>();
        // The initial area goes first, so when another area overlaps it, the problem is reported
        // against the other area's file.
        var areas = new List<AreaModel> { city.InitialArea };
        areas.AddRange(city.Areas.Select(a => a.Model));
        foreach (var area in areas)
        {
            var path = AreaModel.PositionsPath(city.Name, city.ID, area.Id);
            var asset = resources.TryLoadText(path);
            // An area without a file claims no cells, so its entrance is reported further down
            // too.
            if (asset is null)
            {
                problems.Add($"{where}: area {area.Id} has no cell file {path}");
                continue;
            }

            var cells = AreaPositionsData.Parse(asset.Text, path, out var fileProblems);
            problems.AddRange(fileProblems);
            // Must come before Connected, which starts from the first cell.
            if (cells.Count == 0)
            {
                problems.Add($"{path}: no cells");
                continue;
            }

            foreach (var cell in cells)
            {
                // The y of a cell runs along the z of the grid. The low edge is included and the
                // high one is not: with an offset of 3 and a size of 26, 3 to 22 pass.
                if (cell.x < offset || cell.x >= city.GridSize.x - offset || cell.y < offset || cell.y >= city.GridSize.z - offset)
                {
                    problems.Add($"{path}: cell {cell} lies outside the buildable part of the grid");
                }

                // TryAdd keeps the first owner. A cell listed twice in one file is reported as
                // well, with the area's own number.
                if (!claimed.TryAdd(cell, area.Id))
                {
                    problems.Add($"{path}: cell {cell} belongs to area {claimed[cell]} too");
                }
            }

            if (!Connected(cells))
            {
                problems.Add($"{path}: the cells do not form one piece");
            }

            area.Positions = cells;
        }

        for (var i = 0; i < city.Areas.Count; i++)
        {
            var model = city.Areas[i].Model;
            // The cast drops fractions, so an entrance at 4.7 counts as cell 4.
            var entrance = new Vector2Int((int)model.EntrancePosition.X, (int)model.EntrancePosition.Z);
            // In an overlap the earlier area owns the cell, so an entrance placed there is
            // reported for the later area.
            if (!claimed.TryGetValue(entrance, out var owner) || owner != model.Id)
            {
                problems.Add($"{where}: the entrance of area {model.Id} at {entrance} is not one of its cells");
                continue;
            }

            // Areas are taken to open in list order: area 0 can lean on the initial area alone,
            // area 3 on the initial one and 0, 1 and 2.
            var open = new HashSet<int>(city.Areas.Take(i).Select(a => a.Model.Id)) { city.InitialArea.Id };
            var touches = Neighbours(entrance).Any(n => claimed.TryGetValue(n, out var o) && open.Contains(o));
            if (!touches)
            {
                problems.Add($"{where}: the entrance of area {model.Id} touches no area open before it");
            }
        }
    }

    private static void CheckTemplateList(ResourceStore resources, string country, List<string> problems)
    {
        var list = PrefabsList.Load(resources, country);
        if (list is null)
        {
            problems.Add($"country {country}: PrefabsList/{country} is missing");
            return;
        }

        CheckPaths(list, $"Prefabs/Objects/{country}/", $"PrefabsList/{country}", problems);
    }

    private static void CheckPaths(List<string> paths, string prefix, string where, List<string> problems)
    {
        if (paths.Count == 0)
        {
            problems.Add($"{where}: no templates");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            // A blank path skips the prefix test, so it gives one problem here, not two. The
            // duplicate test still runs, so a second empty path is also listed twice.
            if (p.Length == 0 || p.Any(char.IsWhiteSpace))
            {
                problems.Add($"{where}: an empty path or one with blanks: '{p}'");
            }
            else if (!p.StartsWith(prefix, StringComparison.Ordinal))
            {
                problems.Add($"{where}: {p} is not under {prefix}");
            }

            if (!seen.Add(p))
            {
                problems.Add($"{where}: {p} is listed twice");
            }
        }
    }

    /// <summary>
    /// Floods outward from the first cell and compares the number reached with the number of
    /// distinct cells, so repeats in the list do no harm. The list must not be empty.
    /// </summary>
    private static bool Connected(List<Vector2Int> cells)
    {
        var all = cells.ToHashSet();
        var seen = new HashSet<Vector2Int> { cells[0] };
        var queue = new Queue<Vector2Int>(seen);
        while (queue.Count > 0)
        {
            foreach (var n in Neighbours(queue.Dequeue()))
            {
                // Add returns false for a cell already seen, so each cell is queued once and the
                // loop ends.
                if (all.Contains(n) && seen.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return seen.Count == all.Count;
    }

    /// <summary>
    /// Gives the four cells that share an edge; diagonals do not count as touching. Results may lie
    /// off the grid, and the callers discard those by looking them up.
    /// </summary>
    private static IEnumerable<Vector2Int> Neighbours(Vector2Int c)
    {
        yield return new Vector2Int(c.x + 1, c.y);
        yield return new Vector2Int(c.x - 1, c.y);
        yield return new Vector2Int(c.x, c.y + 1);
        yield return new Vector2Int(c.x, c.y - 1);
    }

}
