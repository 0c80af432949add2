using Burgmark.Game.City;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry;

/// <summary>The eleven neighbour tests a block's shape class is made from.</summary>
[Flags]
public enum Neighbours
{
    None = 0,

    /// <summary>(x, y, z + 1).</summary>
    F = 1 << 0,

    /// <summary>(x + 1, y, z).</summary>
    R = 1 << 1,

    /// <summary>(x, y, z − 1).</summary>
    B = 1 << 2,

    /// <summary>(x − 1, y, z).</summary>
    L = 1 << 3,

    /// <summary>(x + 1, y, z + 1).</summary>
    FR = 1 << 4,

    /// <summary>(x + 1, y, z − 1).</summary>
    BR = 1 << 5,

    /// <summary>(x − 1, y, z − 1).</summary>
    BL = 1 << 6,

    /// <summary>(x − 1, y, z + 1).</summary>
    FL = 1 << 7,

    /// <summary>(x, y + 1, z).</summary>
    Higher = 1 << 8,

    /// <summary>(x, y − 1, z); never on the ground floor.</summary>
    Bottom = 1 << 9,

    /// <summary>(x, y − 2, z); never on the ground floor.</summary>
    DoubleBott = 1 << 10,

    Faces = F | R | B | L,
    Diagonals = FR | BR | BL | FL,
    Vertical = Higher | Bottom | DoubleBott,
}

/// <summary>The block neighbour relation: a pure function from the neighbour tests to the shape class.</summary>
public static class BlockRelation
{
    /// <summary>Number of distinct combinations of the eleven tests.</summary>
    public const int CombinationCount = 1 << 11;

    /// <summary>The shape class for the neighbours present.</summary>
    public static RelationType GetRelation(Neighbours n)
    {
        var f = (n & Neighbours.F) != 0;
        var r = (n & Neighbours.R) != 0;
        var b = (n & Neighbours.B) != 0;
        var l = (n & Neighbours.L) != 0;
        var faces = (f ? 1 : 0) + (r ? 1 : 0) + (b ? 1 : 0) + (l ? 1 : 0);
        bool Has(Neighbours x) => (n & x) != 0;

        switch (faces)
        {
            case 0:
                // Diagonals are ignored; only the column decides.
                if (Has(Neighbours.Bottom) && Has(Neighbours.DoubleBott) && !Has(Neighbours.Higher))
                {
                    return RelationType.Tower;
                }

                return Has(Neighbours.Bottom) || Has(Neighbours.Higher) ? RelationType.TowerSegment : RelationType.Singleton;

            case 1:
                return b ? RelationType.End1 : l ? RelationType.End2 : f ? RelationType.End3 : RelationType.End4;

            case 2:
                if (r && l)
                {
                    return RelationType.StraightHor_BothSided;
                }

                if (f && b)
                {
                    return RelationType.StraightVert_BothSided;
                }

                // Two adjacent faces: only the diagonal between them counts.
                if (b && l)
                {
                    return Has(Neighbours.BL) ? RelationType.Corner_Outer_OneSided_BackwardLeft : RelationType.Corner_Outer_BothSided_BackwardLeft;
                }

                if (b && r)
                {
                    return Has(Neighbours.BR) ? RelationType.Corner_Outer_OneSided_BackwardRight : RelationType.Corner_Outer_BothSided_BackwardRight;
                }

                if (f && r)
                {
                    return Has(Neighbours.FR) ? RelationType.Corner_Outer_OneSided_ForwardRight : RelationType.Corner_Outer_BothSided_ForwardRight;
                }

                return Has(Neighbours.FL) ? RelationType.Corner_Outer_OneSided_ForwardLeft : RelationType.Corner_Outer_BothSided_ForwardLeft;

            case 3:
                return ThreeFaces(n, f, r, b);

            default:
                return FourFaces(n & Neighbours.Diagonals);
        }
    }

    /// <summary>The neighbour tests from a block's link fields (as its last link refresh left them).</summary>
    public static Neighbours LinksOf(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var n = Neighbours.None;
        void Set(Block? b, Neighbours flag)
        {
            if (b is not null)
            {
                n |= flag;
            }
        }

        Set(block.ForwardBlock, Neighbours.F);
        Set(block.RightBlock, Neighbours.R);
        Set(block.BackwardBlock, Neighbours.B);
        Set(block.LeftBlock, Neighbours.L);
        Set(block.ForwardRight, Neighbours.FR);
        Set(block.BackwardRight, Neighbours.BR);
        Set(block.BackwardLeft, Neighbours.BL);
        Set(block.ForwardLeft, Neighbours.FL);
        Set(block.HigherBlock, Neighbours.Higher);
        Set(block.BottomBlock, Neighbours.Bottom);
        Set(block.DoubleBottBlock, Neighbours.DoubleBott);
        return n;
    }

    /// <summary>A block's class from its link fields.</summary>
    public static RelationType Of(Block block) => GetRelation(LinksOf(block));

    /// <summary>
    /// The neighbour tests of a grid position read from the grid itself: a slot counts when it holds a block of any
    /// building; outside the grid nothing stands. Below the ground floor nothing is looked up.
    /// </summary>
    public static Neighbours NeighboursAt(Grid grid, Vector3Int pos)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int x = pos.x, y = pos.y, z = pos.z;
        var n = Neighbours.None;
        void Test(int dx, int dy, int dz, Neighbours flag)
        {
            if (grid.BlockAt(x + dx, y + dy, z + dz) is not null)
            {
                n |= flag;
            }
        }

        Test(0, 0, 1, Neighbours.F);
        Test(1, 0, 0, Neighbours.R);
        Test(0, 0, -1, Neighbours.B);
        Test(-1, 0, 0, Neighbours.L);
        Test(1, 0, 1, Neighbours.FR);
        Test(1, 0, -1, Neighbours.BR);
        Test(-1, 0, -1, Neighbours.BL);
        Test(-1, 0, 1, Neighbours.FL);
        Test(0, 1, 0, Neighbours.Higher);
        if (y >= 2)
        {
            Test(0, -1, 0, Neighbours.Bottom);
            Test(0, -2, 0, Neighbours.DoubleBott);
        }

        return n;
    }

    /// <summary>The class a block at a grid position has now, whatever its links last held.</summary>
    public static RelationType At(Grid grid, Vector3Int pos) => GetRelation(NeighboursAt(grid, pos));

    /// <summary>
    /// The neighbours that the class keeps: the faces present and every diagonal present whose two faces are present.
    /// Two masks give the same class exactly when these agree (for blocks with at least one face neighbour).
    /// </summary>
    public static Neighbours Relevant(Neighbours n)
    {
        var result = n & Neighbours.Faces;
        void Keep(Neighbours diagonal, Neighbours a, Neighbours c)
        {
            if ((n & diagonal) != 0 && (n & a) != 0 && (n & c) != 0)
            {
                result |= diagonal;
            }
        }

        Keep(Neighbours.FR, Neighbours.F, Neighbours.R);
        Keep(Neighbours.BR, Neighbours.B, Neighbours.R);
        Keep(Neighbours.BL, Neighbours.B, Neighbours.L);
        Keep(Neighbours.FL, Neighbours.F, Neighbours.L);
        return result;
    }

    /// <summary>Whether the class's name holds "inner" (the inner corners and the fully surrounded block).</summary>
    public static bool IsInner(RelationType relation) =>
        relation is RelationType.Corner_Inner_OneSided_1 or RelationType.Corner_Inner_OneSided_2
            or RelationType.Corner_Inner_OneSided_3 or RelationType.Corner_Inner_OneSided_4 or RelationType.Inner;

    /// <summary>The outer corners, one-sided and both-sided (relations 23 to 26 and 35 to 38).</summary>
    public static bool IsOuterCorner(RelationType relation) =>
        relation is >= RelationType.Corner_Outer_OneSided_BackwardLeft and <= RelationType.Corner_Outer_OneSided_ForwardLeft
            or >= RelationType.Corner_Outer_BothSided_BackwardLeft and <= RelationType.Corner_Outer_BothSided_ForwardLeft;

    private static RelationType ThreeFaces(Neighbours n, bool f, bool r, bool b)
    {
        // M is the missing face; the two diagonals at the ends of the face opposite M decide, in a fixed order.
        (Neighbours first, Neighbours second, RelationType straight, RelationType both, RelationType wide, RelationType flip) =
            !f ? (Neighbours.BL, Neighbours.BR, RelationType.StraightF_OneSided, RelationType.TShape_BothSided_Backward, RelationType.TWideShape_OneSided_Forward, RelationType.TWideFlip_OneSided_Forward)
            : !r ? (Neighbours.FL, Neighbours.BL, RelationType.StraightR_OneSided, RelationType.TShape_BothSided_Left, RelationType.TWideShape_OneSided_Right, RelationType.TWideFlip_OneSided_Right)
            : !b ? (Neighbours.FR, Neighbours.FL, RelationType.StraightB_OneSided, RelationType.TShape_BothSided_Forward, RelationType.TWideShape_OneSided_Backward, RelationType.TWideFlip_OneSided_Backward)
            : (Neighbours.BR, Neighbours.FR, RelationType.StraightL_OneSided, RelationType.TShape_BothSided_Right, RelationType.TWideShape_OneSided_Left, RelationType.TWideFlip_OneSided_Left);
        var a = (n & first) != 0;
        var c = (n & second) != 0;
        return (a, c) switch
        {
            (true, true) => straight,
            (false, false) => both,
            (true, false) => wide,
            _ => flip,
        };
    }

    private static RelationType FourFaces(Neighbours diagonals) => diagonals switch
    {
        Neighbours.None => RelationType.Cross_BothSided,
        Neighbours.BL => RelationType.XBlend_OneSided_1,
        Neighbours.FL => RelationType.XBlend_OneSided_2,
        Neighbours.FR => RelationType.XBlend_OneSided_3,
        Neighbours.BR => RelationType.XBlend_OneSided_4,
        Neighbours.BL | Neighbours.BR => RelationType.TShape_OneSided_Forward,
        Neighbours.BL | Neighbours.FL => RelationType.TShape_OneSided_Right,
        Neighbours.FL | Neighbours.FR => RelationType.TShape_OneSided_Backward,
        Neighbours.FR | Neighbours.BR => RelationType.TShape_OneSided_Left,
        Neighbours.FL | Neighbours.BR => RelationType.Cross_OneSided_FLtoBR,
        Neighbours.FR | Neighbours.BL => RelationType.Cross_OneSided_FRtoBL,
        Neighbours.Diagonals & ~Neighbours.BR => RelationType.Corner_Inner_OneSided_1,
        Neighbours.Diagonals & ~Neighbours.BL => RelationType.Corner_Inner_OneSided_2,
        Neighbours.Diagonals & ~Neighbours.FL => RelationType.Corner_Inner_OneSided_3,
        Neighbours.Diagonals & ~Neighbours.FR => RelationType.Corner_Inner_OneSided_4,
        _ => RelationType.Inner,
    };
}
