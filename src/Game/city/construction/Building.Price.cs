using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>The price rules of a building: what a block costs in soft money, wood and stone, paid at a release and refunded at a grab.</summary>
public abstract partial class Building
{
    private static readonly Currency[] PriceCurrencies1 = [Currency.Soft];
    private static readonly Currency[] PriceCurrencies2 = [Currency.Soft, Currency.Wood];
    private static readonly Currency[] PriceCurrencies3 = [Currency.Soft, Currency.Wood, Currency.Stone];

    /// <summary>The price currencies of a level: soft money, wood from the second floor, stone from the third.</summary>
    public static Currency[] CurrenciesByFloor(int floor) => floor switch
    {
        1 => PriceCurrencies1,
        2 => PriceCurrencies2,
        _ => PriceCurrencies3,
    };

    /// <summary>
    /// The price multiplier of a house: pow(BuildingHeightWeight·N·H + BuildingPriceConstantAddition, BuildingPricePower)
    /// · BuildingsCountWeight·(B + 1)·K, with N blocks, high point H, K house buildings of this currency at least as
    /// high (itself included) and B placed blocks of this currency. In 64 bits, saturating, never negative.
    /// </summary>
    public virtual long GetSeparatedPriceMultiplier()
    {
        var h = HighPoint;
        return Multiplier(Site.Settings, Cells.Count, h, Site.BuildingCountByCurrency(Currency, h), Site.BlockCountByCurrency(Currency));
    }

    private static long Multiplier(SettingsData s, int n, int h, int k, int blocks)
    {
        var a = (s.BuildingHeightWeight * (float)((long)n * h)) + s.BuildingPriceConstantAddition;
        var p = Math.Pow(a, s.BuildingPricePower);
        var w = s.BuildingsCountWeight * (float)(blocks + 1) * (float)k;
        return Money64.NonNegative(Money64.Truncate(p * w));
    }

    /// <summary>
    /// What a block on top would cost: the price of the building with one block more and one floor higher, in the
    /// currencies of that floor (so a third floor asks for stone).
    /// </summary>
    public List<Cash> PriceOneFloorHigher()
    {
        var h = HighPoint + 1;
        var k = Site.BuildingCountByCurrency(Currency, h) + (level >= h ? 0 : 1);
        return PriceFor(Multiplier(Site.Settings, Cells.Count + 1, h, k, Site.BlockCountByCurrency(Currency) + 1), h);
    }

    /// <summary>
    /// The present price: for each currency of the building's level, multiplier × the own currency's base price,
    /// divided (toward zero) by that currency's units.
    /// </summary>
    public override List<Cash> GetPrice()
    {
        if (IsPlacedFree)
        {
            return [new Cash(0, Currency.Soft)];
        }

        return PriceFor(GetSeparatedPriceMultiplier(), level);
    }

    private List<Cash> PriceFor(long m, int floor)
    {
        var basePrice = specialization?.BaseSettingPrice ?? 0;
        var product = Money64.NonNegative(Money64.Multiply(m, basePrice));
        var currencies = CurrenciesByFloor(floor);
        var price = new List<Cash>(currencies.Length);
        foreach (var c in currencies)
        {
            price.Add(new Cash(product / UnitsOf(c), c));
        }

        return price;
    }

    /// <summary>A first block of this specialization placed during a free tutorial placement costs nothing.</summary>
    public bool IsPlacedFree => Site.Tutorial.FreePlacement is { } free && free == Currency && Type == StructureTypes.Building && Cells.Count <= 1;

    /// <summary>A one-number estimate of a building's price; kept for tools, the game never asks for it.</summary>
    public virtual long GetPriceI(int baseBuildPrice)
    {
        var s = Site.Settings;
        long b = baseBuildPrice != 0 ? baseBuildPrice : specialization?.BaseSettingPrice ?? 0;
        var e = Money64.Truncate(Math.Exp(HighPoint));
        var houses = Money64.Truncate(Math.Pow((s.BuildingsCountWeight * Site.houseBuildingList.Count) + 1f, s.BuildingPower));
        var blocks = Money64.Truncate(Math.Pow((s.BlocksCountWeight * Site.BlocksCount) + 1f, s.BlockPower));
        return Money64.NonNegative(Money64.Multiply(Money64.Multiply(Money64.Multiply(Money64.Multiply(b, e), Cells.Count), houses), blocks));
    }

    /// <summary>A building without a specialization record cannot be paid for: it is never placed.</summary>
    public override bool HasEnoughResources() => specialization is not null && base.HasEnoughResources();

    /// <summary>Charges the price at a successful release.</summary>
    public bool Buy() => Operate(false);

    /// <summary>Pays the whole present price back at a grab.</summary>
    public void Sell() => Operate(true);

    private int UnitsOf(Currency currency)
    {
        var record = Site.Economy.GetSpecialization(currency);
        if (record is null)
        {
            Site.ReportBadSpecialization(currency, $"Building.GetPrice: there is no specialization for {currency}");
            return 1;
        }

        if (record.Units <= 0)
        {
            Site.ReportBadSpecialization(currency, $"Building.GetPrice: the units of {currency} are {record.Units}; they must be positive");
            return 1;
        }

        return record.Units;
    }
}
