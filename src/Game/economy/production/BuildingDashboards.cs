using Burgmark.Engine.Scene;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Economy;

/// <summary>Gives every building its board: the producing kind for houses, the market kind for markets.</summary>
public sealed class BuildingDashboards : IBuildingDashboardFactory
{
    /// <summary>Called with each new board, e.g. to draw it.</summary>
    public Action<BuildingDashboard>? Created { get; set; }

    public IBuildingDashboard? Create(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var go = new SceneObject(building is HouseBuilding ? "Building_Dashboard" : "Hard_Dashboard", building.GO.Transform);
        BuildingDashboard board = building is HouseBuilding
            ? go.AddComponent<HouseBuilding_Dashboard_script>()
            : go.AddComponent<MarketBuilding_Dashboard_Script>();
        Created?.Invoke(board);
        return board;
    }
}
