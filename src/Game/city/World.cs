using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City;

/// <summary>
/// The world: its countries in order and every city of every country. The city records held here are the single
/// source of truth for every city, loaded or not.
/// </summary>
public sealed class World : Singleton<World>
{
    private static readonly RuntimeLocal<CurrentHolder> Current = new(() => new CurrentHolder());

    /// <summary>The countries in world order.</summary>
    public Country[] Countries = Array.Empty<Country>();

    private List<City>? _allCities;
    private GlobalBank? _globalBank;

    /// <summary>The open city; null until the launch sets it.</summary>
    public static City? CurrentCity
    {
        get => Current.Value.City;
        set => Current.Value.City = value;
    }

    /// <summary>True once the launch has set the open city.</summary>
    public static bool IsInitialized => CurrentCity is not null;

    /// <summary>The country whose list holds a city named like the open city, or null.</summary>
    public static Country? CurrentCountry => CurrentCity is { } city ? Country.GetCountryByCityName(city.Name) : null;

    /// <summary>Every city: those of the first country in order, then the second's, and so on.</summary>
    public IReadOnlyList<City> AllCities => _allCities ??= BuildAllCities();

    /// <summary>The global wallets over the unlocked cities.</summary>
    public GlobalBank GlobalBank => _globalBank ??= new GlobalBank(() => AllCities);

    /// <summary>Replaces the countries (a world built by code) and lists their cities anew.</summary>
    public void SetCountries(IEnumerable<Country> countries)
    {
        ArgumentNullException.ThrowIfNull(countries);
        Countries = countries.ToArray();
        _allCities = BuildAllCities();
    }

    /// <summary>Marks a city unlocked and announces it; no wallet or file changes here.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No city has that index.</exception>
    public void SetCityUnlocked(int cityID)
    {
        var all = AllCities;
        if (cityID < 0 || cityID >= all.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(cityID), cityID, $"World.SetCityUnlocked: there is no city {cityID}");
        }

        all[cityID].IsUnlocked = true;
        Events.CityUnlocked.Publish(City.GetByID(cityID)?.ID ?? cityID);
    }

    public int GetUnlockedCitiesCount() => AllCities.Count(c => c.IsUnlocked);

    protected override void OnCreate()
    {
        _allCities = BuildAllCities();
    }

    protected override void OnStart()
    {
        _globalBank ??= new GlobalBank(() => AllCities);
    }

    /// <summary>Every city with its country, walked as the countries hold them now, in world order; empty places are passed over.</summary>
    public IEnumerable<(Country Country, City City)> CitiesByCountry()
    {
        foreach (var country in Countries)
        {
            if (country is null)
            {
                continue;
            }

            foreach (var city in country.Cities)
            {
                if (city is not null)
                {
                    yield return (country, city);
                }
            }
        }
    }

    private List<City> BuildAllCities()
    {
        var list = new List<City>();
        foreach (var (_, city) in CitiesByCountry())
        {
            if (city.ID != list.Count)
            {
                // Every look-up by ID trusts this; the data lint refuses such a world.
                Log.Error($"World: city {city.Name} has ID {city.ID} but stands at index {list.Count}");
            }

            city.LinkAreas();
            list.Add(city);
        }

        return list;
    }

    private sealed class CurrentHolder
    {
        public City? City { get; set; }
    }
}
