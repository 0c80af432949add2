using System.Globalization;
using System.Numerics;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// An integer grid position (x, y, z): x to the right, z forward, y the floor (1 is the ground floor).
/// Taken as floats it is the world position, one world unit per cell.
/// </summary>
public readonly record struct GridPosition(int X, int Y, int Z)
{
    public static GridPosition Zero => default;

    public static GridPosition operator +(GridPosition a, GridPosition b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static GridPosition operator -(GridPosition a, GridPosition b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public Vector3 ToVector3() => new(X, Y, Z);

    /// <summary>Each component truncated toward zero, as a saved float position is read back.</summary>
    public static GridPosition Truncate(Vector3 v) => new((int)v.X, (int)v.Y, (int)v.Z);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");
}
