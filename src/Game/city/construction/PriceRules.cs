using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// How a kind of building is priced: the multiplier, the present price in the currencies of its level, and a
/// one-number estimate. A building asks its rules; the rules read the building and its construction site.
/// </summary>
public abstract class PriceRules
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

    /// <summary>The building's price multiplier, in 64 bits, never negative.</summary>
    public abstract long Multiplier(Building building);

    /// <summary>The present price, one item per price currency of the building's level.</summary>
    public abstract List<Cash> Price(Building building);

    /// <summary>A one-number estimate of the price.</summary>
    public abstract long Estimate(Building building, int baseBuildPrice);
}

/// <summary>
/// The price rules of a house: it grows with the building's size and height, with the houses of its currency at least
/// as high, and with the placed blocks of its currency; a first block placed free in the tutorial costs nothing.
/// </summary>
public sealed class HousePriceRules : PriceRules
{
    public static HousePriceRules Instance { get; } = new();

    private HousePriceRules()
    {
    }

    /// <summary>
    /// pow(BuildingHeightWeight·N·H + BuildingPriceConstantAddition, BuildingPricePower) · BuildingsCountWeight·(B + 1)·K,
    /// with N blocks, high point H, K house buildings of this currency at least as high (itself included) and B placed
    /// blocks of this currency. Saturating.
    /// </summary>
    public override long Multiplier(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var site = building.Site;
        var s = site.Settings;
        var n = building.Cells.Count;
        var h = building.HighPoint;
        var k = site.BuildingCountByCurrency(building.Currency, h);
        var blocks = site.BlockCountByCurrency(building.Currency);
        var a = (s.BuildingHeightWeight * (float)((long)n * h)) + s.BuildingPriceConstantAddition;
        var p = Math.Pow(a, s.BuildingPricePower);
        var w = s.BuildingsCountWeight * (float)(blocks + 1) * (float)k;
        return Money64.NonNegative(Money64.Truncate(p * w));
    }

    /// <summary>
    /// For each currency of the building's level, multiplier × the own currency's base price, divided (toward zero) by
    /// that currency's units.
    /// </summary>
    public override List<Cash> Price(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.IsPlacedFree)
        {
            return [new Cash(0, Currency.Soft)];
        }

        var m = building.GetSeparatedPriceMultiplier();
        var basePrice = building.specialization?.BaseSettingPrice ?? 0;
        var product = Money64.NonNegative(Money64.Multiply(m, basePrice));
        var currencies = CurrenciesByFloor(building.level);
        var price = new List<Cash>(currencies.Length);
        foreach (var c in currencies)
        {
            price.Add(new Cash(product / UnitsOf(building.Site, c), c));
        }

        return price;
    }

    /// <summary>Base price × trunc(e^H) × blocks × trunc(pow(weighted houses + 1)) × trunc(pow(weighted blocks + 1)); for tools.</summary>
    public override long Estimate(Building building, int baseBuildPrice)
    {
        ArgumentNullException.ThrowIfNull(building);
        var site = building.Site;
        var s = site.Settings;
        long b = baseBuildPrice != 0 ? baseBuildPrice : building.specialization?.BaseSettingPrice ?? 0;
        var e = Money64.Truncate(Math.Exp(building.HighPoint));
        var houses = Money64.Truncate(Math.Pow((s.BuildingsCountWeight * site.houseBuildingList.Count) + 1f, s.BuildingPower));
        var blocks = Money64.Truncate(Math.Pow((s.BlocksCountWeight * site.BlocksCount) + 1f, s.BlockPower));
        var sized = Money64.Multiply(Money64.Multiply(b, e), building.Cells.Count);
        return Money64.NonNegative(Money64.Multiply(Money64.Multiply(sized, houses), blocks));
    }

    /// <summary>The units a currency's price is divided by; a missing or non-positive record is reported and counts as one.</summary>
    private static int UnitsOf(ConstructionSite site, Currency currency)
    {
        var record = site.Economy.GetSpecialization(currency);
        if (record is null)
        {
            site.ReportBadSpecialization(currency, $"Building.GetPrice: there is no specialization for {currency}");
            return 1;
        }

        if (record.Units <= 0)
        {
            site.ReportBadSpecialization(currency, $"Building.GetPrice: the units of {currency} are {record.Units}; they must be positive");
            return 1;
        }

        return record.Units;
    }
}
