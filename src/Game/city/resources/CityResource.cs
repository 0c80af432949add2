using Burgmark.Game.City.Construction;

namespace Burgmark.Game.City.Resources;

/// <summary>The kinds of map resource.</summary>
public enum CityResourceType
{
    wood = 0,
    stone = 1,
    wheat = 2,
}

/// <summary>A deposit of wood, stone or wheat standing on a cell of a city's grid; saved in its city.</summary>
public sealed class CityResource : IGridContent
{
    public CityResourceType type;

    public Vector3Int inGridPosition;

    public CityResource()
    {
    }

    public CityResource(CityResourceType type, Vector3Int inGridPosition)
    {
        this.type = type;
        this.inGridPosition = inGridPosition;
    }

    public override string ToString() => $"{type} at {inGridPosition}";
}

