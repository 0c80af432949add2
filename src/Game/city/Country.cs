namespace Burgmark.Game.City;

/// <summary>A country of the world and its cities. Building styles and template lists are chosen by its name.</summary>
public sealed class Country : Component
{
    /// <summary>The styles know "MedievaLand", "GreekLand" and "AsianLand".</summary>
    public new string Name = string.Empty;

    /// <summary>The country's cities in order; the authored values are the defaults a save overwrites.</summary>
    public List<City> Cities = new();

    /// <summary>The country that holds a city of that name, or null (not logged).</summary>
    public static Country? GetCountryByCityName(string cityName)
    {
        var world = World.Instance;
        if (world is null)
        {
            return null;
        }

        foreach (var country in world.Countries)
        {
            if (country is null)
            {
                continue;
            }

            foreach (var city in country.Cities)
            {
                if (city is not null && string.Equals(city.Name, cityName, StringComparison.Ordinal))
                {
                    return country;
                }
            }
        }

        return null;
    }

    /// <summary>Authoring: appends an empty city of this country.</summary>
    public City AddCity()
    {
        var city = new City { CountryName = Name };
        Cities.Add(city);
        return city;
    }

    /// <summary>Authoring-time validation of every wallet; no effect in the game.</summary>
    public void OnValidate()
    {
        foreach (var city in Cities)
        {
            foreach (var wallet in city?.Bank?.Wallets ?? Array.Empty<Economy.Wallet>())
            {
                wallet?.OnValidate();
            }
        }
    }

    public override string ToString() => $"Country {Name}";
}
