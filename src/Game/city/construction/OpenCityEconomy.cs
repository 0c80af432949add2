using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// Construction's money in the running game: the wallets of the world's current city, the specialization records,
/// charges through the economy controller and refunds through the reward controller.
/// </summary>
public sealed class OpenCityEconomy : IConstructionEconomy
{
    /// <summary>House places the open city's capacity upgrade adds per bakery block; none until the market brings it.</summary>
    public Func<int>? CapacityStepSource { get; set; }

    public string CityName => World.CurrentCity?.Name ?? string.Empty;

    public int CityId => World.CurrentCity?.ID ?? -1;

    public int CapacityStep => CapacityStepSource?.Invoke() ?? 0;

    public long GetAmount(Currency currency) => TryGetWallet(currency, out var w) ? w.Amount : 0;

    public float GetSpecRevenueMultiplier(Currency currency) => TryGetWallet(currency, out var w) ? w.SpecRevenueMultiplier : 0f;

    public Specialization? GetSpecialization(Currency currency) => Specialization.SpecByCurrency.GetValueOrDefault(currency);

    public bool Pay(List<Cash> price) => EconomyController.Instance?.Change(price, false) ?? false;

    public void Refund(List<Cash> price) => RewardController.Instance?.GiveReward(price, RewardPlacement.BuildingSell);

    private static bool TryGetWallet(Currency currency, out Wallet wallet)
    {
        if (World.CurrentCity?.Bank is { } bank && bank.TryGetWallet(currency, out wallet))
        {
            return true;
        }

        wallet = null!;
        return false;
    }
}
