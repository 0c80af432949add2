using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

/// <summary>
/// What a purchase in a city's market does to the city: the next level of a specialization replaces the bought one
/// and raises its profit; a bought specialization joins the city with its upgrade and its building switch. The market
/// and building windows only show the lists these keep.
/// </summary>
public static class MarketShop
{
    /// <summary>
    /// A bought level leaves the market and the next one takes its place. The first level opens the specialization's
    /// wallet and lets buildings switch to it; every later one adds its bonus to the wallet's revenue multiplier.
    /// </summary>
    public static void BuySpecLevel(City city, SpecItem item)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(item);
        var market = city.Market;
        market.SpecItems.Remove(item);
        market.SpecItems.Add(new SpecItem(item.Specialization, item.Step + 1));
        var economy = EconomyController.Instance;
        if (item.Step <= UpgradableItem.StartIndex)
        {
            economy?.SetCurrencyLockState(item.Specialization, true);
            AddBuildingItem(market, item.Specialization);
            return;
        }

        if (!city.Bank.TryGetWallet(item.Specialization, out var wallet))
        {
            Log.Error($"MarketShop.BuySpecLevel: {city.Name} has no {item.Specialization} wallet to raise");
            return;
        }

        if (economy is null)
        {
            wallet.SpecRevenueMultiplier += item.GetBonusMultiplier();
            Events.ProfitBoostApplied.Publish();
            return;
        }

        economy.IncreaseRevenue(ref wallet.SpecRevenueMultiplier, item.GetBonusMultiplier());
    }

    /// <summary>The city gains a bought specialization; its wallet opens unless the currency is kept hidden.</summary>
    public static void AddSpecialization(City city, Currency specialization)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (city.Specializations.Contains(specialization))
        {
            // Bought twice (an old offer left in the list): the second purchase only drops the offer.
            city.Market.RemoveBuySpecItem(specialization);
            return;
        }

        city.AddSpecialization(specialization);
        if (!Economy.Specialization.IsHidden(specialization) && city.IsCurrent && city.Bank.TryGetWallet(specialization, out _))
        {
            EconomyController.Instance?.SetCurrencyLockState(specialization, true);
        }
    }

    /// <summary>Adds the switch to a specialization unless the market has it.</summary>
    public static void AddBuildingItem(Market market, Currency specialization)
    {
        ArgumentNullException.ThrowIfNull(market);
        if (!market.BuildingItems.Any(i => i is not null && i.Specialization == specialization))
        {
            market.BuildingItems.Add(new BuildingItem(specialization));
        }
    }

    /// <summary>
    /// One switch per specialization the city owns that a building can take, in the order it owns them: the saved ones
    /// are kept, missing ones added, empty entries and repeats dropped.
    /// </summary>
    public static void FillBuildingItems(City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        var market = city.Market;
        market.BuildingItems ??= new List<BuildingItem>();
        var seen = new HashSet<Currency>();
        market.BuildingItems.RemoveAll(i => i is null || !seen.Add(i.Specialization));
        foreach (var c in city.Specializations)
        {
            if (IsSwitchable(c))
            {
                AddBuildingItem(market, c);
            }
        }
    }

    /// <summary>A living or production specialization a building can be switched to (not the market's).</summary>
    public static bool IsSwitchable(Currency currency) =>
        currency is Currency.Soft or Currency.Bread or Currency.Wood or Currency.Stone;

    /// <summary>
    /// Why switching a building to a specialization must be refused, or none: the building has it already, it is the
    /// city's last bakery, or afterwards the city would hold more houses than its bakeries feed.
    /// </summary>
    public static Build.DenyReasons? SwitchRefusal(Building building, Currency target)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.Currency == target || !IsSwitchable(target))
        {
            return Build.DenyReasons.WrongSpecialization;
        }

        var site = building.Site;
        var n = building.Cells.Count;
        if (building.Currency == Currency.Bread && site.BuildingCountByCurrency(Currency.Bread) < 2)
        {
            return Build.DenyReasons.UnableToRemoveWorkingBakery;
        }

        var soft = site.BlockCountByCurrency(Currency.Soft) - (building.Currency == Currency.Soft ? n : 0) + (target == Currency.Soft ? n : 0);
        var bread = site.BlockCountByCurrency(Currency.Bread) - (building.Currency == Currency.Bread ? n : 0) + (target == Currency.Bread ? n : 0);
        var capacity = site.Settings.BuildingCapacity;
        var pool = Money64.Add(capacity.InitialLivingHousesCount, Money64.Multiply(site.GetLivingHousesPoolStep(), bread));
        if (soft > pool)
        {
            return building.Currency == Currency.Bread ? Build.DenyReasons.UnableToRemoveWorkingBakery : Build.DenyReasons.RunOutOfBakeries;
        }

        return null;
    }
}
