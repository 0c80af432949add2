using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A building's price, asked of its kind's <see cref="PriceRules"/>: paid at a release and refunded at a grab.</summary>
public abstract partial class Building
{
    /// <summary>The price currencies of a level: soft money, wood from the second floor, stone from the third.</summary>
    public static Currency[] CurrenciesByFloor(int floor) => PriceRules.CurrenciesByFloor(floor);

    /// <summary>The price multiplier of the building's kind (a house's grows with its size, height and its currency's houses).</summary>
    public long GetSeparatedPriceMultiplier() => Pricing.Multiplier(this);

    /// <summary>The present price, one item per price currency of the building's level.</summary>
    public override List<Cash> GetPrice() => Pricing.Price(this);

    /// <summary>A first block of this specialization placed during a free tutorial placement costs nothing.</summary>
    public bool IsPlacedFree => Site.Tutorial.FreePlacement is { } free && free == Currency && Type == StructureTypes.Building && Cells.Count <= 1;

    /// <summary>A one-number estimate of a building's price; kept for tools, the game never asks for it.</summary>
    public long GetPriceI(int baseBuildPrice) => Pricing.Estimate(this, baseBuildPrice);

    /// <summary>A building without a specialization record cannot be paid for: it is never placed.</summary>
    public override bool HasEnoughResources() => specialization is not null && base.HasEnoughResources();

    /// <summary>Charges the price at a successful release.</summary>
    public bool Buy() => Operate(false);

    /// <summary>Pays the whole present price back at a grab.</summary>
    public void Sell() => Operate(true);

    /// <summary>The price rules of the building's kind: a house's unless the kind has its own.</summary>
    protected virtual PriceRules Pricing => HousePriceRules.Instance;
}
