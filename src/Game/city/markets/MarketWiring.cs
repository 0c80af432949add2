using Burgmark.Game.City.Construction;

namespace Burgmark.Game.City.Markets;

/// <summary>Connects the markets to the rest of the game: the construction site, the city records and the capacity upgrade.</summary>
public static class MarketWiring
{
    /// <summary>
    /// Lets the site make market buildings and the open city's economy count the capacity upgrade; a city that gains a
    /// specialization gets its upgrade item and loses the offer to buy it.
    /// </summary>
    public static void Attach(ConstructionSite site)
    {
        ArgumentNullException.ThrowIfNull(site);
        site.MarketBuildingFactory = block => new MarketBuilding(block);
        if (site.Economy is OpenCityEconomy economy)
        {
            economy.CapacityStepSource = () => World.CurrentCity?.Market.CapacityStep ?? 0;
        }

        City.MarketSpecializationAdded = (city, currency) => city.Market.OnSpecializationAdded(currency);
    }
}
