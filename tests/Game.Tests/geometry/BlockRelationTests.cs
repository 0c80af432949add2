/*
 * Checks the two steps from a block's neighbours to the pieces drawn for it.
 * `BlockRelation.GetRelation` turns a set of neighbour flags into a class, which is compared with
 * a table written out here independently. `PieceNames` then turns the class and a seed into a
 * wall, a roof and a revetment, whose shapes are turned and laid against the same neighbours. The
 * flag sets are small enough to be tried in full, by counting from zero and casting the number to
 * `Neighbours`. The helpers at the end read the parts of a flag set that the table's conditions
 * need.
 */
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>
/// The table's rows fall into groups by faces present. Four faces split by their 16 diagonal
/// patterns, three faces by the two diagonals between them, and two adjoining faces by the one
/// diagonal between them. Opposite faces and single faces ignore diagonals. Without faces, only the
/// column below and above decides. A new class has to take its combinations away from an existing
/// row, or two rows will match.
/// </summary>
public sealed class BlockRelationTests
{
    private const Neighbours F = Neighbours.F;
    private const Neighbours R = Neighbours.R;
    private const Neighbours B = Neighbours.B;
    private const Neighbours L = Neighbours.L;
    /// <summary>
    /// A diagonal is a flag of its own and not the two faces together: a block can have neighbours
    /// at F and R with FR empty, which separates the both-sided outer corner from the one-sided
    /// one.
    /// </summary>
    private const Neighbours FR = Neighbours.FR;
    private const Neighbours BR = Neighbours.BR;
    private const Neighbours BL = Neighbours.BL;
    private const Neighbours FL = Neighbours.FL;

    /// <summary>
    /// The classes written as the table states them: the faces present exactly, then a condition on the diagonals and
    /// the column. Every combination must match exactly one row.
    /// </summary>
    private static readonly (RelationType Relation, Func<Neighbours, bool> When)[] Table =
    {
        (RelationType.Singleton, n => Faces(n) == 0 && !Has(n, Neighbours.Bottom) && !Has(n, Neighbours.Higher)),
        (RelationType.TShape_OneSided_Forward, n => Faces(n) == 4 && Diag(n) == (BL | BR)),
        (RelationType.TShape_OneSided_Right, n => Faces(n) == 4 && Diag(n) == (BL | FL)),
        (RelationType.TShape_OneSided_Backward, n => Faces(n) == 4 && Diag(n) == (FL | FR)),
        (RelationType.TShape_OneSided_Left, n => Faces(n) == 4 && Diag(n) == (FR | BR)),
        (RelationType.TWideShape_OneSided_Forward, n => Exactly(n, R | B | L) && Has(n, BL) && !Has(n, BR)),
        (RelationType.TWideShape_OneSided_Right, n => Exactly(n, F | B | L) && Has(n, FL) && !Has(n, BL)),
        (RelationType.TWideShape_OneSided_Backward, n => Exactly(n, F | R | L) && Has(n, FR) && !Has(n, FL)),
        (RelationType.TWideShape_OneSided_Left, n => Exactly(n, F | R | B) && Has(n, BR) && !Has(n, FR)),
        (RelationType.TWideFlip_OneSided_Forward, n => Exactly(n, R | B | L) && Has(n, BR) && !Has(n, BL)),
        (RelationType.TWideFlip_OneSided_Right, n => Exactly(n, F | B | L) && Has(n, BL) && !Has(n, FL)),
        (RelationType.TWideFlip_OneSided_Backward, n => Exactly(n, F | R | L) && Has(n, FL) && !Has(n, FR)),
        (RelationType.TWideFlip_OneSided_Left, n => Exactly(n, F | R | B) && Has(n, FR) && !Has(n, BR)),
        (RelationType.Cross_OneSided_FLtoBR, n => Faces(n) == 4 && Diag(n) == (FL | BR)),
        (RelationType.Cross_OneSided_FRtoBL, n => Faces(n) == 4 && Diag(n) == (FR | BL)),
        (RelationType.XBlend_OneSided_1, n => Faces(n) == 4 && Diag(n) == BL),
        (RelationType.XBlend_OneSided_2, n => Faces(n) == 4 && Diag(n) == FL),
        (RelationType.XBlend_OneSided_3, n => Faces(n) == 4 && Diag(n) == FR),
        (RelationType.XBlend_OneSided_4, n => Faces(n) == 4 && Diag(n) == BR),
        (RelationType.Corner_Outer_OneSided_BackwardLeft, n => Exactly(n, B | L) && Has(n, BL)),
        (RelationType.Corner_Outer_OneSided_BackwardRight, n => Exactly(n, B | R) && Has(n, BR)),
        (RelationType.Corner_Outer_OneSided_ForwardRight, n => Exactly(n, F | R) && Has(n, FR)),
        (RelationType.Corner_Outer_OneSided_ForwardLeft, n => Exactly(n, F | L) && Has(n, FL)),
        (RelationType.Corner_Inner_OneSided_1, n => Faces(n) == 4 && Diag(n) == (Neighbours.Diagonals & ~BR)),
        (RelationType.Corner_Inner_OneSided_2, n => Faces(n) == 4 && Diag(n) == (Neighbours.Diagonals & ~BL)),
        (RelationType.Corner_Inner_OneSided_3, n => Faces(n) == 4 && Diag(n) == (Neighbours.Diagonals & ~FL)),
        (RelationType.Corner_Inner_OneSided_4, n => Faces(n) == 4 && Diag(n) == (Neighbours.Diagonals & ~FR)),
        (RelationType.StraightF_OneSided, n => Exactly(n, R | B | L) && Has(n, BL) && Has(n, BR)),
        (RelationType.StraightR_OneSided, n => Exactly(n, F | B | L) && Has(n, FL) && Has(n, BL)),
        (RelationType.StraightB_OneSided, n => Exactly(n, F | R | L) && Has(n, FR) && Has(n, FL)),
        (RelationType.StraightL_OneSided, n => Exactly(n, F | R | B) && Has(n, BR) && Has(n, FR)),
        (RelationType.Corner_Outer_BothSided_BackwardLeft, n => Exactly(n, B | L) && !Has(n, BL)),
        (RelationType.Corner_Outer_BothSided_BackwardRight, n => Exactly(n, B | R) && !Has(n, BR)),
        (RelationType.Corner_Outer_BothSided_ForwardRight, n => Exactly(n, F | R) && !Has(n, FR)),
        (RelationType.Corner_Outer_BothSided_ForwardLeft, n => Exactly(n, F | L) && !Has(n, FL)),
        (RelationType.StraightHor_BothSided, n => Exactly(n, R | L)),
        (RelationType.StraightVert_BothSided, n => Exactly(n, F | B)),
        (RelationType.Inner, n => Faces(n) == 4 && Diag(n) == Neighbours.Diagonals),
        (RelationType.Tower, n => Faces(n) == 0 && Has(n, Neighbours.Bottom) && Has(n, Neighbours.DoubleBott) && !Has(n, Neighbours.Higher)),
        (RelationType.TowerSegment, n => Faces(n) == 0 && (Has(n, Neighbours.Bottom) || Has(n, Neighbours.Higher))
            && !(Has(n, Neighbours.Bottom) && Has(n, Neighbours.DoubleBott) && !Has(n, Neighbours.Higher))),
        (RelationType.End2, n => Exactly(n, L)),
        (RelationType.End4, n => Exactly(n, R)),
        (RelationType.End3, n => Exactly(n, F)),
        (RelationType.End1, n => Exactly(n, B)),
        (RelationType.Cross_BothSided, n => Faces(n) == 4 && Diag(n) == Neighbours.None),
        (RelationType.TShape_BothSided_Forward, n => Exactly(n, F | R | L) && !Has(n, FR) && !Has(n, FL)),
        (RelationType.TShape_BothSided_Right, n => Exactly(n, F | R | B) && !Has(n, BR) && !Has(n, FR)),
        (RelationType.TShape_BothSided_Backward, n => Exactly(n, R | B | L) && !Has(n, BL) && !Has(n, BR)),
        (RelationType.TShape_BothSided_Left, n => Exactly(n, F | B | L) && !Has(n, FL) && !Has(n, BL)),
    };

    [Fact]
    public void EveryCombinationOfTheElevenTestsGivesTheClassOfTheOneTableRowItMatches()
    {
        // Mismatches are gathered and shown together, so one run lists every combination that a
        // changed rule affects. A combination is wrong if no row matches, if several do, or if the
        // one row names another class.
        var wrong = new List<string>();
        for (var i = 0; i < BlockRelation.CombinationCount; i++)
        {
            var n = (Neighbours)i;
            var rows = Table.Where(r => r.When(n)).Select(r => r.Relation).ToList();
            var actual = BlockRelation.GetRelation(n);
            if (rows.Count != 1 || rows[0] != actual)
            {
                wrong.Add($"{n}: table {string.Join("/", rows)}, rule {actual}");
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// The counts follow from the flags a class leaves free, out of four faces, four diagonals and
    /// three column flags. A single face fixes the faces only and leaves seven flags, so 128. An
    /// outer corner also fixes one diagonal, 64; a wide T fixes two, 32; an inner block fixes four,
    /// 8. A tower fixes the faces and the column, leaving 16. Segments take five of the eight
    /// column states, 80, and the lone block two, 32. Classes with 0 are not produced by the rule.
    /// </summary>
    [Theory]
    [InlineData(RelationType.Singleton, 32)]
    [InlineData(RelationType.Tower, 16)]
    [InlineData(RelationType.TowerSegment, 80)]
    [InlineData(RelationType.End1, 128)]
    [InlineData(RelationType.StraightVert_BothSided, 128)]
    [InlineData(RelationType.Corner_Outer_BothSided_ForwardLeft, 64)]
    [InlineData(RelationType.Corner_Outer_OneSided_BackwardRight, 64)]
    [InlineData(RelationType.TWideFlip_OneSided_Left, 32)]
    [InlineData(RelationType.TShape_BothSided_Right, 32)]
    [InlineData(RelationType.Inner, 8)]
    [InlineData(RelationType.Corner_Inner_OneSided_3, 8)]
    [InlineData(RelationType.TwinF, 0)]
    [InlineData(RelationType.TwinL, 0)]
    [InlineData(RelationType.Undefined, 0)]
    public void ClassesCoverTheirShareOfTheCombinations(RelationType relation, int count)
    {
        var actual = Enumerable.Range(0, BlockRelation.CombinationCount).Count(i => BlockRelation.GetRelation((Neighbours)i) == relation);
        Assert.Equal(count, actual);
    }

    /// <summary>
    /// Diagonals alone leave a block a singleton. A block with two below and none above is a tower,
    /// and adding one above makes it a segment. As soon as a face is present the column stops
    /// counting: F with the same two blocks below is an end.
    /// </summary>
    [Theory]
    [InlineData(Neighbours.Diagonals, RelationType.Singleton)]
    [InlineData(Neighbours.FR | Neighbours.Bottom, RelationType.TowerSegment)]
    [InlineData(Neighbours.BL | Neighbours.Bottom | Neighbours.DoubleBott, RelationType.Tower)]
    [InlineData(Neighbours.Higher, RelationType.TowerSegment)]
    [InlineData(Neighbours.Bottom, RelationType.TowerSegment)]
    [InlineData(Neighbours.Bottom | Neighbours.DoubleBott | Neighbours.Higher, RelationType.TowerSegment)]
    [InlineData(Neighbours.F | Neighbours.Bottom | Neighbours.DoubleBott, RelationType.End3)]
    [InlineData(Neighbours.L | Neighbours.Higher | Neighbours.FR, RelationType.End2)]
    public void ColumnsAndLoneBlocksIgnoreDiagonalsAndFacesIgnoreTheColumn(Neighbours n, RelationType expected) =>
        Assert.Equal(expected, BlockRelation.GetRelation(n));

    /// <summary>
    /// The numbers run from BR through BL and FL to FR, and each names the diagonal that is
    /// missing, not one that is present.
    /// </summary>
    [Theory]
    [InlineData(Neighbours.BR, RelationType.Corner_Inner_OneSided_1)]
    [InlineData(Neighbours.BL, RelationType.Corner_Inner_OneSided_2)]
    [InlineData(Neighbours.FL, RelationType.Corner_Inner_OneSided_3)]
    [InlineData(Neighbours.FR, RelationType.Corner_Inner_OneSided_4)]
    public void RemovingOneDiagonalFromAnInnerBlockNamesTheInnerCornerAfterIt(Neighbours missing, RelationType expected)
    {
        // The column flags are left clear here; with faces present they do not affect the class.
        var all = Neighbours.Faces | Neighbours.Diagonals;
        Assert.Equal(RelationType.Inner, BlockRelation.GetRelation(all));
        Assert.Equal(expected, BlockRelation.GetRelation(all & ~missing));
        Assert.True(BlockRelation.IsInner(expected));
    }

    /// <summary>
    /// Each piece is modelled for one pattern of neighbours; the turn the table gives must carry that pattern onto the
    /// block's own, or walls would stand where a neighbour is and roofs would not meet.
    /// </summary>
    [Fact]
    public void EveryPieceTurnedByItsTableRotationFitsTheBlocksNeighbours()
    {
        // Walls and revetments are held against the faces alone, roofs against the faces with the
        // diagonals that matter, since a roof also has to meet its neighbours across a corner.
        var wrong = new List<string>();
        for (var i = 0; i < BlockRelation.CombinationCount; i++)
        {
            var n = (Neighbours)i;
            // A block without faces has no neighbour pattern for a turned piece to fit, so lone
            // blocks and columns are left out.
            if ((n & Neighbours.Faces) == 0)
            {
                continue;
            }

            var relation = BlockRelation.GetRelation(n);
            // Drops the flags that have no effect on this block's class, so that a roof is not
            // asked to fit a diagonal it has no shape for.
            var relevant = BlockRelation.Relevant(n);
            foreach (var seed in new[] { 2, 3 })
            {
                var wall = PieceNames.GetPrefabName(relation, seed, out _);
                var roof = PieceNames.GetRoofName(relation, seed);
                var revetment = PieceNames.GetRevementName(relation, seed);
                // The mask is stated for the piece unturned, so it is turned by the table's
                // rotation before comparing. A wall name without a known mask makes `Value` throw,
                // which fails the test too.
                var wallMask = Sides.Rotate(PieceShapes.WallMask(wall.Name)!.Value, wall.Rotation);

                // Inner corners draw a lone wall piece that the four neighbours hide.
                if (!BlockRelation.IsInner(relation) && wallMask != (n & Neighbours.Faces))
                {
                    wrong.Add($"{n}: wall {wall.Name}@{wall.Rotation} fits {wallMask}");
                }

                // Inner corners are not excused here as they are for walls: their roofs are seen
                // and must fit.
                var roofMask = Sides.Rotate(PieceShapes.RoofMask(roof.Name)!.Value, roof.Rotation);
                if (roofMask != relevant)
                {
                    wrong.Add($"{n}: roof {roof.Name}@{roof.Rotation} fits {roofMask}, the block keeps {relevant}");
                }

                // A revetment's name comes without a rotation, so it is turned by the wall's.
                // Changing a wall's rotation in the table therefore moves the revetment with it.
                if (revetment != PieceNames.Empty && Sides.Rotate(PieceShapes.RevetmentMask(revetment)!.Value, wall.Rotation) != (n & Neighbours.Faces))
                {
                    wrong.Add($"{n}: revetment {revetment}@{wall.Rotation}");
                }

                // Having no revetment is right only when neighbours cover all four faces;
                // otherwise an open side would stand without one.
                if (revetment == PieceNames.Empty && (n & Neighbours.Faces) != Neighbours.Faces)
                {
                    wrong.Add($"{n}: no revetment although a face shows");
                }
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void TheNarrowWallNarrowRevetmentAndArchedRoofComeTogetherFromOneSeed()
    {
        // Holds the answers that came up. Without the check for two at the end, a rule that said
        // the same for every seed would pass the loop.
        var seen = new HashSet<bool>();
        for (var seed = 1; seed < 200; seed++)
        {
            // The three names are asked for separately and share nothing but the class and seed,
            // so each call has to reach the same choice. If one used the seed differently, a
            // narrow wall would stand under a plain roof.
            var wall = PieceNames.GetPrefabName(RelationType.StraightR_OneSided, seed, out var narrow);
            var roof = PieceNames.GetRoofName(RelationType.StraightR_OneSided, seed);
            var revetment = PieceNames.GetRevementName(RelationType.StraightR_OneSided, seed);
            Assert.Equal(narrow, wall.Name == PieceNames.WallOneSidedStraightNarrow);
            Assert.Equal(narrow, roof.Name == PieceNames.RoofOneSidedStraightArched);
            Assert.Equal(narrow, revetment == PieceNames.BasemantOneSidedStraightNarrow);
            seen.Add(narrow);

            // A wide T is straight on its open side but never narrow.
            PieceNames.GetPrefabName(RelationType.TWideShape_OneSided_Left, seed, out var wideNarrow);
            Assert.False(wideNarrow);
        }

        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// These classes fall back to the singleton wall with rotation 0. For inner corners this is the
    /// wall that the four neighbours hide.
    /// </summary>
    [Theory]
    [InlineData(RelationType.TwinB)]
    [InlineData(RelationType.Corner_Inner_OneSided_2)]
    [InlineData(RelationType.Tower)]
    [InlineData(RelationType.TowerSegment)]
    [InlineData(RelationType.Undefined)]
    public void ClassesWithoutAPieceOfTheirOwnDrawTheLoneWallUnturned(RelationType relation)
    {
        var wall = PieceNames.GetPrefabName(relation, 6, out _);
        Assert.Equal(new TurnedPiece(PieceNames.WallSingleton, 0), wall);
    }

    [Fact]
    public void TheLoneRoofIsArchedAboutOneTimeInSixAndTurnedAboutHalfTheTime()
    {
        var arched = 0;
        var turned = 0;
        const int n = 4000;
        // The seeds are a fixed run of numbers, so the shares come out the same on every run and
        // the test does not depend on chance.
        for (var seed = 1; seed <= n; seed++)
        {
            var roof = PieceNames.GetRoofName(RelationType.Singleton, seed);
            arched += roof.Name == PieceNames.RoofSingletonArched ? 1 : 0;
            turned += roof.Rotation == 90 ? 1 : 0;
            // Asking again with the same seed must give the same roof, or a building would change
            // its look when redrawn.
            Assert.Equal(roof, PieceNames.GetRoofName(RelationType.Singleton, seed));
            // The option overrides the seed for both choices, the arched shape and the turn, so
            // the rotation is 0 whatever the seed.
            Assert.Equal(new TurnedPiece(PieceNames.RoofSingletonArched, 0), PieceNames.GetRoofName(RelationType.Singleton, seed, alwaysArchedSingleton: true));
        }

        // One in six is about 0.167, so between 480 and 840 arched roofs out of 4000 pass; for the
        // turn it is 1800 to 2200.
        Assert.InRange(arched / (double)n, 0.12, 0.21);
        Assert.InRange(turned / (double)n, 0.45, 0.55);
    }

    /// <summary>
    /// Sides 1 to 4 are front, right, back and left, with front toward positive z and right toward
    /// positive x, so inward is the opposite sign. `StraightF_OneSided` is open at the front, and
    /// its side 1 moves by -0.2 in z. `StraightHor_BothSided` has neighbours right and left, so its
    /// side 2 is not a long side and stays; `StraightVert_BothSided` is open there and moves. An
    /// end has no long side to move.
    /// </summary>
    [Theory]
    [InlineData(RelationType.StraightF_OneSided, 1, 0, 0, -0.2f)]
    [InlineData(RelationType.StraightB_OneSided, 3, 0, 0, 0.2f)]
    [InlineData(RelationType.StraightHor_BothSided, 2, 0, 0, 0)]
    [InlineData(RelationType.StraightVert_BothSided, 2, -0.2f, 0, 0)]
    [InlineData(RelationType.StraightL_OneSided, 4, 0.2f, 0, 0)]
    [InlineData(RelationType.End1, 1, 0, 0, 0)]
    public void NarrowPiecesPullTheirLongSideDecorationsInward(RelationType relation, int side, float x, float y, float z)
    {
        Assert.Equal(new System.Numerics.Vector3(x, y, z), PieceNames.GetOffset(relation, true, side, 0.2f));
        // The same class and side without the narrow piece must give no offset, as the wall then
        // stands at its full width.
        Assert.Equal(System.Numerics.Vector3.Zero, PieceNames.GetOffset(relation, false, side, 0.2f));
    }

    /// <summary>
    /// Asks for all flags of `x`, so a combined value matches only when none of its flags is
    /// missing.
    /// </summary>
    private static bool Has(Neighbours n, Neighbours x) => (n & x) == x;

    /// <summary>
    /// Gives 0 to 4. The table uses it only for 0 and 4, where the count alone settles which faces
    /// are present; in between, `Exactly` is needed.
    /// </summary>
    private static int Faces(Neighbours n) => System.Numerics.BitOperations.PopCount((uint)(n & Neighbours.Faces));

    /// <summary>
    /// Compares the faces only, so diagonals and column may be anything. `Exactly(n, B | L)` fails
    /// if F is present too, which `Has` would let through.
    /// </summary>
    private static bool Exactly(Neighbours n, Neighbours faces) => (n & Neighbours.Faces) == faces;

    /// <summary>
    /// Meant for comparing the whole diagonal set: `Diag(n) == BL` says that BL is present and the
    /// other three are not, while `Has(n, BL)` leaves those open.
    /// </summary>
    private static Neighbours Diag(Neighbours n) => n & Neighbours.Diagonals;
}
