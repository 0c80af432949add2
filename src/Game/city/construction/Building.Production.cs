using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>What a building produces: its currency and specialization, the amount and time of a cycle, and the market boosts on it.</summary>
public abstract partial class Building
{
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
}
