using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry;

/// <summary>A piece name and the turn about the vertical axis (degrees) it is drawn with.</summary>
public readonly record struct TurnedPiece(string Name, int Rotation);

/// <summary>
/// Which block, roof and revetment piece each shape class uses, and how each is turned. Every piece is modelled for one
/// canonical pattern of neighbours; the turn carries it onto the block's own pattern.
/// </summary>
public static class PieceNames
{
    public const string Empty = "Empty";
    public const string WallSingleton = "Wall_Singleton";
    public const string WallBothSidedEnd = "Wall_BothSided_End";
    public const string WallOneSidedCorner = "Wall_OneSided_Corner";
    public const string WallBothSidedStraight = "Wall_BothSided_Straight";
    public const string WallBothSidedStraightNarrow = "Wall_BothSided_Straight_Narrow";
    public const string WallBothSidedTShape = "Wall_BothSided_TShape";
    public const string WallOneSidedStraight = "Wall_OneSided_Straight";
    public const string WallOneSidedStraightNarrow = "Wall_OneSided_Straight_Narrow";
    public const string WallInnerFloor = "Wall_innerFloor";

    public const string RoofSingletonSimple = "Roof_Singleton_Simple";
    public const string RoofSingletonArched = "Roof_Singleton_Arched";
    public const string RoofTower = "Roof_Tower";
    public const string RoofBothSidedEnd = "Roof_BothSided_End";
    public const string RoofBothSidedCorner = "Roof_BothSided_Corner";
    public const string RoofOneSidedCornerOuter = "Roof_OneSided_CornerOuter";
    public const string RoofBothSidedStraight = "Roof_BothSided_Straight";
    public const string RoofBothSidedTShape = "Roof_BothSided_TShape";
    public const string RoofOneSidedTWideShape = "Roof_OneSided_TWideShape";
    public const string RoofOneSidedTWideShapeFlip = "Roof_OneSided_TWideShapeFlip";
    public const string RoofOneSidedStraight = "Roof_OneSided_Straight";
    public const string RoofOneSidedStraightArched = "Roof_OneSided_Straight_Arched";
    public const string RoofBothSidedXShape = "Roof_BothSided_XShape";
    public const string RoofOneSidedXBlend = "Roof_OneSided_XBlend";
    public const string RoofOneSidedTShape = "Roof_OneSided_TShape";
    public const string RoofOneSidedXShape = "Roof_OneSided_XShape";
    public const string RoofOneSidedCornerInner = "Roof_OneSided_CornerInner";
    public const string RoofOneSidedInner = "Roof_OneSided_Inner";

    public const string BasemantSingleton = "Basemant_Singleton";
    public const string BasemantEnd = "Basemant_End";
    public const string BasemantCorner = "Basemant_Corner";
    public const string BasemantBothSidedStraight = "Basemant_BothSided_Straight";
    public const string BasemantBothSidedStraightNarrow = "Basemant_BothSided_Straight_Narrow";
    public const string BasemantBothSidedTShape = "Basemant_BothSided_TShape";
    public const string BasemantOneSidedStraight = "Basemant_OneSided_Straight";
    public const string BasemantOneSidedStraightNarrow = "Basemant_OneSided_Straight_Narrow";
    public const string BasemantTowerBase = "Basemant_TowerBase";

    /// <summary>Every block piece a style folder holds (the placeholder and the market plaza tile aside).</summary>
    public static readonly IReadOnlyList<string> WallPieces = new[]
    {
        WallSingleton, WallBothSidedEnd, WallOneSidedCorner, WallBothSidedStraight, WallBothSidedStraightNarrow,
        WallBothSidedTShape, WallOneSidedStraight, WallOneSidedStraightNarrow,
    };

    /// <summary>Every roof piece name.</summary>
    public static readonly IReadOnlyList<string> RoofPieces = new[]
    {
        RoofSingletonSimple, RoofSingletonArched, RoofTower, RoofBothSidedEnd, RoofBothSidedCorner, RoofOneSidedCornerOuter,
        RoofBothSidedStraight, RoofBothSidedTShape, RoofOneSidedTWideShape, RoofOneSidedTWideShapeFlip, RoofOneSidedStraight,
        RoofOneSidedStraightArched, RoofBothSidedXShape, RoofOneSidedXBlend, RoofOneSidedTShape, RoofOneSidedXShape,
        RoofOneSidedCornerInner, RoofOneSidedInner,
    };

    /// <summary>Every revetment piece name ("Empty" aside).</summary>
    public static readonly IReadOnlyList<string> RevetmentPieces = new[]
    {
        BasemantSingleton, BasemantEnd, BasemantCorner, BasemantBothSidedStraight, BasemantBothSidedStraightNarrow,
        BasemantBothSidedTShape, BasemantOneSidedStraight, BasemantOneSidedStraightNarrow,
    };

    private static readonly Row[] Table = BuildTable();

    /// <summary>
    /// The block piece and the block's turn. The straight classes 31 to 34, 39 and 40 take the narrow variant when the
    /// grid seed's draw says so (<paramref name="isNarrow"/>).
    /// </summary>
    public static TurnedPiece GetPrefabName(RelationType relation, int gridSeed, out bool isNarrow)
    {
        var row = RowOf(relation);
        isNarrow = row.NarrowWall is not null && ChooseIndex(gridSeed) == 1;
        return new TurnedPiece(isNarrow ? row.NarrowWall! : row.Wall, row.WallRotation);
    }

    /// <summary>
    /// The roof piece and the decoration turn. A lone block's roof is drawn by seed (arched one time in four, turned
    /// 90 degrees one time in two); <paramref name="alwaysArchedSingleton"/> gives the bakery's oven roof instead.
    /// </summary>
    public static TurnedPiece GetRoofName(RelationType relation, int gridSeed, bool alwaysArchedSingleton = false)
    {
        if (relation == RelationType.Singleton)
        {
            if (alwaysArchedSingleton)
            {
                return new TurnedPiece(RoofSingletonArched, 0);
            }

            var rotation = Rand.NextBySeed(gridSeed, 2) != 0 ? 90 : 0;
            var arched = Rand.GetIndexByWeight(new[] { 75, 25 }, gridSeed) == 1;
            return new TurnedPiece(arched ? RoofSingletonArched : RoofSingletonSimple, rotation);
        }

        var row = RowOf(relation);
        var name = row.ArchedRoof is not null && ChooseIndex(gridSeed) == 1 ? row.ArchedRoof : row.Roof;
        return new TurnedPiece(name, row.RoofRotation);
    }

    /// <summary>The ground-floor revetment piece (drawn with the block's turn); "Empty" where no wall shows.</summary>
    public static string GetRevementName(RelationType relation, int gridSeed)
    {
        var row = RowOf(relation);
        return row.NarrowRevetment is not null && ChooseIndex(gridSeed) == 1 ? row.NarrowRevetment : row.Revetment;
    }

    /// <summary>One of the given names by the grid seed; the three straight tables draw the same index.</summary>
    public static string ChooseTile(IReadOnlyList<string> tiles, int gridSeed)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        return tiles[Rand.NextBySeed(gridSeed, 0, tiles.Count)];
    }

    /// <summary>
    /// The inset of a decoration on side index <paramref name="inx"/> (1 forward to 4 left) of a narrow straight piece:
    /// the long sides move toward the centre by the style's offset. Zero everywhere else.
    /// </summary>
    public static Vector3 GetOffset(RelationType relation, bool isTileNarrow, int inx, float straightWallOffset)
    {
        if (!isTileNarrow)
        {
            return Vector3.Zero;
        }

        switch (relation)
        {
            case RelationType.StraightF_OneSided or RelationType.StraightB_OneSided or RelationType.StraightHor_BothSided:
                return inx switch
                {
                    1 => new Vector3(0, 0, -straightWallOffset),
                    3 => new Vector3(0, 0, straightWallOffset),
                    _ => Vector3.Zero,
                };
            case RelationType.StraightR_OneSided or RelationType.StraightL_OneSided or RelationType.StraightVert_BothSided:
                return inx switch
                {
                    2 => new Vector3(-straightWallOffset, 0, 0),
                    4 => new Vector3(straightWallOffset, 0, 0),
                    _ => Vector3.Zero,
                };
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>The turn (0, (dirIndex − 1) × step + fixing, 0) in degrees.</summary>
    public static Vector3 GetAngleBy(int dirIndex, float prefabFixing, float rotationStep) =>
        new(0, ((dirIndex - 1) * rotationStep) + prefabFixing, 0);

    /// <summary>The block piece's plain and narrow names for a class (the narrow one null where none exists).</summary>
    internal static (string Plain, string? Narrow, int Rotation) WallOf(RelationType relation)
    {
        var row = RowOf(relation);
        return (row.Wall, row.NarrowWall, row.WallRotation);
    }

    /// <summary>The roof piece's plain and arched names for a class other than the lone block.</summary>
    internal static (string Plain, string? Arched, int Rotation) RoofOf(RelationType relation)
    {
        var row = RowOf(relation);
        return (row.Roof, row.ArchedRoof, row.RoofRotation);
    }

    internal static (string Plain, string? Narrow) RevetmentOf(RelationType relation)
    {
        var row = RowOf(relation);
        return (row.Revetment, row.NarrowRevetment);
    }

    private static int ChooseIndex(int gridSeed) => Rand.NextBySeed(gridSeed, 0, 2);

    private static Row RowOf(RelationType relation)
    {
        var i = (int)relation;
        return i >= 0 && i < Table.Length ? Table[i] : Table[(int)RelationType.Undefined];
    }

    private static Row[] BuildTable()
    {
        var t = new Row[54];
        var single = new Row(WallSingleton, null, 0, RoofSingletonSimple, null, 0, BasemantSingleton, null);
        for (var i = 0; i < t.Length; i++)
        {
            t[i] = single;
        }

        void Set(RelationType r, string wall, int wallRot, string roof, int roofRot, string revetment, string? narrowWall = null, string? archedRoof = null, string? narrowRevetment = null) =>
            t[(int)r] = new Row(wall, narrowWall, wallRot, roof, archedRoof, roofRot, revetment, narrowRevetment);

        // A piece turned the four ways: the relations in the order of their turns, 0, 90, 180 and 270 degrees. The wall
        // turns with the roof unless it is one that looks the same every way.
        void Turned(RelationType r0, RelationType r90, RelationType r180, RelationType r270, string wall, bool wallTurns, string roof, string revetment, string? narrowWall = null, string? archedRoof = null, string? narrowRevetment = null)
        {
            RelationType[] turns = [r0, r90, r180, r270];
            for (var k = 0; k < turns.Length; k++)
            {
                Set(turns[k], wall, wallTurns ? k * 90 : 0, roof, k * 90, revetment, narrowWall, archedRoof, narrowRevetment);
            }
        }

        Turned(RelationType.TShape_OneSided_Forward, RelationType.TShape_OneSided_Right, RelationType.TShape_OneSided_Backward, RelationType.TShape_OneSided_Left, Empty, false, RoofOneSidedTShape, Empty);
        Turned(RelationType.TWideShape_OneSided_Forward, RelationType.TWideShape_OneSided_Right, RelationType.TWideShape_OneSided_Backward, RelationType.TWideShape_OneSided_Left, WallOneSidedStraight, true, RoofOneSidedTWideShape, BasemantOneSidedStraight);
        Turned(RelationType.TWideFlip_OneSided_Forward, RelationType.TWideFlip_OneSided_Right, RelationType.TWideFlip_OneSided_Backward, RelationType.TWideFlip_OneSided_Left, WallOneSidedStraight, true, RoofOneSidedTWideShapeFlip, BasemantOneSidedStraight);
        Set(RelationType.Cross_OneSided_FLtoBR, Empty, 0, RoofOneSidedXShape, 0, Empty);
        Set(RelationType.Cross_OneSided_FRtoBL, Empty, 0, RoofOneSidedXShape, 90, Empty);
        Turned(RelationType.XBlend_OneSided_1, RelationType.XBlend_OneSided_2, RelationType.XBlend_OneSided_3, RelationType.XBlend_OneSided_4, Empty, false, RoofOneSidedXBlend, Empty);
        Turned(RelationType.Corner_Outer_OneSided_BackwardLeft, RelationType.Corner_Outer_OneSided_ForwardLeft, RelationType.Corner_Outer_OneSided_ForwardRight, RelationType.Corner_Outer_OneSided_BackwardRight, WallOneSidedCorner, true, RoofOneSidedCornerOuter, BasemantCorner);
        Turned(RelationType.Corner_Inner_OneSided_1, RelationType.Corner_Inner_OneSided_2, RelationType.Corner_Inner_OneSided_3, RelationType.Corner_Inner_OneSided_4, WallSingleton, false, RoofOneSidedCornerInner, Empty);
        Turned(RelationType.StraightF_OneSided, RelationType.StraightR_OneSided, RelationType.StraightB_OneSided, RelationType.StraightL_OneSided, WallOneSidedStraight, true, RoofOneSidedStraight, BasemantOneSidedStraight, WallOneSidedStraightNarrow, RoofOneSidedStraightArched, BasemantOneSidedStraightNarrow);
        Turned(RelationType.Corner_Outer_BothSided_BackwardLeft, RelationType.Corner_Outer_BothSided_ForwardLeft, RelationType.Corner_Outer_BothSided_ForwardRight, RelationType.Corner_Outer_BothSided_BackwardRight, WallOneSidedCorner, true, RoofBothSidedCorner, BasemantCorner);
        Set(RelationType.StraightHor_BothSided, WallBothSidedStraight, 0, RoofBothSidedStraight, 0, BasemantBothSidedStraight, WallBothSidedStraightNarrow, null, BasemantBothSidedStraightNarrow);
        Set(RelationType.StraightVert_BothSided, WallBothSidedStraight, 90, RoofBothSidedStraight, 90, BasemantBothSidedStraight, WallBothSidedStraightNarrow, null, BasemantBothSidedStraightNarrow);
        Set(RelationType.Inner, Empty, 0, RoofOneSidedInner, 0, Empty);
        Set(RelationType.Tower, WallSingleton, 0, RoofTower, 0, BasemantSingleton);
        Turned(RelationType.End1, RelationType.End2, RelationType.End3, RelationType.End4, WallBothSidedEnd, true, RoofBothSidedEnd, BasemantEnd);
        Set(RelationType.Cross_BothSided, Empty, 0, RoofBothSidedXShape, 0, Empty);
        Turned(RelationType.TShape_BothSided_Forward, RelationType.TShape_BothSided_Right, RelationType.TShape_BothSided_Backward, RelationType.TShape_BothSided_Left, WallBothSidedTShape, true, RoofBothSidedTShape, BasemantBothSidedTShape);
        return t;
    }

    private sealed record Row(string Wall, string? NarrowWall, int WallRotation, string Roof, string? ArchedRoof, int RoofRotation, string Revetment, string? NarrowRevetment);
}
