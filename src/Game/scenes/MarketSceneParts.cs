using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using Burgmark.Game.City.Markets;
using Burgmark.Game.City.Resources;

namespace Burgmark.Game.Scenes;

/// <summary>
/// Connects markets and map resources to the game scene once its construction site exists: the site makes markets,
/// the resources stand on its grid, and the launch fills and places them city by city.
/// </summary>
[ExecutionOrder(-900)]
public sealed class MarketSceneParts : Component
{
    public IngameScene? Scene;

    /// <summary>Adds the market's and the map resources' objects to the game scene.</summary>
    public static MarketSceneParts AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controllers = scene.Installer.rootController ?? scene.Root;
        var go = new SceneObject("Market", controllers.Transform);
        go.AddComponent<MarketController>();
        go.AddComponent<CityResourceCollection>();
        var parts = go.AddComponent<MarketSceneParts>();
        parts.Scene = scene;

        var launch = scene.Progress.Parts;
        launch.InitializeMarket = city =>
        {
            city.Market.FillSpecItems(city.Specializations.Where(c => c != Currency.Bread));
            city.Market.FiilBuildingCapacityItems();
        };
        launch.FillBuySpecItems = city =>
        {
            city.Market.FillBuySpecItems(city.Specializations);
            MarketShop.FillBuildingItems(city);
        };
        launch.PlaceResources = city =>
        {
            CityResources.Current.Site = scene.Site;
            CityResources.Current.PlaceResources(city);
            go.GetComponent<MarketController>()!.model = city.Market;
        };
        launch.ClearResources = () => CityResources.Current.ClearResources();
        return parts;
    }

    protected override void OnCreate()
    {
        if (Scene is not { } scene)
        {
            return;
        }

        // The pools of an opening city are built from the template list, the region's template among them.
        RegionView.EnsureTemplate();

        // The kernel has bound the grid by now, so the site is the scene's own.
        var site = scene.Site;
        MarketWiring.Attach(site);
        CityResources.Current.Site = site;
        RegionBooster.CurrentCell = () => scene.Builder.IsAlive ? scene.Builder.CurrentCell : null;
        MarketBuilding.OpenMarketWindow = () => UiController.ShowWindowIfBuilt(WindowName.MarketPlace, []);
    }
}
