using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>
/// One currency over every unlocked city: the sum of their wallets plus a pocket of its own that is not saved.
/// Gains go to the pocket; spending beyond the pocket is taken from the cities in proportion to what each holds.
/// </summary>
public sealed class GlobalWallet : ICash
{
    private readonly Func<IReadOnlyList<CityRecord>> _cities;

    /// <summary>Money held by the global wallet itself, outside every city; 0 at every launch.</summary>
    public long internalPocket;

    /// <summary>A global wallet over the cities of the current world.</summary>
    public GlobalWallet(Currency currency)
        : this(currency, () => World.Instance?.AllCities ?? Array.Empty<CityRecord>())
    {
    }

    /// <summary>A global wallet over the cities a source gives (the world's, or a test's).</summary>
    public GlobalWallet(Currency currency, Func<IReadOnlyList<CityRecord>> cities)
    {
        _cities = cities ?? throw new ArgumentNullException(nameof(cities));
        IsUnlocked = true;
        Currency = currency;
    }

    public Currency Currency { get; set; }

    public bool IsUnlocked { get; set; }

    /// <summary>The wallets of this currency of the unlocked cities, in world order; built anew at every access.</summary>
    public Wallet[] subWallets
    {
        get
        {
            var list = new List<Wallet>();
            foreach (var city in _cities())
            {
                if (city.IsUnlocked && city.Bank.TryGetWallet(Currency, out var w))
                {
                    list.Add(w);
                }
            }

            return list.ToArray();
        }
    }

    /// <summary>The unlocked cities' holdings plus the pocket, saturating.</summary>
    public long Amount
    {
        get
        {
            var sum = internalPocket;
            foreach (var w in subWallets)
            {
                sum = Money.Add(sum, w.Amount);
            }

            return sum;
        }
    }

    /// <summary>The unlocked cities' revenue per second, saturating.</summary>
    public long Revenue
    {
        get
        {
            long sum = 0;
            foreach (var w in subWallets)
            {
                sum = Money.Add(sum, w.Revenue);
            }

            return sum;
        }
    }

    /// <summary>True when some city, locked or not, holds more than 0 of this currency.</summary>
    public bool IsAutomated
    {
        get
        {
            foreach (var city in _cities())
            {
                if (city.Bank.TryGetWallet(Currency, out var w) && w.Amount > 0 && city.Bank.Automated)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Adds a signed amount. A gain, or a charge the pocket covers, changes only the pocket. A larger charge empties
    /// the pocket and takes the rest from the cities in exact proportion to their holdings: each city pays the whole
    /// part of its share, and the units left over go one each to the cities with the largest remainders (earlier
    /// cities first on a tie), so exactly the charge is taken and no city pays more than it holds.
    /// A charge the whole wallet cannot cover changes nothing and gives false.
    /// </summary>
    public bool Change(long amount)
    {
        var pocket = internalPocket;
        if (amount >= 0)
        {
            internalPocket = Money.Add(pocket, amount);
            return true;
        }

        var charge = -(Int128)amount;
        if (pocket >= charge)
        {
            internalPocket = (long)(pocket - charge);
            return true;
        }

        var wallets = subWallets;
        var holdings = new long[wallets.Length];
        Int128 total = 0;
        for (var i = 0; i < wallets.Length; i++)
        {
            holdings[i] = Math.Max(0, wallets[i].Amount);
            total += holdings[i];
        }

        var rest = charge - Math.Max(0, pocket);
        if (rest > total)
        {
            return false;
        }

        internalPocket = Math.Min(0, pocket);
        if (rest == 0 || total == 0)
        {
            return true;
        }

        var shares = new long[wallets.Length];
        var remainders = new Int128[wallets.Length];
        Int128 taken = 0;
        for (var i = 0; i < wallets.Length; i++)
        {
            var product = rest * holdings[i];
            shares[i] = (long)(product / total);
            remainders[i] = product % total;
            taken += shares[i];
        }

        var leftover = (long)(rest - taken);
        if (leftover > 0)
        {
            var order = Enumerable.Range(0, wallets.Length)
                .OrderByDescending(i => remainders[i])
                .ThenBy(i => i)
                .ToArray();
            foreach (var i in order)
            {
                if (leftover == 0)
                {
                    break;
                }

                if (shares[i] < holdings[i])
                {
                    shares[i]++;
                    leftover--;
                }
            }
        }

        for (var i = 0; i < wallets.Length; i++)
        {
            if (shares[i] != 0)
            {
                wallets[i].Amount = holdings[i] - shares[i];
            }
        }

        return true;
    }

    /// <summary>The same as <c>Change(-amount)</c>.</summary>
    public bool Substruct(long amount) => Change(Money.Negate(amount));

    /// <summary>Every unlocked city's wallet of this currency to 0; the pocket keeps its value.</summary>
    public void Reset()
    {
        foreach (var w in subWallets)
        {
            w.Amount = 0;
        }
    }

    /// <summary>Nothing to prepare: the sub-wallets are looked up at every access.</summary>
    public void InitializeSubWallets()
    {
    }
}
