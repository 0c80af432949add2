using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Economy.Production;

/// <summary>The board of a market building: produces nothing and stays hidden.</summary>
public sealed class MarketBuilding_Dashboard_Script : BuildingDashboard
{
    public override void Initialize(Building building)
    {
        base.Initialize(building);
        SceneObject.SetActive(false);
    }

    public override void SendCash(long amount)
    {
    }
}
