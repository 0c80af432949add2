using Burgmark.Game.City.Markets;

namespace Burgmark.Game.City;

/// <summary>The city's market record joins the city file after its specializations.</summary>
public sealed partial class City
{
    [JsonPropertyOrder(9)]
    public Market Market = new();
}
