using Burgmark.Game.Economy;

namespace Burgmark.Tests.Support;

/// <summary>
/// Wallets that cover every price, for sites that build rather than play (benchmarks, galleries): the authored
/// production records of the town's trades, a plain one for any other currency.
/// </summary>
public sealed class AlwaysPayingEconomy : IConstructionEconomy
{
    private readonly Dictionary<Currency, Specialization> _records = new()
    {
        [Currency.Soft] = new Specialization { ItemName = "Living", Currency = Currency.Soft, Units = 1, BaseSettingPrice = 10, BaseRevenue = 10, ProductionSpeedMultiplier = 1f },
        [Currency.Bread] = new Specialization { ItemName = "Bakery", Currency = Currency.Bread, Units = 1, BaseSettingPrice = 12, BaseRevenue = 150, ProductionSpeedMultiplier = 0.2f },
        [Currency.Wood] = new Specialization { ItemName = "Sawmill", Currency = Currency.Wood, Units = 5, BaseSettingPrice = 25, BaseRevenue = 4, ProductionSpeedMultiplier = 1.2f },
        [Currency.Stone] = new Specialization { ItemName = "Quarry", Currency = Currency.Stone, Units = 10, BaseSettingPrice = 50, BaseRevenue = 3, ProductionSpeedMultiplier = 1.5f },
        [Currency.Hard] = new Specialization { ItemName = "Market", Currency = Currency.Hard, Units = 1, BaseSettingPrice = 50, BaseRevenue = 0, ProductionSpeedMultiplier = 1f },
    };

    public AlwaysPayingEconomy(string cityName = "Testburg")
    {
        CityName = cityName;
    }

    public string CityName { get; }

    public int CityId => 0;

    public int CapacityStep => 0;

    /// <summary>Far more than any price, with room to add refunds without overflowing.</summary>
    public long GetAmount(Currency currency) => long.MaxValue / 4;

    public float GetSpecRevenueMultiplier(Currency currency) => 1f;

    public Specialization? GetSpecialization(Currency currency)
    {
        if (!_records.TryGetValue(currency, out var record))
        {
            record = new Specialization { ItemName = currency.ToString(), Currency = currency, Units = 1, BaseSettingPrice = 1, BaseRevenue = 1, ProductionSpeedMultiplier = 1f };
            _records[currency] = record;
        }

        return record;
    }

    public bool Pay(List<Cash> price) => true;

    public void Refund(List<Cash> price)
    {
    }
}
