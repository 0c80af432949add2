using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>A city's bank as seen by the controllers: lets a running double income follow the change of city, and pays the city for time away.</summary>
public sealed class BankController : Component
{
    /// <summary>The bank this controller looks after.</summary>
    public Bank? model;

    public void Initialize(Bank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        model = bank;
        bank.CacheDict();
    }

    public void OnCityOpened()
    {
        if (GlobalDoubleIncomeController.IsDoubleIncome)
        {
            GlobalDoubleIncomeController.Instance?.OnCityOpened(this);
        }
    }

    public void OnCityClosed()
    {
        if (GlobalDoubleIncomeController.IsDoubleIncome)
        {
            GlobalDoubleIncomeController.Instance?.OnCityClosed(this);
        }
    }

    /// <summary>Pays this controller's bank for an absence (see <see cref="Advance(Bank, float, float)"/>).</summary>
    public void Advance(float awayTimeDumped, float doubleIncomeTimeDumped)
    {
        if (model is { } bank)
        {
            Advance(bank, awayTimeDumped, doubleIncomeTimeDumped);
        }
    }

    /// <summary>
    /// Pays a bank for an absence of <paramref name="awayTimeDumped"/> effective seconds at its saved revenue, soft money
    /// also for the doubled part. The product is taken in double precision and the sum saturates, so a long absence
    /// with a large income never wraps into a debt; no change event is published (the wallet views catch up when the
    /// game refreshes them).
    /// </summary>
    public static void Advance(Bank bank, float awayTimeDumped, float doubleIncomeTimeDumped)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var away = float.IsFinite(awayTimeDumped) ? Math.Max(0f, awayTimeDumped) : 0f;
        var doubled = float.IsFinite(doubleIncomeTimeDumped) ? Math.Max(0f, doubleIncomeTimeDumped) : 0f;
        bank.AwayTimeDumped = away;
        foreach (var w in bank.Wallets)
        {
            if (w is null || w.Revenue <= 0)
            {
                continue;
            }

            var t = w.currency == Currency.Soft ? (double)away + doubled : away;
            var gain = Money.Truncate(t * w.Revenue);
            if (gain > 0)
            {
                w.Amount = Money.Add(w.Amount, gain);
            }
        }
    }
}
