using Burgmark.Engine.Scene;

namespace Burgmark.Game.Economy;

/// <summary>A city's bank as seen by the controllers: lets a running double income follow the change of city.</summary>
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
}
