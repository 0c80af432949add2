namespace Burgmark.Game.City.Construction;

/// <summary>Kind of a grid cell's structure; saved as its integer value.</summary>
public enum StructureTypes
{
    /// <summary>Block of a house building.</summary>
    Building = 0,

    /// <summary>No building kind; never placed.</summary>
    Wall = 1,

    /// <summary>Block of a market building.</summary>
    Market = 2,

    /// <summary>No structure of this kind is ever made.</summary>
    Decoration = 3,
}
