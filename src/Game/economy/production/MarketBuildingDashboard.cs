using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Economy.Production;

/// <summary>
/// The board of a market building: it produces nothing; it carries the market button that opens the market window,
/// shown once the tutorial has opened the market to the player.
/// </summary>
public sealed class MarketBuilding_Dashboard_Script : BuildingDashboard
{
    private readonly CompositeDisposable _marketSubscriptions = new();

    /// <summary>The market button shows.</summary>
    public bool MarketPlaceBtnShown { get; private set; }

    public override void Initialize(Building building)
    {
        base.Initialize(building);
        if (_marketSubscriptions.Count == 0)
        {
            Events.MarketScreenUnlocked.Subscribe(OnMarketScreenUnlocked).AddTo(_marketSubscriptions);
            Events.BlockMoved.Subscribe(UpdateFields).AddTo(_marketSubscriptions);
        }

        MarketPlaceBtnShown = building.Site.Tutorial.IsMarketPlaceUnlocked;
    }

    public override void Dispose()
    {
        _marketSubscriptions.Clear();
        base.Dispose();
    }

    public override void SendCash(long amount)
    {
    }

    public void OnMarketScreenUnlocked() => MarketPlaceBtnShown = true;

    /// <summary>The market button: opens the market window, as a tap on the market does.</summary>
    public void OnMarketPlaceButton()
    {
        if (MarketPlaceBtnShown)
        {
            MarketBuilding.OpenMarketWindow?.Invoke();
        }
    }
}
