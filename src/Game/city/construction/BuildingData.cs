using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>The saved form of one building inside the city file.</summary>
public sealed class BuildingData
{
    public BuildingData()
    {
    }

    public BuildingData(Currency currency, StructureTypes type)
    {
        Currency = currency;
        Type = type;
    }

    /// <summary>Kind of the building's first block.</summary>
    public StructureTypes Type { get; set; }

    public Currency Currency { get; set; }

    /// <summary>The grid position of each block, in the building's block order.</summary>
    public List<Vector3> BlockPositions { get; set; } = new();

    /// <summary>The largest floor among the positions, each truncated; 0 for an empty list.</summary>
    public int Height
    {
        get
        {
            var h = 0;
            foreach (var p in BlockPositions)
            {
                h = Math.Max(h, (int)p.Y);
            }

            return h;
        }
    }
}
