namespace Burgmark.Game.City.Construction;

/// <summary>Small arithmetic on grid positions.</summary>
public static class GridVectorExtensions
{
    public static Vector3Int Offset(this Vector3Int p, int dx, int dy, int dz) => new(p.x + dx, p.y + dy, p.z + dz);

    /// <summary>The world position of a grid position: one world unit per cell.</summary>
    public static Vector3 ToVector3(this Vector3Int p) => new(p.x, p.y, p.z);

    /// <summary>Each component truncated toward zero, as a saved float position is read back.</summary>
    public static Vector3Int TruncateToGrid(this Vector3 v) => new((int)v.X, (int)v.Y, (int)v.Z);
}
