using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>
/// Buying a locked city with the global wallets (what all unlocked cities hold together). Every price is checked
/// against its wallet in whole 64-bit amounts before anything is charged, prices of one currency counted together;
/// then every price is charged, and only when all were paid may the city be unlocked. A charge refused half-way is
/// given back, so a failed purchase costs nothing.
/// </summary>
public static class CityPurchase
{
    /// <summary>How much of a currency the city's prices ask for in all, or null when a price is below zero (bad data).</summary>
    public static Int128? Total(CityRecord city, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(city);
        Int128 sum = 0;
        foreach (var price in city.UnlockCashes ?? Array.Empty<Cash>())
        {
            if (price is null || price.currency != currency)
            {
                continue;
            }

            if (price.amount < 0)
            {
                return null;
            }

            sum += price.amount;
        }

        return sum;
    }

    /// <summary>True when the global wallets cover every price of the city, compared in whole amounts.</summary>
    public static bool IsAffordable(CityRecord city, GlobalBank bank)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(bank);
        foreach (var currency in (city.UnlockCashes ?? Array.Empty<Cash>()).Where(p => p is not null).Select(p => p.currency).Distinct())
        {
            var need = Total(city, currency);
            if (need is not { } n)
            {
                return false;
            }

            if (n == 0)
            {
                continue;
            }

            if (bank.globalWalletsDict.GetValueOrDefault(currency) is not { } wallet || (Int128)wallet.Amount < n)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Pays every price of the city from the global wallets, or nothing at all. False (logged) when a price is not
    /// covered, is below zero, or a charge is refused; the city is not unlocked here.
    /// </summary>
    public static bool TryPay(CityRecord city, GlobalBank bank, EconomyController economy)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(economy);
        if (city.IsUnlocked)
        {
            Log.Warning($"CityPurchase.TryPay: {city.Name} is unlocked already; nothing is charged");
            return false;
        }

        if (!IsAffordable(city, bank))
        {
            Log.Info($"CityPurchase.TryPay: the global wallets do not cover every price of {city.Name}; nothing is charged");
            return false;
        }

        var paid = new List<Cash>();
        foreach (var price in city.UnlockCashes ?? Array.Empty<Cash>())
        {
            if (price is null || price.amount == 0)
            {
                continue;
            }

            if (!economy.ChangeGlobal(-price.amount, price.currency, true))
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"CityPurchase.TryPay: {price} for {city.Name} was refused; {paid.Count} price(s) already paid are given back"));
                foreach (var back in paid)
                {
                    economy.ChangeGlobal(back.amount, back.currency, true);
                }

                return false;
            }

            paid.Add(price);
        }

        Log.Info($"CityPurchase: {city.Name} paid for with {string.Join(", ", paid)}");
        return true;
    }
}
