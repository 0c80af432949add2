using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy.Production;

/// <summary>The board of a living or production building: runs its production cycle every frame.</summary>
public sealed class HouseBuilding_Dashboard_script : BuildingDashboard
{
    private readonly CompositeDisposable _boostSubscriptions = new();
    private int _bakeryStep = -1;
    private int _bakeryBlocks = -1;

    public override void Initialize(Building building)
    {
        base.Initialize(building);
        if (_boostSubscriptions.Count == 0)
        {
            Events.ProfitBoostApplied.Subscribe(OnProfitBoostBought).AddTo(_boostSubscriptions);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _boostSubscriptions.Clear();
    }

    /// <summary>Soft money is doubled while double income runs; the sum saturates instead of wrapping.</summary>
    public override void SendCash(long amount)
    {
        if (building is not { } b || amount <= 0)
        {
            return;
        }

        if (GlobalDoubleIncomeController.IsDoubleIncome && b.Currency == Currency.Soft)
        {
            amount = Money64.Multiply(amount, 2);
        }

        PayOpenCity(amount, b.Currency);
    }

    /// <summary>An upgrade raised the income: the running cycle keeps its amount, the next pays the new one.</summary>
    public void OnProfitBoostBought()
    {
        if (building is not { IsDestroyed: false } b)
        {
            return;
        }

        b.SetCollectAmount();
        UpdateFields();
    }

    /// <summary>Advances the cycle by a frame's time and pays every cycle the time completes.</summary>
    public void Advance(double deltaTime)
    {
        if (building is not { IsDestroyed: false } b || state != ResourceState.Processing || !(deltaTime > 0))
        {
            return;
        }

        double cycle = b.CollectTime;
        if (!(cycle > 0))
        {
            // No cycle length: nothing can complete, so nothing is paid.
            ProgressFill = 0f;
            return;
        }

        if (scheduledCollectAmount == 0)
        {
            // A cycle fixed at nothing (the building had no income yet) waits for the building's amount instead of
            // paying nothing every frame.
            StartNewCycle();
            if (scheduledCollectAmount == 0)
            {
                currentTime = 0;
                ProgressFill = 0f;
                return;
            }
        }

        currentTime += deltaTime;
        if (currentTime >= cycle)
        {
            // The time past a cycle's end belongs to the next cycle, and a frame longer than a cycle pays each
            // cycle it covers: the first at its own amount, the rest at the building's amount now.
            var completed = Math.Floor(currentTime / cycle);
            currentTime -= completed * cycle;
            SendCash(scheduledCollectAmount);
            StartNewCycle();
            if (completed > 1)
            {
                var extra = completed - 1 >= long.MaxValue ? long.MaxValue : (long)(completed - 1);
                SendCash(Money64.Multiply(scheduledCollectAmount, extra));
            }
        }

        ProgressFill = (float)Math.Clamp(currentTime / cycle, 0d, 1d);
    }

    /// <summary>A bakery's label: the house places it gives, "+" and places per block × its blocks.</summary>
    public string BakeryLabel { get; private set; } = string.Empty;

    /// <summary>Keeps the bakery label on the capacity step and the block count, rebuilt only when either changes.</summary>
    public void UpdateBakeryLabel()
    {
        if (building is not { IsDestroyed: false, Currency: Currency.Bread } b)
        {
            _bakeryStep = _bakeryBlocks = -1;
            BakeryLabel = string.Empty;
            return;
        }

        var step = b.Site.GetLivingHousesPoolStep();
        var blocks = b.Cells.Count;
        if (step != _bakeryStep || blocks != _bakeryBlocks)
        {
            _bakeryStep = step;
            _bakeryBlocks = blocks;
            BakeryLabel = "+" + Money64.Multiply(step, blocks).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnUpdate()
    {
        Advance(Runtime.Time.DeltaTime);
        UpdateBakeryLabel();
    }
}
