namespace Burgmark.Game.Tests.City.Construction;

/// <summary>A city's money for construction tests: plain wallets and the authored specialization records.</summary>
public sealed class TestEconomy : IConstructionEconomy
{
    public Dictionary<Currency, long> Wallets { get; } = new()
    {
        [Currency.Soft] = 1_000_000,
        [Currency.Hard] = 1_000_000,
        [Currency.Bread] = 1_000_000,
        [Currency.Wood] = 1_000_000,
        [Currency.Stone] = 1_000_000,
    };

    public Dictionary<Currency, float> Multipliers { get; } = new();

    public Dictionary<Currency, Specialization> Specializations { get; } = new()
    {
        [Currency.Soft] = new Specialization { ItemName = "Living", Currency = Currency.Soft, Units = 1, BaseSettingPrice = 10, BaseRevenue = 10, ProductionSpeedMultiplier = 1f },
        [Currency.Bread] = new Specialization { ItemName = "Bakery", Currency = Currency.Bread, Units = 1, BaseSettingPrice = 12, BaseRevenue = 150, ProductionSpeedMultiplier = 0.2f },
        [Currency.Wood] = new Specialization { ItemName = "Sawmill", Currency = Currency.Wood, Units = 5, BaseSettingPrice = 25, BaseRevenue = 4, ProductionSpeedMultiplier = 1.2f },
        [Currency.Stone] = new Specialization { ItemName = "Quarry", Currency = Currency.Stone, Units = 10, BaseSettingPrice = 50, BaseRevenue = 3, ProductionSpeedMultiplier = 1.5f },
        [Currency.Hard] = new Specialization { ItemName = "Market", Currency = Currency.Hard, Units = 1, BaseSettingPrice = 50, BaseRevenue = 0, ProductionSpeedMultiplier = 1f },
    };

    public int Payments { get; private set; }

    public int Refunds { get; private set; }

    public string CityName => "Testburg";

    public int CityId => 0;

    public int CapacityStep { get; set; }

    public long GetAmount(Currency currency) => Wallets.TryGetValue(currency, out var v) ? v : 0;

    public float GetSpecRevenueMultiplier(Currency currency) =>
        Multipliers.TryGetValue(currency, out var m) ? m : Wallets.ContainsKey(currency) ? 1f : 0f;

    public Specialization? GetSpecialization(Currency currency) => Specializations.GetValueOrDefault(currency);

    public bool Pay(List<Cash> price)
    {
        foreach (var group in price.GroupBy(c => c.currency))
        {
            if (GetAmount(group.Key) < group.Sum(c => c.amount) || (!Wallets.ContainsKey(group.Key) && group.Sum(c => c.amount) > 0))
            {
                return false;
            }
        }

        foreach (var c in price)
        {
            Wallets[c.currency] = GetAmount(c.currency) - c.amount;
        }

        Payments++;
        Events.CashAmountChanged(Currency.Soft).Publish();
        return true;
    }

    public void Refund(List<Cash> price)
    {
        foreach (var c in price)
        {
            Wallets[c.currency] = GetAmount(c.currency) + c.amount;
        }

        Refunds++;
        Events.CashAmountChanged(Currency.Soft).Publish();
    }
}

/// <summary>A ground probe that refuses the positions it is told.</summary>
public sealed class HoledGround : IGroundProbe
{
    public HashSet<(int X, int Y, int Z)> Holes { get; } = new();

    public bool NoGroundAnywhere { get; set; }

    public bool IsOnGround(Vector3 point) => !NoGroundAnywhere && !Holes.Contains(((int)point.X, (int)point.Y, (int)point.Z));
}

/// <summary>
/// One running game holding a construction site on a small grid, with the authored tuning values, a tutorial
/// with every gate open and the game in the idle state.
/// </summary>
public sealed class ConstructionFixture : IDisposable
{
    public ConstructionFixture(int sx = 12, int sy = 8, int sz = 12, int borders = 0)
    {
        Host = new HeadlessHost();
        Settings = new SettingsData
        {
            GridBordersOffset = borders,
            BuildingsCountWeight = 2.5f,
            BuildingHeightWeight = 1.0f,
            BuildingPricePower = 1.3f,
            BuildingPriceConstantAddition = 2.0f,
            BuildingPower = 1f,
            BlocksCountWeight = 1f,
            BlockPower = 1f,
            MinResourceCollectTime = 3f,
            ResourceCollectMultiplier = 1f,
            ResourceCollectRootNumber = 3f,
            BuildingCapacity = new BuildingCapacitySettings { BaseLivingHousesPoolSize = 4, InitialLivingHousesCount = 1000, BasePrice = 400 },
        };
        Economy = new TestEconomy();
        Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        Grid = new Grid();
        Site = new ConstructionSite(Grid, Economy) { Settings = Settings, Tutorial = Tutorial, Ground = Ground };
        Site.Initialize(new Vector3Int(sx, sy, sz));
        StateController.CurrentState = State.idle;
    }

    public HeadlessHost Host { get; }

    public SettingsData Settings { get; }

    public TestEconomy Economy { get; }

    public TutorialModel Tutorial { get; }

    public HoledGround Ground { get; } = new();

    public Grid Grid { get; }

    public ConstructionSite Site { get; }

    public static Vector3Int P(int x, int y, int z) => new(x, y, z);

    /// <summary>A new block of a currency at a position, in build mode (as a drag makes it).</summary>
    public Block Drag(int x, int y, int z, Currency currency = Currency.Soft, StructureTypes type = StructureTypes.Building)
    {
        Site.SelectedSpecialization = currency;
        Site.selectedItemType = type;
        return (Block)(Site.CreateCell(type, P(x, y, z)) ?? throw new InvalidOperationException($"no block made at {P(x, y, z)}"));
    }

    /// <summary>A placed block, unpaid, as a city being opened rebuilds it.</summary>
    public Block Place(int x, int y, int z, Currency currency = Currency.Soft)
    {
        var b = Drag(x, y, z, currency);
        b.OnBuildSuccess();
        return b;
    }

    /// <summary>
    /// Places the blocks drawn in a map of floors ("|" between floors, "/" between rows of growing z, one character per
    /// x): '#' a Soft house block, 'b' a Bread one, 'w' a Wood one, anything else empty. Blocks are placed floor by
    /// floor, row by row.
    /// </summary>
    public void Build(string map)
    {
        foreach (var (x, y, z, mark) in Cells(map))
        {
            Currency? c = mark switch
            {
                '#' => Currency.Soft,
                'b' => Currency.Bread,
                'w' => Currency.Wood,
                _ => null,
            };
            if (c is { } currency)
            {
                Place(x, y, z, currency);
            }
        }
    }

    /// <summary>Every character of a map of floors (see <see cref="Build"/>) with its cell: floors from 1, in the order they are drawn.</summary>
    public static IEnumerable<(int X, int Y, int Z, char Mark)> Cells(string map)
    {
        var floors = map.Split('|');
        for (var f = 0; f < floors.Length; f++)
        {
            var rows = floors[f].Split('/');
            for (var z = 0; z < rows.Length; z++)
            {
                for (var x = 0; x < rows[z].Length; x++)
                {
                    yield return (x, f + 1, z, rows[z][x]);
                }
            }
        }
    }

    /// <summary>
    /// The city drawn back in the map's form: each block shows its building's letter (a, b, c... in the order of the
    /// house list), followed by each building's currency.
    /// </summary>
    public string Render(int floors, int rows, int columns)
    {
        var sb = new StringBuilder();
        var houses = Site.houseBuildingList;
        for (var f = 0; f < floors; f++)
        {
            if (f > 0)
            {
                sb.Append('|');
            }

            for (var z = 0; z < rows; z++)
            {
                if (z > 0)
                {
                    sb.Append('/');
                }

                for (var x = 0; x < columns; x++)
                {
                    var b = Grid.GetInstance<Block>(x, f + 1, z);
                    sb.Append(b?.Building is { } owner ? (char)('a' + IndexOf(houses, owner)) : '.');
                }
            }
        }

        sb.Append(' ');
        sb.Append(string.Join(",", houses.Select(h => h.Currency.ToString())));
        return sb.ToString();
    }

    private static int IndexOf(IReadOnlyList<Building> list, Building b)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], b))
            {
                return i;
            }
        }

        return '?' - 'a';
    }

    public void Dispose() => Host.Dispose();
}
