using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Economy.Production;

/// <summary>Gives every building its board: the producing kind for houses, the market kind for markets.</summary>
public sealed class BuildingDashboards : IBuildingDashboardFactory
{
    /// <summary>Called with each new board, e.g. to draw it.</summary>
    public Action<BuildingDashboard>? Created { get; set; }

    /// <summary>
    /// Registers the two board templates, "Building" (living and production buildings) and "Hard" (markets), unless
    /// the runtime has them: the pools of an opening city are built from them.
    /// </summary>
    public static void RegisterTemplates(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Register<HouseBuilding_Dashboard_script>(runtime, "Building");
        Register<MarketBuilding_Dashboard_Script>(runtime, "Hard");
    }

    public IBuildingDashboard? Create(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var resources = building.GO.Runtime?.Resources;
        BuildingDashboard? board = null;
        if (resources is not null && resources.TemplateExists(building.DashboardPath))
        {
            var go = Instantiation.Instantiate(resources.LoadTemplate(building.DashboardPath)!, building.GO.Transform);
            board = go.GetComponent<BuildingDashboard>();
        }

        if (board is null)
        {
            // A scene without the templates (a tool, a narrow test) still gets a working board.
            var go = new SceneObject(building is HouseBuilding ? "Building_Dashboard" : "Hard_Dashboard", building.GO.Transform);
            board = building is HouseBuilding
                ? go.AddComponent<HouseBuilding_Dashboard_script>()
                : go.AddComponent<MarketBuilding_Dashboard_Script>();
        }

        Created?.Invoke(board);
        return board;
    }

    private static void Register<T>(GameRuntime runtime, string name)
        where T : BuildingDashboard, new()
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, Building.DashboardPathFormat, name);
        if (!runtime.Resources.TemplateExists(path))
        {
            runtime.Resources.RegisterTemplate(path, go =>
            {
                go.Name = name + "_Dashboard";
                go.AddComponent<T>();
            });
        }
    }
}
