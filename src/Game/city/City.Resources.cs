using System.Text.Json.Serialization;
using Burgmark.Game.City.Resources;

namespace Burgmark.Game.City;

/// <summary>The city's map resources join its file after the saved buildings.</summary>
public sealed partial class City
{
#pragma warning disable CA1051, SA1307, SA1401 // saved field name
    [JsonPropertyOrder(11)]
    public List<CityResource> cityResources = new();
#pragma warning restore CA1051, SA1307, SA1401
}
