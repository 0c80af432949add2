using Burgmark.Engine.Core;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Economy;
using Burgmark.Game.Tutorial;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Tests.Support;

/// <summary>
/// A city of the shipped world opened in a headless game without the game scene: the city layers, the
/// specializations, the world, the economy, reward and tutorial objects, and the city current with its areas linked.
/// The scenes the build tests draw on stand on it.
/// </summary>
public sealed record StartCity(World World, CityRecord City, EconomyController Economy, TutorialModel Tutorial)
{
    public static StartCity Open(GameRuntime runtime, int cityId = 0)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CityLayers.EnsureDefined(runtime.Layers);
        Specialization.Initialize(Specializations.LoadRecords(runtime.Resources));
        var world = WorldContent.CreateWorld(runtime.Resources);
        var economy = new SceneObject("Economy").AddComponent<EconomyController>();
        _ = new SceneObject("Rewards").AddComponent<RewardController>();
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        var city = world.AllCities[cityId];
        World.CurrentCity = city;
        city.LinkAreas();
        return new StartCity(world, city, economy, tutorial);
    }
}
