using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

/// <summary>
/// A city's market: the shop lists saved in the city. The offers to buy a missing specialization (<see cref="Items"/>)
/// are rebuilt at every launch, so what a file holds of them is never used.
/// </summary>
public sealed class Market
{
    public const int DefaultItemsCount = 1;

    /// <summary>The specializations a city can buy, in this order.</summary>
    public List<Currency> upgradableCurrencies = new() { Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone };

    public List<SpecItem> SpecItems = new();
    public List<BuildingItem> BuildingItems = new();
    public List<DecoreItem> DecoreItems = new();
    public List<BuildingCapacityItem> BuildingCapacityItems = new();

    /// <summary>The offers to buy a specialization; saved with the base item's fields only.</summary>
    public List<Item> Items = new();

    /// <summary>Appends one new capacity item.</summary>
    public void FiilBuildingCapacityItems() => BuildingCapacityItems.Add(new BuildingCapacityItem());

    /// <summary>One upgrade item at step 2 per given specialization, in order, in place of the list.</summary>
    public void FillSpecItems(IEnumerable<Currency> specs)
    {
        ArgumentNullException.ThrowIfNull(specs);
        SpecItems = specs.Select(c => new SpecItem(c, 2)).ToList();
    }

    /// <summary>
    /// One offer per buyable specialization the city lacks, last first (so they run Stone, Wood, Bread, Soft, skipping
    /// owned ones), in place of the list.
    /// </summary>
    public void FillBuySpecItems(IEnumerable<Currency> acquiredSpecializations)
    {
        ArgumentNullException.ThrowIfNull(acquiredSpecializations);
        var owned = acquiredSpecializations.ToHashSet();
        var items = new List<Item>();
        foreach (var c in upgradableCurrencies)
        {
            if (!owned.Contains(c))
            {
                items.Add(new BuySpecItem(c));
            }
        }

        items.Reverse();
        Items = items;
    }

    /// <summary>Drops the first offer to buy that specialization; nothing when there is none.</summary>
    public void RemoveBuySpecItem(Currency specialization)
    {
        var i = Items.FindIndex(item => item is BuySpecItem buy && buy.specialization == specialization);
        if (i >= 0)
        {
            Items.RemoveAt(i);
        }
    }

    /// <summary>House places each bakery block adds: the step of the first capacity item, 0 without one.</summary>
    public int CapacityStep => BuildingCapacityItems.Count > 0 ? BuildingCapacityItems[0]?.Step ?? 0 : 0;

    /// <summary>
    /// A city gained a specialization: its upgrade joins the shop at step 2, the offer to buy it goes, and buildings may
    /// be switched to it.
    /// </summary>
    public void OnSpecializationAdded(Currency currency)
    {
        SpecItems.Add(new SpecItem(currency, 2));
        RemoveBuySpecItem(currency);
        if (MarketShop.IsSwitchable(currency))
        {
            MarketShop.AddBuildingItem(this, currency);
        }
    }
}

/// <summary>The scene's market component; it only holds the open city's record.</summary>
public sealed class MarketController : Component
{
    public Market? model;
}
