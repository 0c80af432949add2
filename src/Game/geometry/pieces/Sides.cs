namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The four sides of a cell and the frame of each face: a point (u, y, w) lies w out from the centre along the side's
/// normal and u along its tangent. Side s is the forward face turned by s × 90 degrees (+90 carries +Z onto +X), so a
/// decoration modelled on the forward face lands on side s when turned by s × 90.
/// </summary>
public static class Sides
{
    public const int Forward = 0;
    public const int Right = 1;
    public const int Backward = 2;
    public const int Left = 3;

    private static readonly Vector3[] Normals = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };
    private static readonly Vector3[] Tangents = { Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ };
    private static readonly Neighbours[] FaceFlags = { Neighbours.F, Neighbours.R, Neighbours.B, Neighbours.L };

    public static Vector3 Normal(int side) => Normals[side & 3];

    public static Vector3 Tangent(int side) => Tangents[side & 3];

    public static Neighbours Face(int side) => FaceFlags[side & 3];

    /// <summary>The side neighbour at the +u end of a face.</summary>
    public static int PlusEnd(int side) => (side + 1) & 3;

    /// <summary>The side neighbour at the −u end of a face.</summary>
    public static int MinusEnd(int side) => (side + 3) & 3;

    /// <summary>The diagonal between a side and its +u end neighbour.</summary>
    public static Neighbours PlusCorner(int side) => (side & 3) switch
    {
        Forward => Neighbours.FR,
        Right => Neighbours.BR,
        Backward => Neighbours.BL,
        _ => Neighbours.FL,
    };

    /// <summary>A point of a face's frame in the cell's frame.</summary>
    public static Vector3 At(int side, float u, float y, float w) => (Tangent(side) * u) + new Vector3(0, y, 0) + (Normal(side) * w);

    public static bool Has(Neighbours mask, int side) => (mask & Face(side)) != 0;

    /// <summary>The neighbour pattern turned about the vertical axis by a multiple of 90 degrees.</summary>
    public static Neighbours Rotate(Neighbours mask, int degrees)
    {
        var steps = ((degrees / 90) % 4 + 4) % 4;
        for (var i = 0; i < steps; i++)
        {
            var r = mask & Neighbours.Vertical;
            if ((mask & Neighbours.F) != 0)
            {
                r |= Neighbours.R;
            }

            if ((mask & Neighbours.R) != 0)
            {
                r |= Neighbours.B;
            }

            if ((mask & Neighbours.B) != 0)
            {
                r |= Neighbours.L;
            }

            if ((mask & Neighbours.L) != 0)
            {
                r |= Neighbours.F;
            }

            if ((mask & Neighbours.FR) != 0)
            {
                r |= Neighbours.BR;
            }

            if ((mask & Neighbours.BR) != 0)
            {
                r |= Neighbours.BL;
            }

            if ((mask & Neighbours.BL) != 0)
            {
                r |= Neighbours.FL;
            }

            if ((mask & Neighbours.FL) != 0)
            {
                r |= Neighbours.FR;
            }

            mask = r;
        }

        return mask;
    }

    /// <summary>The grid offset (x, z) of each of the eight horizontal neighbours.</summary>
    public static (int X, int Z) Offset(Neighbours single) => single switch
    {
        Neighbours.F => (0, 1),
        Neighbours.R => (1, 0),
        Neighbours.B => (0, -1),
        Neighbours.L => (-1, 0),
        Neighbours.FR => (1, 1),
        Neighbours.BR => (1, -1),
        Neighbours.BL => (-1, -1),
        Neighbours.FL => (-1, 1),
        _ => (0, 0),
    };

    public static readonly Neighbours[] Horizontal =
    {
        Neighbours.F, Neighbours.R, Neighbours.B, Neighbours.L, Neighbours.FR, Neighbours.BR, Neighbours.BL, Neighbours.FL,
    };
}

/// <summary>The pattern of neighbours each piece is modelled for, at rotation 0.</summary>
public static class PieceShapes
{
    private static readonly Dictionary<string, Neighbours> Walls = new(StringComparer.Ordinal)
    {
        [PieceNames.WallSingleton] = Neighbours.None,
        [PieceNames.WallBothSidedEnd] = Neighbours.B,
        [PieceNames.WallOneSidedCorner] = Neighbours.B | Neighbours.L,
        [PieceNames.WallBothSidedStraight] = Neighbours.L | Neighbours.R,
        [PieceNames.WallBothSidedStraightNarrow] = Neighbours.L | Neighbours.R,
        [PieceNames.WallBothSidedTShape] = Neighbours.F | Neighbours.L | Neighbours.R,
        [PieceNames.WallOneSidedStraight] = Neighbours.B | Neighbours.L | Neighbours.R,
        [PieceNames.WallOneSidedStraightNarrow] = Neighbours.B | Neighbours.L | Neighbours.R,
        [PieceNames.Empty] = Neighbours.Faces,
        [PieceNames.WallInnerFloor] = Neighbours.Faces,
    };

    private static readonly Dictionary<string, Neighbours> Revetments = new(StringComparer.Ordinal)
    {
        [PieceNames.BasemantSingleton] = Neighbours.None,
        [PieceNames.BasemantEnd] = Neighbours.B,
        [PieceNames.BasemantCorner] = Neighbours.B | Neighbours.L,
        [PieceNames.BasemantBothSidedStraight] = Neighbours.L | Neighbours.R,
        [PieceNames.BasemantBothSidedStraightNarrow] = Neighbours.L | Neighbours.R,
        [PieceNames.BasemantBothSidedTShape] = Neighbours.F | Neighbours.L | Neighbours.R,
        [PieceNames.BasemantOneSidedStraight] = Neighbours.B | Neighbours.L | Neighbours.R,
        [PieceNames.BasemantOneSidedStraightNarrow] = Neighbours.B | Neighbours.L | Neighbours.R,
    };

    private static readonly Dictionary<string, Neighbours> Roofs = new(StringComparer.Ordinal)
    {
        [PieceNames.RoofSingletonSimple] = Neighbours.None,
        [PieceNames.RoofSingletonArched] = Neighbours.None,
        [PieceNames.RoofTower] = Neighbours.None,
        [PieceNames.RoofBothSidedEnd] = Neighbours.B,
        [PieceNames.RoofBothSidedCorner] = Neighbours.B | Neighbours.L,
        [PieceNames.RoofOneSidedCornerOuter] = Neighbours.B | Neighbours.L | Neighbours.BL,
        [PieceNames.RoofBothSidedStraight] = Neighbours.L | Neighbours.R,
        [PieceNames.RoofBothSidedTShape] = Neighbours.F | Neighbours.L | Neighbours.R,
        [PieceNames.RoofOneSidedTWideShape] = Neighbours.B | Neighbours.L | Neighbours.R | Neighbours.BL,
        [PieceNames.RoofOneSidedTWideShapeFlip] = Neighbours.B | Neighbours.L | Neighbours.R | Neighbours.BR,
        [PieceNames.RoofOneSidedStraight] = Neighbours.B | Neighbours.L | Neighbours.R | Neighbours.BL | Neighbours.BR,
        [PieceNames.RoofOneSidedStraightArched] = Neighbours.B | Neighbours.L | Neighbours.R | Neighbours.BL | Neighbours.BR,
        [PieceNames.RoofBothSidedXShape] = Neighbours.Faces,
        [PieceNames.RoofOneSidedXBlend] = Neighbours.Faces | Neighbours.BL,
        [PieceNames.RoofOneSidedTShape] = Neighbours.Faces | Neighbours.BL | Neighbours.BR,
        [PieceNames.RoofOneSidedXShape] = Neighbours.Faces | Neighbours.FL | Neighbours.BR,
        [PieceNames.RoofOneSidedCornerInner] = Neighbours.Faces | Neighbours.BL | Neighbours.FL | Neighbours.FR,
        [PieceNames.RoofOneSidedInner] = Neighbours.Faces | Neighbours.Diagonals,
    };

    /// <summary>The faces present around a wall piece at rotation 0; null for a name that is no wall piece.</summary>
    public static Neighbours? WallMask(string name) => Walls.TryGetValue(name, out var m) ? m : null;

    public static Neighbours? RevetmentMask(string name) => Revetments.TryGetValue(name, out var m) ? m : null;

    /// <summary>The neighbours present around a roof piece at rotation 0, diagonals included.</summary>
    public static Neighbours? RoofMask(string name) => Roofs.TryGetValue(name, out var m) ? m : null;
}
