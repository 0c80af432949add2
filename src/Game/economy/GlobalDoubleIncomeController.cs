using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>
/// Double income and the offline pay-out. This form carries the state the rest of the game reads (whether double
/// income runs, the doubled part of the last absence) and the launch and save entry points; the advert-driven
/// countdown comes with the double-income window.
/// </summary>
public sealed class GlobalDoubleIncomeController : Singleton<GlobalDoubleIncomeController>
{
    private static readonly RuntimeLocal<DoubleIncomeState> States = new(() => new DoubleIncomeState());

    /// <summary>True while double income runs.</summary>
    public static bool IsDoubleIncome
    {
        get => States.Value.IsDoubleIncome;
        set => States.Value.IsDoubleIncome = value;
    }

    /// <summary>Seconds of the last absence that were paid double.</summary>
    public static float DoubleIncomeTimeDumped
    {
        get => States.Value.DoubleIncomeTimeDumped;
        set => States.Value.DoubleIncomeTimeDumped = value;
    }

    /// <summary>Seconds of double income left.</summary>
    public static float CurrentDoubleIncomeTime
    {
        get => States.Value.CurrentDoubleIncomeTime;
        set => States.Value.CurrentDoubleIncomeTime = Math.Max(0, value);
    }

    /// <summary>The last step of the launch: nothing runs yet, so double income starts switched off.</summary>
    public void Initialize()
    {
        if (CurrentDoubleIncomeTime <= 0)
        {
            IsDoubleIncome = false;
        }
    }

    /// <summary>The first step of every save: the state lives in this run only for now.</summary>
    public void SaveState()
    {
    }

    /// <summary>A city opened while double income runs.</summary>
    public void OnCityOpened(BankController bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
    }

    /// <summary>A city closed while double income runs.</summary>
    public void OnCityClosed(BankController bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
    }

    /// <summary>This controller handles its own destruction: a later look-up may make a new one.</summary>
    protected override void OnDestroyed()
    {
    }

    private sealed class DoubleIncomeState
    {
        public bool IsDoubleIncome { get; set; }

        public float DoubleIncomeTimeDumped { get; set; }

        public float CurrentDoubleIncomeTime { get; set; }
    }
}
