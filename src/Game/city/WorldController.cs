using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City;

/// <summary>
/// Mirrors the world as a tree of controllers: one child per country, under it one child per city carrying its
/// city and bank controllers. Lets the open city's bank follow city opening and closing.
/// </summary>
public sealed class WorldController : Component
{
    public World? model;

    public Dictionary<City, CityController> citiesDict = new(ReferenceEqualityComparer.Instance);

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The controller of the open city, or null.</summary>
    public CityController? CurrentCity => World.CurrentCity is { } city ? GetCity(city) : null;

    /// <summary>Builds the controller tree (once per launch) and follows city opening and closing.</summary>
    public void Initialize(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        model = world;
        citiesDict = new Dictionary<City, CityController>(ReferenceEqualityComparer.Instance);
        foreach (var country in world.Countries)
        {
            if (country is null)
            {
                continue;
            }

            var controller = SceneObject.AddChild<CountryController>(country.Name);
            controller.Initialize(country);
        }

        if (_subscriptions.Count == 0)
        {
            Events.LevelCleared.Subscribe(OnLevelCleared).AddTo(_subscriptions);
            Events.LevelLoaded.Subscribe(OnLevelLoaded).AddTo(_subscriptions);
        }
    }

    public void RegisterCity(City city, CityController controller)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(controller);
        citiesDict[city] = controller;
    }

    /// <summary>The controller of a city, or null (logged) for a city of another world.</summary>
    public CityController? GetCity(City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (citiesDict.TryGetValue(city, out var controller))
        {
            return controller;
        }

        Log.Error($"WorldController: there is no controller for {city.Name}");
        return null;
    }

    protected override void OnDestroyed() => _subscriptions.Clear();

    private void OnLevelLoaded() => CurrentCity?.OnCityOpened();

    private void OnLevelCleared() => CurrentCity?.OnCityClosed();
}

/// <summary>A country's controller: one city controller per city under it.</summary>
public sealed class CountryController : Component
{
    public Country? model;

    public void Initialize(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        model = country;
        var world = GetComponentInParent<WorldController>(includeInactive: true);
        if (world is null)
        {
            Log.Error($"CountryController {country.Name}: it stands under no WorldController");
        }

        foreach (var city in country.Cities)
        {
            if (city is null)
            {
                continue;
            }

            var controller = SceneObject.AddChild<CityController>(city.Name);
            controller.Initialize(city);
            world?.RegisterCity(city, controller);
        }
    }
}

/// <summary>A city's controller with its bank controller.</summary>
public sealed class CityController : Component
{
    public City? model;

    public BankController? Bank;

    public void Initialize(City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        model = city;
        Bank = SceneObject.AddComponent<BankController>();
        Bank.Initialize(city.Bank);
    }

    public void OnCityOpened() => Bank?.OnCityOpened();

    public void OnCityClosed() => Bank?.OnCityClosed();
}
