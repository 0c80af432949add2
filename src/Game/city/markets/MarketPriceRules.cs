using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

/// <summary>
/// The price rules of a market: its price grows with every market already in the city and steeply with its height,
/// and is asked undivided in every currency of its level.
/// </summary>
public sealed class MarketPriceRules : PriceRules
{
    public static MarketPriceRules Instance { get; } = new();

    private MarketPriceRules()
    {
    }

    /// <summary>
    /// Hard's base price × trunc(trunc(e^HighPoint)³) × blocks² × markets in the city × 4. Worked in 64 bits and
    /// saturating: in 32 bits a fifth floor already wraps round to a negative price, which the money check would pass
    /// and the payment would turn into a gift.
    /// </summary>
    public override long Multiplier(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var site = building.Site;
        long b = site.Economy.GetSpecialization(Currency.Hard)?.BaseSettingPrice ?? 0;
        var e = Money64.Truncate(Math.Exp(building.HighPoint));
        var c = Money64.Truncate(Math.Pow(e, 3));
        var n = (long)building.Cells.Count;
        var s = Money64.Multiply(n, n);
        var m = (long)site.marketBuildingList.Count;
        return Money64.NonNegative(Money64.Multiply(Money64.Multiply(Money64.Multiply(Money64.Multiply(b, c), s), m), 4));
    }

    /// <summary>The multiplier, undivided, in every currency of the market's level (soft; wood from 2; stone from 3).</summary>
    public override List<Cash> Price(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var amount = building.GetSeparatedPriceMultiplier();
        return CurrenciesByFloor(building.level).Select(c => new Cash(amount, c)).ToList();
    }

    /// <summary>The multiplier.</summary>
    public override long Estimate(Building building, int baseBuildPrice)
    {
        ArgumentNullException.ThrowIfNull(building);
        return building.GetSeparatedPriceMultiplier();
    }
}
