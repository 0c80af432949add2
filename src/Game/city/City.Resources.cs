using Burgmark.Game.City.Resources;

namespace Burgmark.Game.City;

/// <summary>The city's map resources join its file after the saved buildings.</summary>
public sealed partial class City
{
    [JsonPropertyOrder(11)]
    public List<CityResource> cityResources = new();
}
