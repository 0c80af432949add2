using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>The global wallets, one per implemented currency, over the world's unlocked cities; never saved.</summary>
public sealed class GlobalBank
{
    private readonly Func<IReadOnlyList<CityRecord>> _cities;

    public GlobalWallet[] Wallets = Array.Empty<GlobalWallet>();

    public Dictionary<Currency, GlobalWallet> globalWalletsDict = new();

    /// <summary>An empty bank over the current world's cities.</summary>
    public GlobalBank()
        : this(() => World.Instance?.AllCities ?? Array.Empty<CityRecord>())
    {
    }

    public GlobalBank(Func<IReadOnlyList<CityRecord>> cities)
    {
        _cities = cities ?? throw new ArgumentNullException(nameof(cities));
    }

    /// <summary>One global wallet per implemented currency, in declaration order: Soft, Bread, Wood, Stone.</summary>
    public void Initialize()
    {
        var currencies = Enum.GetValues<Currency>().Where(Specialization.IsImplemented).ToArray();
        Wallets = currencies.Select(c => new GlobalWallet(c, _cities)).ToArray();
        globalWalletsDict = Wallets.ToDictionary(w => w.Currency);
    }

    /// <summary>The global wallet of a currency, or null (logged) for one that has none.</summary>
    public GlobalWallet? GetWallet(Currency currency)
    {
        if (!Specialization.IsImplemented(currency))
        {
            Log.Info(currency + " is not implemented");
        }

        if (globalWalletsDict.TryGetValue(currency, out var wallet))
        {
            return wallet;
        }

        Log.Error($"GlobalBank.GetWallet: there is no global {currency} wallet");
        return null;
    }
}
