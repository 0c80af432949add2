using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

/// <summary>
/// A market: a building of its own kind whose price grows with every market already in the city and steeply with its
/// height, and which boosts the houses around it through its <see cref="RegionBooster"/>. It pays nothing itself.
/// </summary>
public sealed class MarketBuilding : Building
{
    public const float lvlPower = 1.5f;
    public const float blockPower = 1.35f;
    public const float MarketBoostRange = 0.25f;
    public const int StartRadius = 3;

    private static readonly RuntimeLocal<WindowHook> WindowHooks = new(() => new WindowHook());

    public MarketBuilding(Block block)
        : base(block)
    {
        Type = StructureTypes.Market;
        dashboardOffset = new Vector3(0f, -0.55f, 0f);
        Currency = Currency.Hard;
        Site.AddBuilding(this);
        GO.Name = "MarketGO";
        SetCollectAmount();
        regionBooster = GO.AddComponent<RegionBooster>();
        regionBooster.Site = Site;
        regionBooster.Initialize();
        regionBooster.Setup(GetRange(), GetRadius());
    }

    /// <summary>
    /// Opens the market window (<c>MarketPlace</c> with no arguments); the window manager sets it. Without one a tap on
    /// a market only announces it.
    /// </summary>
    public static Action? OpenMarketWindow
    {
        get => WindowHooks.Value.Open;
        set => WindowHooks.Value.Open = value;
    }

    public RegionBooster? regionBooster;

    protected override string DashboardTemplateName => "Hard";

    /// <summary>The boost each reached house gains: ((blocks × level) ÷ 3 + 1) × 0.25.</summary>
    public float GetRange() => (((float)(Cells.Count * level) / 3f) + 1f) * MarketBoostRange;

    /// <summary>The reach in cells: blocks × level + 3.</summary>
    public int GetRadius() => (Cells.Count * level) + StartRadius;

    /// <summary>A market's price grows with every market in the city and steeply with its height.</summary>
    protected override PriceRules Pricing => MarketPriceRules.Instance;

    /// <summary>The market's own (hidden) amount: HighPoint^1.5 × blocks^1.35 × MarketBoosterWeight + 1.</summary>
    public override void SetCollectAmount()
    {
        var weight = (double)Site.Settings.MarketBoosterWeight;
        var amount = (Math.Pow(HighPoint, lvlPower) * Math.Pow(Cells.Count, blockPower) * weight) + 1.0;
        collectAmount = Money64.NonNegative(Money64.Truncate(amount));
        SetCollectTime(collectAmount);
    }

    public override void OnBlockChange(Vector3 changedBlockPos)
    {
        base.OnBlockChange(changedBlockPos);
        regionBooster?.Setup(GetRange(), GetRadius());
    }

    /// <summary>A tap opens the market window once the tutorial has unlocked it; a market never collects by touch.</summary>
    public override void OnTouch(Cell cell)
    {
        if (!Site.Tutorial.IsMarketPlaceUnlocked)
        {
            return;
        }

        Opened.Publish();
        JumpUp();
        if (OpenMarketWindow is { } open)
        {
            open();
        }
        else
        {
            Log.Debug("MarketBuilding.OnTouch: there is no market window to open");
        }
    }

    public override void OnSuccessfulBuild()
    {
        base.OnSuccessfulBuild();
        Events.MarketPlaced.Publish(new(Site.Economy.CityName, Site.marketBuildingList.Count));
    }

    public override void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        base.Destroy();

        // At once, not at the end of the frame: the houses must not keep a boost of a market that is gone.
        if (regionBooster is { } booster)
        {
            booster.Shutdown();
            if (booster.IsAlive)
            {
                Component.Destroy(booster);
            }
        }

        Site.RemoveBuilding(this);
    }

    private sealed class WindowHook
    {
        public Action? Open { get; set; }
    }
}
