namespace Burgmark.Game.City;

/// <summary>A country of the world and its cities. Building styles and template lists are chosen by its name.</summary>
public sealed class Country : Component
{
    /// <summary>The styles know "MedievaLand", "GreekLand" and "AsianLand".</summary>
    public new string Name = string.Empty;

    /// <summary>The country's cities in order; the authored values are the defaults a save overwrites.</summary>
    public List<City> Cities = new();

    /// <summary>The country that holds a city of that name, or null (not logged).</summary>
    public static Country? GetCountryByCityName(string cityName) =>
        World.Instance?.CitiesByCountry().FirstOrDefault(p => string.Equals(p.City.Name, cityName, StringComparison.Ordinal)).Country;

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
