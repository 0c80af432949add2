using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Economy.Production;

/// <summary>The board of a market building: produces nothing and stays hidden.</summary>
#pragma warning disable CA1707, SA1300 // the template's script name
public sealed class MarketBuilding_Dashboard_Script : BuildingDashboard
#pragma warning restore CA1707, SA1300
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
