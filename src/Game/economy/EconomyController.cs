using System.Runtime.CompilerServices;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>
/// The one door through which money moves. Every charge, payment and refund of a city wallet goes through
/// <see cref="Change(long, Currency, CityRecord, bool)"/>, which refuses anything that would take a wallet below zero
/// (publishing <c>RanOutOfMoney</c>) and announces every accepted visible change with that currency's
/// <c>CashAmountChanged</c>. It also pays the unlocked cities that are not on screen at their saved revenue.
/// </summary>
public sealed class EconomyController : Singleton<EconomyController>
{
    private static readonly RuntimeLocal<Hooks> HookSlots = new(() => new Hooks());

    // Fractions of a unit owed to a wallet by the off-screen pay-out and by revenue summing; kept so that
    // truncating to whole units never loses income over time.
    private readonly ConditionalWeakTable<Wallet, StrongBox<double>> _payCarry = new();
    private readonly ConditionalWeakTable<Wallet, StrongBox<double>> _revenueSum = new();

    private GlobalBank? globalBank;

    /// <summary>Seconds gathered toward the next pay-out of the cities not on screen.</summary>
    public double currentTime;

    /// <summary>The pay-out period, seconds (the settings' <c>MinResourceCollectTime</c>).</summary>
    public float collectTime;

    /// <summary>The window manager, when there is one.</summary>
    public static IEconomyScreens? Screens
    {
        get => HookSlots.Value.Screens;
        set => HookSlots.Value.Screens = value;
    }

    /// <summary>The open city's living and production buildings (market buildings are not among them).</summary>
    public static Func<IEnumerable<IProducingBuilding>>? HouseBuildings
    {
        get => HookSlots.Value.HouseBuildings;
        set => HookSlots.Value.HouseBuildings = value;
    }

    /// <summary>The world's global bank.</summary>
    public GlobalBank GlobalBank => globalBank ??= World.Instance!.GlobalBank;

    // ---- city wallets ----

    /// <summary>
    /// Adds a signed amount to a city's wallet of a currency. When the sum would be negative it publishes
    /// <c>RanOutOfMoney</c>, changes nothing and returns false. Otherwise it stores the sum (a gain that would pass the
    /// largest amount stops there) and, when <paramref name="visible"/>, publishes <c>CashAmountChanged</c>.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The city has no wallet of that currency.</exception>
    public bool Change(long amount, Currency currency, CityRecord city, bool visible)
    {
        ArgumentNullException.ThrowIfNull(city);
        var w = city.Bank.GetWallet(currency);
        var sum = (Int128)w.Amount + amount;
        if (sum < 0)
        {
            Events.RanOutOfMoney.Publish();
            return false;
        }

        w.Amount = sum > long.MaxValue ? long.MaxValue : (long)sum;
        if (visible)
        {
            Events.CashAmountChanged(currency).Publish();
        }

        return true;
    }

    /// <summary>The core rule on the open city, visible.</summary>
    public bool Change(long amount, Currency currency) =>
        OpenCity(nameof(Change)) is { } city && Change(amount, currency, city, true);

    /// <summary>The core rule without the event (the reward animation updates the display itself).</summary>
    public bool ChangeInvisible(long amount, Currency currency, CityRecord city) => Change(amount, currency, city, false);

    public bool Add(Cash cash, CityRecord city) => Change(Amount(cash), cash.Currency, city, true);

    public bool Sub(Cash cash, CityRecord city) => Change(Money.Negate(Amount(cash)), cash.Currency, city, true);

    public bool Add(Cash cash) => OpenCity(nameof(Add)) is { } city && Add(cash, city);

    public bool Change(Cash cash, CityRecord city) => Add(cash, city);

    /// <summary>Takes the cash from one city and gives it to another; nothing moves when the first cannot pay.</summary>
    public bool TransferImmediately(Cash cash, CityRecord from, CityRecord To)
    {
        ArgumentNullException.ThrowIfNull(To);
        if (!Sub(cash, from))
        {
            return false;
        }

        return Add(cash, To);
    }

    /// <summary>
    /// Adds (<paramref name="operateType"/> true) or subtracts every item of a price or reward on the open city.
    /// The whole list is checked first, in order, as it would apply: when any item would take a wallet below zero,
    /// <c>RanOutOfMoney</c> is published and nothing is changed. Otherwise every item is applied in order, each
    /// followed by its currency's <c>CashAmountChanged</c>.
    /// </summary>
    public bool Change(List<Cash> cashes, bool operateType)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        var city = OpenCity(nameof(Change));
        if (city is null)
        {
            return false;
        }

        var running = new Dictionary<Currency, Int128>();
        foreach (var cash in cashes)
        {
            if (cash is null)
            {
                continue;
            }

            var signed = operateType ? (Int128)cash.amount : -(Int128)cash.amount;
            if (!running.TryGetValue(cash.currency, out var value))
            {
                if (!city.Bank.TryGetWallet(cash.currency, out var wallet))
                {
                    if (signed < 0)
                    {
                        // A city without the wallet holds none of that currency.
                        Events.RanOutOfMoney.Publish();
                    }
                    else
                    {
                        Log.Error($"EconomyController.Change: {city.Name} has no {cash.currency} wallet");
                    }

                    return false;
                }

                value = wallet.Amount;
            }

            value += signed;
            if (value < 0)
            {
                Events.RanOutOfMoney.Publish();
                return false;
            }

            running[cash.currency] = value;
        }

        foreach (var cash in cashes)
        {
            if (cash is null)
            {
                continue;
            }

            var signed = operateType ? cash.amount : Money.Negate(cash.amount);
            Change(signed, cash.currency, city, true);
        }

        return true;
    }

    public bool Add(List<Cash> cashes) => Change(cashes, true);

    public bool Sub(List<Cash> cashes) => Change(cashes, false);

    /// <summary>Every wallet of the open city to 0, each followed by its event (a debug tool).</summary>
    public void ResetCurrentCity()
    {
        if (OpenCity(nameof(ResetCurrentCity)) is not { } city)
        {
            return;
        }

        foreach (var w in city.Bank.Wallets)
        {
            w.Reset();
            Events.CashAmountChanged(w.currency).Publish();
        }
    }

    /// <summary>Publishes <c>CashAmountChanged</c> of every currency, in declaration order, changing nothing.</summary>
    public void Refresh()
    {
        foreach (var c in Enum.GetValues<Currency>())
        {
            Events.CashAmountChanged(c).Publish();
        }
    }

    /// <summary>Opens or closes a currency in the open city and shows or hides its wallet view.</summary>
    public void SetCurrencyLockState(Currency currency, bool state)
    {
        if (OpenCity(nameof(SetCurrencyLockState)) is not { } city)
        {
            return;
        }

        if (!city.Bank.TryGetWallet(currency, out var w))
        {
            Log.Error($"EconomyController.SetCurrencyLockState: {city.Name} has no {currency} wallet");
            return;
        }

        w.isUnlocked = state;
        Screens?.DisplayCashView(currency, state);
    }

    // ---- global wallets ----

    /// <summary>Adds to a global wallet; a change that would take it below zero is refused with <c>RanOutOfMoney</c>.</summary>
    public bool ChangeGlobal(long amount, Currency currency, bool displayView)
    {
        var w = GlobalBank.GetWallet(currency);
        if (w is null)
        {
            return false;
        }

        if ((Int128)w.Amount + amount < 0 || !w.Change(amount))
        {
            Events.RanOutOfMoney.Publish();
            return false;
        }

        Events.CashAmountChanged(currency).Publish();
        return true;
    }

    public void ResetGlobal(Currency currency) => GlobalBank.GetWallet(currency)?.Reset();

    // ---- revenue ----

    /// <summary>Sums the open city's revenue anew from its living and production buildings.</summary>
    public void UpdateRevenue()
    {
        if (OpenCity(nameof(UpdateRevenue)) is not { } city)
        {
            return;
        }

        foreach (var w in city.Bank.Wallets)
        {
            w.Revenue = 0;
            _revenueSum.AddOrUpdate(w, new StrongBox<double>(0));
        }

        UpdateBuildingListRevenue(HouseBuildings?.Invoke() ?? Array.Empty<IProducingBuilding>());
    }

    public void UpdateBuildingListRevenue(IEnumerable<IProducingBuilding> buildingList)
    {
        ArgumentNullException.ThrowIfNull(buildingList);
        foreach (var b in buildingList)
        {
            AddRevenueOf(b);
        }
    }

    /// <summary>
    /// Adds a building's income per second to the open city's wallet of its currency. The wallet's revenue is the
    /// whole part of the exact sum, so buildings earning a fraction per second still count together.
    /// </summary>
    public void AddRevenueOf(IProducingBuilding building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (OpenCity(nameof(AddRevenueOf)) is not { } city)
        {
            return;
        }

        if (!city.Bank.TryGetWallet(building.Currency, out var w))
        {
            Log.Error($"EconomyController.AddRevenueOf: {city.Name} has no {building.Currency} wallet");
            return;
        }

        var sum = _revenueSum.GetValue(w, wallet => new StrongBox<double>(wallet.Revenue));
        var revenue = building.Revenue;
        if (float.IsFinite(revenue) && revenue > 0)
        {
            sum.Value += revenue;
        }

        w.Revenue = Money.Truncate(sum.Value);
    }

    /// <summary>Adds to a revenue multiplier (a specialization upgrade) and tells the dashboards.</summary>
    public void IncreaseRevenue(ref float revenueMultiplier, float multiplier)
    {
        revenueMultiplier += multiplier;
        Events.ProfitBoostApplied.Publish();
    }

    /// <summary>What the open city's buildings of a currency earn in <paramref name="time"/> seconds.</summary>
    public static long GetCurrentRevenue(Currency currency, float time)
    {
        double s = 0;
        foreach (var b in HouseBuildings?.Invoke() ?? Array.Empty<IProducingBuilding>())
        {
            if (b.Currency == currency && float.IsFinite(b.Revenue))
            {
                s += b.Revenue;
            }
        }

        return Money.Truncate(s * time);
    }

    public static long GetCurrentRevenueConsideringDoubleIncome(Currency currency, float time) =>
        Money.Truncate(DoubleIncomeFactor * (double)GetCurrentRevenue(currency, time));

    /// <summary>What a city earns of a currency in <paramref name="time"/> seconds at its saved revenue.</summary>
    public static long GetCurrentCityRevenue(Currency currency, float time, CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        return Money.Truncate((double)city.Bank.GetWallet(currency).Revenue * time);
    }

    public static long GetCurrentCityRevenueConsideringDoubleIncome(Currency currency, float time, CityRecord city) =>
        Money.Truncate(DoubleIncomeFactor * (double)GetCurrentCityRevenue(currency, time, city));

    // ---- units ----

    /// <summary>
    /// An amount in base units: the amount times the whole ratio of the currency's setting price to Soft's.
    /// A Soft price of 0 (the tutorial's free step) leaves the amount as it is rather than divide by zero.
    /// </summary>
    public static long ToUnits(Currency fromCurrency, long fromValue)
    {
        var specs = Specialization.SpecByCurrency;
        if (!specs.TryGetValue(fromCurrency, out var from) || !specs.TryGetValue(Currency.Soft, out var soft))
        {
            Log.Error($"EconomyController.ToUnits: no specialization record for {fromCurrency} or Soft");
            return fromValue;
        }

        if (soft.BaseSettingPrice <= 0)
        {
            return fromValue;
        }

        long ratio = from.BaseSettingPrice / soft.BaseSettingPrice;
        return Money.Multiply(fromValue, ratio);
    }

    public static long ToUnits(Cash from)
    {
        ArgumentNullException.ThrowIfNull(from);
        return ToUnits(from.currency, from.amount);
    }

    /// <summary>The revenue of every global wallet in base units, summed.</summary>
    public static long GetUnitsRevenue()
    {
        var bank = World.Instance?.GlobalBank;
        if (bank is null)
        {
            return 0;
        }

        long sum = 0;
        foreach (var w in bank.Wallets)
        {
            sum = Money.Add(sum, ToUnits(w.Currency, w.Revenue));
        }

        return sum;
    }

    // ---- cities not on screen ----

    /// <summary>
    /// Gathers frame time; once a period has gathered, pays every unlocked city other than the open one for the whole
    /// time gathered (nothing is dropped), then refreshes the world map's wallets when it is in front.
    /// </summary>
    public void Tick(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0)
        {
            currentTime += deltaTime;
        }

        if (currentTime < collectTime)
        {
            return;
        }

        var elapsed = currentTime;
        currentTime = 0;
        var world = World.Instance;
        if (world is not null)
        {
            var open = World.CurrentCity;
            var cities = world.AllCities;

            // By index: a foreach over the read-only list would box its enumerator at every pay-out.
            for (var i = 0; i < cities.Count; i++)
            {
                var city = cities[i];
                if (city.IsUnlocked && !ReferenceEquals(city, open))
                {
                    UpdateCityBank(city.Bank, elapsed);
                }
            }
        }

        if (Screens?.IsCurrentWindow(WindowName.Global) == true && IsActiveAndEnabled)
        {
            StartRoutine(UpdateWalletsGradually());
        }
    }

    /// <summary>
    /// Pays a bank <paramref name="seconds"/> of its saved revenue in every currency, then applies the bread limit to
    /// the soft-money gain. Fractions of a unit are carried to the next pay-out.
    /// </summary>
    public void UpdateCityBank(Bank bank, double seconds)
    {
        ArgumentNullException.ThrowIfNull(bank);
        bank.TryGetWallet(Currency.Soft, out var soft);
        var before = soft?.Amount ?? 0;
        foreach (var w in bank.Wallets)
        {
            if (w is null)
            {
                continue;
            }

            var carry = _payCarry.GetValue(w, _ => new StrongBox<double>(0));
            var exact = carry.Value + ((double)Math.Max(0, w.Revenue) * seconds);
            var whole = Math.Floor(exact);
            carry.Value = exact - whole;
            if (whole > 0)
            {
                w.Amount = Money.Add(w.Amount, Money.Truncate(whole));
            }
        }

        if (soft is not null)
        {
            CorrectMoneyBreadRatio(soft.Amount - before, bank);
        }
    }

    /// <summary>
    /// Soft-money income of a city not on screen needs one bread per three soft: the income kept is at most three
    /// times the bread in stock, and the stock falls by a third of what is kept, rounded up. All in whole numbers.
    /// </summary>
    public static void CorrectMoneyBreadRatio(long softDiff, Bank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (softDiff <= 0)
        {
            return;
        }

        var soft = bank.GetWallet(Currency.Soft);
        long bread = 0;
        bank.TryGetWallet(Currency.Bread, out var breadWallet);
        if (breadWallet is null)
        {
            Log.Error("EconomyController.CorrectMoneyBreadRatio: the bank has no Bread wallet, so no soft income is kept");
        }
        else
        {
            bread = Math.Max(0, breadWallet.Amount);
        }

        var kept = Math.Min(softDiff, Money.Multiply(3, bread));
        var excess = softDiff - kept;
        if (excess > 0)
        {
            soft.Amount = Math.Max(0, soft.Amount - excess);
        }

        if (breadWallet is not null && kept > 0)
        {
            var used = (kept / 3) + (kept % 3 == 0 ? 0 : 1);
            breadWallet.Amount = Math.Max(0, bread - used);
        }
    }

    /// <summary>Publishes the change of every global wallet that earns, one every 0.1 s, for the world map's list.</summary>
    public IEnumerator UpdateWalletsGradually()
    {
        var wallets = GlobalBank.Wallets;
        for (var i = 0; i < wallets.Length; i++)
        {
            if (wallets[i].Revenue > 0)
            {
                Events.CashAmountChanged(wallets[i].Currency).Publish();
            }

            yield return new WaitSeconds(0.1f);
        }
    }

    // ---- welcome back ----

    /// <summary>Offers the welcome-back window one second (game time) after a city has opened.</summary>
    public void InvokeDailyDouble() => StartRoutine(DailyDoubleAfterDelay());

    /// <summary>
    /// Opens the welcome-back window when the open city's soft earnings while away reach 100, unless it was shown
    /// for this city in this run or the tutorial holds the input.
    /// </summary>
    public void ShowDailyDouble()
    {
        if (OpenCity(nameof(ShowDailyDouble)) is not { } city || !city.Bank.TryGetWallet(Currency.Soft, out var soft))
        {
            return;
        }

        var b = city.Bank;
        var time = b.AwayTimeDumped + GlobalDoubleIncomeController.DoubleIncomeTimeDumped;
        var v = Money.Truncate(time * (float)soft.Revenue);
        var screens = Screens;
        if (v < 100 || city.WelcomeScreenDisplayed || screens is null || screens.IsInputLocked)
        {
            return;
        }

        city.WelcomeScreenDisplayed = true;
        screens.ShowWindow(WindowName.DailyDouble, new object[] { b.Wallets, b.AwayTimeDumped });
    }

    protected override void OnStart()
    {
        collectTime = Settings.Data.MinResourceCollectTime;
        if (!(collectTime >= 0))
        {
            collectTime = 0;
        }
    }

    protected override void OnUpdate() => Tick(Runtime.Time.DeltaTime);

    private static double DoubleIncomeFactor => GlobalDoubleIncomeController.IsDoubleIncome ? 2.0 : 1.0;

    private static long Amount(Cash cash)
    {
        ArgumentNullException.ThrowIfNull(cash);
        return cash.amount;
    }

    private static CityRecord? OpenCity(string member)
    {
        var city = World.CurrentCity;
        if (city is null)
        {
            Log.Error($"EconomyController.{member}: there is no open city");
        }

        return city;
    }

    private IEnumerator DailyDoubleAfterDelay()
    {
        yield return new WaitSeconds(1f);
        ShowDailyDouble();
    }

    private sealed class Hooks
    {
        public IEconomyScreens? Screens { get; set; }

        public Func<IEnumerable<IProducingBuilding>>? HouseBuildings { get; set; }
    }
}
