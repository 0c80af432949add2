namespace Burgmark.Game.City;

/// <summary>A whole-number grid position or size (x and z across the ground, y in floors); saved as "x", "y", "z".</summary>
public readonly record struct Vector3Int(
    [property: JsonPropertyName("x")] int x,
    [property: JsonPropertyName("y")] int y,
    [property: JsonPropertyName("z")] int z)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}

/// <summary>A whole-number ground cell: x is the grid x, y the grid z; saved as "x", "y".</summary>
public readonly record struct Vector2Int(
    [property: JsonPropertyName("x")] int x,
    [property: JsonPropertyName("y")] int y)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
