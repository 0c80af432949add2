using Burgmark.Engine.Platform;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>The price of a building in soft money, wood and stone, and what it produces.</summary>
public abstract partial class Building
{
    private static readonly Currency[] PriceCurrencies1 = [Currency.Soft];
    private static readonly Currency[] PriceCurrencies2 = [Currency.Soft, Currency.Wood];
    private static readonly Currency[] PriceCurrencies3 = [Currency.Soft, Currency.Wood, Currency.Stone];

    private readonly List<IBuildingBooster> _boosters = new();
    private Currency _currency;
    private float _collectTime;

    /// <summary>The production record of the building's currency.</summary>
    public Specialization? specialization { get; private set; }

    /// <summary>Amount produced per cycle; never negative.</summary>
    public long collectAmount { get; protected set; }

    /// <summary>Seconds per production cycle.</summary>
    public float CollectTime => _collectTime;

    /// <summary>Currency per second.</summary>
    public float Revenue => _collectTime > 0 ? collectAmount / _collectTime : 0f;

    /// <summary>The share all market boosts add to the income; 0 without boosts.</summary>
    public float ResultBoost
    {
        get
        {
            var sum = 0f;
            foreach (var b in _boosters)
            {
                sum += b.Range;
            }

            return sum;
        }
    }

    public IReadOnlyList<IBuildingBooster> Boosters => _boosters;

    /// <summary>
    /// The building's currency. Changing it changes the specialization and the income, and moves its placed blocks to
    /// that currency's list (the house limit and the prices count them there). A currency with no specialization
    /// record is refused with an error and the building keeps its own.
    /// </summary>
    public Currency Currency
    {
        get => _currency;
        set
        {
            var record = Site.Economy.GetSpecialization(value);
            if (record is null)
            {
                Log.Error($"Building.Currency: there is no specialization for {value}; the building stays {_currency}");
                return;
            }

            var changed = value != _currency;
            _currency = value;
            specialization = record;
            if (changed)
            {
                foreach (var cell in Cells)
                {
                    if (cell is Block b)
                    {
                        Site.Rekey(b, value);
                    }
                }
            }

            dashboard?.SetCurrency(value);
            SetCollectAmount();
            dashboard?.UpdateFields();
        }
    }

    /// <summary>The price currencies of a level: soft money, wood from the second floor, stone from the third.</summary>
    public static Currency[] CurrenciesByFloor(int floor) => floor switch
    {
        1 => PriceCurrencies1,
        2 => PriceCurrencies2,
        _ => PriceCurrencies3,
    };

    /// <summary>
    /// The price multiplier of a house: pow(BuildingHeightWeight·N·H + BuildingPriceConstantAddition, BuildingPricePower)
    /// · BuildingsCountWeight·(B + 1)·K, with N blocks, high point H, K house buildings of this currency at least as
    /// high (itself included) and B placed blocks of this currency. In 64 bits, saturating, never negative.
    /// </summary>
    public virtual long GetSeparatedPriceMultiplier()
    {
        var s = Site.Settings;
        var n = Cells.Count;
        var h = HighPoint;
        var k = Site.BuildingCountByCurrency(Currency, h);
        var blocks = Site.BlockCountByCurrency(Currency);
        var a = (s.BuildingHeightWeight * (float)((long)n * h)) + s.BuildingPriceConstantAddition;
        var p = Math.Pow(a, s.BuildingPricePower);
        var w = s.BuildingsCountWeight * (float)(blocks + 1) * (float)k;
        return Money64.NonNegative(Money64.Truncate(p * w));
    }

    /// <summary>
    /// The present price: for each currency of the building's level, multiplier × the own currency's base price,
    /// divided (toward zero) by that currency's units.
    /// </summary>
    public override List<Cash> GetPrice()
    {
        var m = GetSeparatedPriceMultiplier();
        var basePrice = specialization?.BaseSettingPrice ?? 0;
        var product = Money64.NonNegative(Money64.Multiply(m, basePrice));
        var currencies = CurrenciesByFloor(level);
        var price = new List<Cash>(currencies.Length);
        foreach (var c in currencies)
        {
            price.Add(new Cash(product / UnitsOf(c), c));
        }

        return price;
    }

    /// <summary>A one-number estimate of a building's price; kept for tools, the game never asks for it.</summary>
    public virtual long GetPriceI(int baseBuildPrice)
    {
        var s = Site.Settings;
        long b = baseBuildPrice != 0 ? baseBuildPrice : specialization?.BaseSettingPrice ?? 0;
        var e = Money64.Truncate(Math.Exp(HighPoint));
        var houses = Money64.Truncate(Math.Pow((s.BuildingsCountWeight * Site.houseBuildingList.Count) + 1f, s.BuildingPower));
        var blocks = Money64.Truncate(Math.Pow((s.BlocksCountWeight * Site.BlocksCount) + 1f, s.BlockPower));
        return Money64.NonNegative(Money64.Multiply(Money64.Multiply(Money64.Multiply(Money64.Multiply(b, e), Cells.Count), houses), blocks));
    }

    /// <summary>
    /// Production per cycle: H·H·N·BaseRevenue·SpecRevenueMultiplier·(ResultBoost + 1) in double precision, truncated,
    /// never negative; then the cycle time from it.
    /// </summary>
    public virtual void SetCollectAmount()
    {
        double d = HighPoint;
        d *= HighPoint;
        d *= Cells.Count;
        d *= specialization?.BaseRevenue ?? 0;
        d *= Site.Economy.GetSpecRevenueMultiplier(Currency);
        d *= ResultBoost + 1f;
        collectAmount = Money64.NonNegative(Money64.Truncate(d));
        SetCollectTime(collectAmount);
    }

    /// <summary>Cycle time: the amount's root times the multipliers, never shorter than MinResourceCollectTime (a not-a-number time takes the minimum too).</summary>
    public void SetCollectTime(long revenue)
    {
        var s = Site.Settings;
        var root = NthRoot(revenue, s.ResourceCollectRootNumber);
        var t = root * s.ResourceCollectMultiplier * (specialization?.ProductionSpeedMultiplier ?? 1f);
        if (!(t > s.MinResourceCollectTime))
        {
            t = s.MinResourceCollectTime;
        }

        _collectTime = t;
    }

    /// <summary><paramref name="a"/> to the power 1 / <paramref name="n"/>.</summary>
    public static float NthRoot(double a, double n) => (float)Math.Pow(a, 1.0 / n);

    public void Boost(IBuildingBooster boost)
    {
        ArgumentNullException.ThrowIfNull(boost);
        if (_boosters.Contains(boost))
        {
            return;
        }

        _boosters.Add(boost);
        OnBoostChanged(true);
    }

    public void Unboost(IBuildingBooster boost)
    {
        if (boost is null || !_boosters.Remove(boost))
        {
            return;
        }

        OnBoostChanged(false);
    }

    private void OnBoostChanged(bool value)
    {
        SetCollectAmount();
        dashboard?.UpdateFields();
        if (value && Site.IsBuildState)
        {
            Tint(true);
        }
        else if (!value && _boosters.Count == 0)
        {
            Tint(false);
        }
    }

    /// <summary>A building without a specialization record cannot be paid for: it is never placed.</summary>
    public override bool HasEnoughResources() => specialization is not null && base.HasEnoughResources();

    /// <summary>Charges the price at a successful release.</summary>
    public bool Buy() => Operate(false);

    /// <summary>Pays the whole present price back at a grab.</summary>
    public void Sell() => Operate(true);

    private int UnitsOf(Currency currency)
    {
        var record = Site.Economy.GetSpecialization(currency);
        if (record is null)
        {
            Site.ReportBadSpecialization(currency, $"Building.GetPrice: there is no specialization for {currency}");
            return 1;
        }

        if (record.Units <= 0)
        {
            Site.ReportBadSpecialization(currency, $"Building.GetPrice: the units of {currency} are {record.Units}; they must be positive");
            return 1;
        }

        return record.Units;
    }
}
