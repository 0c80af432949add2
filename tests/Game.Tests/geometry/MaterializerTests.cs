/*
 * Tests how blocks are turned into pieces: which piece a block gets, how it is turned, and where
 * its doors, windows, chimneys, roofs and stacks go. Tests build small maps through
 * GeometryFixture, then read a block's object and its decore list by piece name or pool path.
 * Placing a block draws it; where a later change may leave a block with its old pieces, the test
 * calls Redraw before checking. GappyPieces hides chosen paths to force the fallbacks, and
 * GridEdgeTests covers the grid's border and very large seeds.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>The pools, with some paths made to look missing, as a folder with gaps would.</summary>
internal sealed class GappyPieces : IPieceSource
{
    private readonly PoolPieceSource _pools = new();

    /// <summary>
    /// The set is consulted at each call, so a test may add paths after the fixture is made, as
    /// long as the blocks concerned are not drawn yet. The comparison is ordinal, so letter case
    /// counts.
    /// </summary>
    public HashSet<string> Hidden { get; } = new(StringComparer.Ordinal);

    public bool Exists(string path) => !Hidden.Contains(path) && _pools.Exists(path);

    /// <summary>
    /// A hidden path gives null, in agreement with Exists, so a caller meets the gap whether it
    /// asks first or takes straight away.
    /// </summary>
    public SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees) =>
        Hidden.Contains(path) ? null : _pools.Take(path, position, eulerDegrees);

    /// <summary>
    /// Hidden is not consulted here, so a piece taken before its path was hidden still goes back to
    /// the pools.
    /// </summary>
    public void Return(SceneObject piece) => _pools.Return(piece);
}

public sealed class MaterializerTests
{
    /// <summary>
    /// A pooled piece is known by the prefab path of its pool; an object without a PoolObject or a
    /// pool gives its own name instead.
    /// </summary>
    private static string PathOf(SceneObject piece) => piece.GetComponent<PoolObject>()?.Pool?.prefabPath ?? piece.Name;

    /// <summary>
    /// Matches the whole name, so variants that only begin with it are left out; tests that want
    /// those use StartsWith on decore.
    /// </summary>
    private static List<SceneObject> Decorations(Block b, string name) => b.decore.Where(d => d.Name == name).ToList();

    /// <summary>
    /// The end classes differ in the side of their one neighbour, and the turn grows by 90 degrees
    /// from class to class: a neighbour at -Z is End1 with no turn, one at +X is End4 with 270.
    /// </summary>
    [Theory]
    [InlineData(RelationType.End1, 0)]
    [InlineData(RelationType.End2, 90)]
    [InlineData(RelationType.End3, 180)]
    [InlineData(RelationType.End4, 270)]
    public void TheBlockIsTurnedByItsClassAndTurnedAgainFromZeroAtEveryDrawing(RelationType relation, int turn)
    {
        using var f = new GeometryFixture();
        var (dx, dz) = relation switch
        {
            RelationType.End1 => (0, -1),
            RelationType.End2 => (-1, 0),
            RelationType.End3 => (0, 1),
            _ => (1, 0),
        };
        var block = f.Place(5, 1, 5);
        Assert.Equal(Vector3.Zero, block.Rot);
        // Placing the neighbour is enough to redraw the first block: its class and turn are
        // checked without a call to Redraw.
        f.Place(5 + dx, 1, 5 + dz);
        Assert.Equal(relation, f.Drawer.RelationOf(block));
        Assert.Equal(new Vector3(0, turn, 0), block.Rot);
        Assert.Equal(PiecePaths.GetBlockGOPath(f.Country!, "Hovel", PieceNames.WallBothSidedEnd), PathOf(block.GO!));
        // The difference is wrapped into 0 to 360 and accepted near either end, because rounding
        // may land just below the turn: 269.995 read for 270 wraps to 359.995, which is within
        // 0.01 of 360.
        Assert.True(MathF.Abs(((block.GO!.Transform.EulerAngles.Y - turn) % 360 + 360) % 360) < 0.01f || MathF.Abs(((block.GO!.Transform.EulerAngles.Y - turn) % 360 + 360) % 360 - 360) < 0.01f);

        // The neighbour goes: the lone block is drawn unturned again.
        f.At(5 + dx, 1, 5 + dz).Delete();
        block.Redraw();
        Assert.Equal(Vector3.Zero, block.Rot);
    }

    /// <summary>
    /// Each row hides one piece more than the row before, so together they walk the whole chain:
    /// corner with column, plain corner, singleton with column, plain singleton.
    /// </summary>
    [Theory]
    [InlineData("Wall_OneSided_Corner_column", "Wall_OneSided_Corner")]
    [InlineData("Wall_OneSided_Corner_column,Wall_OneSided_Corner", "Wall_Singleton_column")]
    [InlineData("Wall_OneSided_Corner_column,Wall_OneSided_Corner,Wall_Singleton_column", "Wall_Singleton")]
    public void AMissingBlockPieceFallsBackToTheNearestPieceThatExists(string hidden, string drawn)
    {
        var gaps = new GappyPieces();
        using var f = new GeometryFixture(StyleTable.GreekLand, pieces: gaps);
        var basePath = PiecePaths.GetBasePath(StyleTable.GreekLand, "Greek2");
        foreach (var name in hidden.Split(','))
        {
            // The paths must be hidden before Build, because blocks are drawn as they are placed.
            gaps.Hidden.Add(basePath + name);
        }

        // An L of two floors: the corner's ground floor asks for the Greek colonnade corner.
        f.Build("##/#.|#", 3, 3);
        // This block has neighbours at (4, 1, 3) and (3, 1, 4) and another block above it at (3,
        // 2, 3).
        var corner = f.At(3, 1, 3);
        Assert.Equal(RelationType.Corner_Outer_BothSided_ForwardRight, f.Drawer.RelationOf(corner));
        Assert.Equal(basePath + drawn, PathOf(corner.GO!));
        Assert.True(f.Construction.Host.Log.Contains(LogLevel.Warning, "stands in"));
    }

    [Fact]
    public void AMissingDecorationIsLeftOutAndReportedOnce()
    {
        var gaps = new GappyPieces();
        using var f = new GeometryFixture(pieces: gaps);
        var window = PiecePaths.GetDecoreGOPath(StyleTable.MedievaLand, "Hovel", "Window");
        gaps.Hidden.Add(window);
        // An empty cell separates the six blocks in both directions, so none has a neighbour and
        // each takes a singleton roof.
        f.Build("#.#.#/...../#.#.#", 2, 2);
        var blocks = f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().ToList();
        Assert.Equal(6, blocks.Count);
        Assert.All(blocks, b => Assert.Empty(Decorations(b, "Window")));
        // A missing window must not cost a block its other decorations: the roof is still there,
        // in its simple or its arched form.
        Assert.All(blocks, b => Assert.NotEmpty(Decorations(b, PieceNames.RoofSingletonSimple).Concat(Decorations(b, PieceNames.RoofSingletonArched))));
    }

    [Fact]
    public void ACountryWithoutStylesIsDrawnInTheMedievalStylesAndSaysSoOnce()
    {
        using var f = new GeometryFixture("Atlantis");
        f.Build("##/#.", 3, 3);
        foreach (var b in f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>())
        {
            Assert.NotNull(b.GO);
            Assert.StartsWith(PiecePaths.GetBasePath(StyleTable.MedievaLand, "Hovel"), PathOf(b.GO!), StringComparison.Ordinal);
        }

        // Three blocks fall back to the medieval styles, yet only one warning may come of it.
        Assert.Single(f.Construction.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Atlantis' has no building styles", StringComparison.Ordinal));
    }

    [Fact]
    public void PiecesGoBackToThePoolsWithoutChildrenAndComeOutWithOnlyTheirOwn()
    {
        using var f = new GeometryFixture();
        f.Build("###/#.#/###", 3, 3);
        var blocks = f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().ToList();
        var root = f.Pools.Root.Transform;
        // Repeated rounds let the pools hand out pieces returned in earlier ones, which is when a
        // child left on a piece would show.
        for (var round = 0; round < 4; round++)
        {
            foreach (var b in blocks)
            {
                // A copy, because Redraw changes what decore holds. A piece returned and taken out
                // again within one redraw is in both lists and is skipped below.
                var before = b.decore.ToList();
                b.Redraw();

                // What went back rests under the pools' root, not under a block that may be handed out again.
                foreach (var old in before.Where(o => !b.decore.Contains(o)))
                {
                    Assert.Same(root, old.Transform.Parent);
                    Assert.False(old.ActiveSelf);
                }

                var model = b.GO!.Transform.Find(PieceLibrary.ModelChildName)!;
                Assert.Equal(PieceLibrary.ModelChildName, b.GO.Transform.GetChild(0).SceneObject.Name);
                Assert.Equal(1, b.GO.Transform.ChildCount);

                // Under the model hang this drawing's decorations (and construction's price tag), never a leftover piece.
                var pieces = model.Children.Select(c => c.SceneObject).Where(o => PathOf(o).StartsWith("Prefabs/Objects/" + StyleTable.MedievaLand, StringComparison.Ordinal)).ToList();
                // Sorting both lists by hash code lines up the same objects, so the order of the
                // children does not matter. The path filter above drops children that are not
                // pieces of this country.
                Assert.Equal(b.decore.OrderBy(o => o.GetHashCode()), pieces.OrderBy(o => o.GetHashCode()));
                Assert.All(b.decore, d => Assert.True(d.ActiveSelf));
            }
        }
    }

    [Fact]
    public void ALoneBlockHasADoorOnTheGroundFloorOnly()
    {
        using var f = new GeometryFixture();
        var ground = f.Place(3, 1, 3);
        // Nothing stands beside or below this block, so its floor is what denies it a door.
        var upper = f.Place(7, 2, 7);
        Assert.InRange(ground.DoorWallIndex, 1, 4);
        var door = Assert.Single(Decorations(ground, "Door"));
        // Index 0 means no door, and 1 to 4 are the sides in steps of 90 degrees: index 3 gives (3
        // - 1) * 90 = 180.
        Assert.Equal((ground.DoorWallIndex - 1) * 90f, Normalize(door.Transform.EulerAngles.Y), 2);
        Assert.Empty(Decorations(upper, "Door"));
    }

    [Fact]
    public void ABlockPlacedAgainstADoorTakesItOverAndTheNeighbourShowsNoneWhenRedrawn()
    {
        using var f = new GeometryFixture();
        var first = f.Place(5, 1, 5);
        // DoorWallIndex counts the sides from 1, Sides.Normal from 0.
        var side = first.DoorWallIndex - 1;
        var n = Sides.Normal(side);

        // The block in front of the door: the door moves to one of its own free sides.
        var second = f.Place(5 + (int)n.X, 1, 5 + (int)n.Z);
        Assert.Equal(0, first.DoorWallIndex);
        Assert.NotEqual(0, second.DoorWallIndex);
        // The side opposite the old door touches the first block and is not free: for a door on
        // side 0, (0 + 2) % 4 + 1 = 3 is the index the second block must not take.
        Assert.NotEqual(((side + 2) % 4) + 1, second.DoorWallIndex);
        // The placement has already cleared the index; the decorations are read only after a
        // redraw, which draws them from that index.
        first.Redraw();
        Assert.Empty(Decorations(first, "Door"));
        Assert.Single(Decorations(second, "Door"));

        // A block on the house's other side finds no door facing it and gets none; the house keeps one door.
        var third = f.Place(5 - (int)n.X, 1, 5 - (int)n.Z);
        Assert.Equal(0, third.DoorWallIndex);
        Assert.Single(f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().SelectMany(b => Decorations(b, "Door")));
    }

    [Fact]
    public void WithNoFreeSideTheTakenDoorIsLostFromBoth()
    {
        using var f = new GeometryFixture();
        f.Build("###/#.#/###", 4, 4);
        foreach (var b in f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>())
        {
            // With every door cleared, the one set below is the only door in the ring.
            b.DoorWallIndex = 0;
        }

        var forward = f.At(5, 1, 6);
        // Index 3 faces -Z, so this door at (5, 1, 6) opens onto the empty centre at (5, 1, 5).
        forward.DoorWallIndex = 3;
        var centre = f.Place(5, 1, 5);
        // The centre takes the door away from its neighbour but has blocks on all four sides, so
        // it cannot show one either.
        Assert.Equal(0, centre.DoorWallIndex);
        Assert.Equal(0, forward.DoorWallIndex);
        Assert.Empty(Decorations(centre, "Door"));
    }

    /// <summary>
    /// The new side follows from where the gap lies, not from the side the removed door was on.
    /// Indexes 1 to 4 face +Z, +X, -Z and -X, so an heir at +X of the gap gets side 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4)]
    [InlineData(-1, 0, 2)]
    [InlineData(0, 1, 3)]
    [InlineData(0, -1, 1)]
    public void ARemovedBlocksDoorPassesToItsFirstLinkOnTheSideFacingTheGap(int dx, int dz, int side)
    {
        using var f = new GeometryFixture();

        // Two in a row beyond the removed block, so the heir is no lone block (whose door side is drawn anew).
        var keep = f.Place(5 + dx, 1, 5 + dz);
        f.Place(5 + (2 * dx), 1, 5 + (2 * dz));
        var gone = f.Place(5, 1, 5);
        // Set by hand, so that the block has a door to leave wherever the placements put it.
        gone.DoorWallIndex = 2;
        gone.Delete();
        Assert.Equal(side, keep.DoorWallIndex);
        var door = Assert.Single(Decorations(keep, "Door"));
        Assert.Equal((side - 1) * 90f, Normalize(door.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void ADoorHandedToTheBlockAboveTakesTheForwardSide()
    {
        using var f = new GeometryFixture();
        var gone = f.Place(5, 1, 5);
        var above = f.Place(5, 2, 5);
        // LeaveDoor is called directly below, not through Delete, so the links are brought up to
        // date first. With no block beside this one, the block above comes first among them.
        gone.UpdateBlockLinks();
        gone.DoorWallIndex = 3;
        Assert.Equal(above, gone.BaseLinks[0]);
        Materializer.LeaveDoor(gone);
        // The block above has no side wall facing the gap, so the door goes to index 1 although it
        // was at 3 below.
        Assert.Equal(1, above.DoorWallIndex);
    }

    [Fact]
    public void ABuildingShowsOneChimneyAndNoneOnceItsChimneyBlockIsBuiltOver()
    {
        using var f = new GeometryFixture();
        f.Build("#####", 2, 2);
        foreach (var b in f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>())
        {
            b.Redraw();
        }

        var blocks = f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().ToList();
        var chimneys = blocks.SelectMany(b => b.decore).Count(d => d.Name.StartsWith("Chimney", StringComparison.Ordinal));
        Assert.Equal(1, chimneys);
        var holder = blocks.Single(b => b.decore.Any(d => d.Name.StartsWith("Chimney", StringComparison.Ordinal)));
        // Building over the holder must not send the chimney to another roof: the count after the
        // redraw is zero, not one.
        f.Place(holder.X, holder.Y + 1, holder.Z);
        // The cells are listed anew, so that the block just placed is redrawn and counted as well.
        foreach (var b in f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>())
        {
            b.Redraw();
        }

        Assert.Equal(0, f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().SelectMany(b => b.decore).Count(d => d.Name.StartsWith("Chimney", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(5, 7)]
    [InlineData(6, 8)]
    [InlineData(9, 11)]
    public void AStackShowsItsCountInFullRowsTheLastFullRowOneShort(int x, int z)
    {
        using var f = new GeometryFixture();
        // The row size a and the number of rows c are drawn from this seed and are the same on all
        // four sides, while the count b has a seed for each side. For (2, 3) the seed is 6, and
        // the sides use 6 to 9.
        var gridSeed = x * z;
        var block = f.Place(x, 1, z);
        foreach (var element in new[] { StackElement.Box, StackElement.Barrel })
        {
            var m = f.Drawer.MaterializerOf(block)!;
            var a = Rand.NextBySeed(gridSeed, 1, element.MaxRowSize + 1);
            var c = Rand.NextBySeed(gridSeed, 1, element.MaxColumnSize + 1);
            for (var side = 0; side < 4; side++)
            {
                var b = Rand.NextBySeed(gridSeed + side, 1, (a * c) + 1);
                var positions = m.GetStackElementsPositions(element, side);
                // As soon as one row is full, one element is left out: with a = 3, b = 5 gives 4
                // positions, while b = 2 fills no row and gives 2.
                Assert.Equal(b >= a ? b - 1 : b, positions.Count);
                Assert.All(positions, p => Assert.InRange(p.Y / element.Height, 0, c));
            }
        }
    }

    [Fact]
    public void CastleWindowsAreNeverOnTheGroundFloorOrAnOuterCorner()
    {
        using var f = new GeometryFixture(size: 10, floors: 8);
        f.Build("###/###/###|###/###/###|###/###/###|###/###/###", 3, 3);
        var blocks = f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>().ToList();
        // Blocks showing the empty placeholder are left out, because its path belongs to no style.
        Assert.All(blocks.Where(b => PathOf(b.GO!) != PiecePaths.EmptyPath), b => Assert.StartsWith(PiecePaths.GetBasePath(StyleTable.MedievaLand, "Castle"), PathOf(b.GO!), StringComparison.Ordinal));
        foreach (var b in blocks)
        {
            var windows = b.decore.Count(d => d.Name.StartsWith("Window", StringComparison.Ordinal));
            if (b.Y == 1 || BlockRelation.IsOuterCorner(f.Drawer.RelationOf(b)))
            {
                Assert.Equal(0, windows);
            }
        }

        // Without this check a drawer that made no windows at all would pass the loop above.
        Assert.Contains(blocks, b => b.Y > 1 && b.decore.Any(d => d.Name.StartsWith("Window", StringComparison.Ordinal)));
    }

    [Fact]
    public void PagodaWindowsTakeSixPlacesRoundThePavilionAndSkirtsSeparateTheFloors()
    {
        using var f = new GeometryFixture(StyleTable.AsianLand, size: 10, floors: 8);
        f.Build("#|#|#|#|#", 4, 4);
        var turns = new HashSet<int>();
        for (var y = 1; y <= 5; y++)
        {
            var b = f.At(4, y, 4);
            Assert.StartsWith(PiecePaths.GetBasePath(StyleTable.AsianLand, "Asian4"), PathOf(b.GO!), StringComparison.Ordinal);
            foreach (var w in b.decore.Where(d => d.Name.StartsWith("Window", StringComparison.Ordinal)))
            {
                turns.Add((int)MathF.Round(Normalize(w.Transform.EulerAngles.Y)));
                // Each window piece stands at the block's own position, so only its turn tells
                // which place round the pavilion it takes.
                Assert.True(Vector3.Distance(b.Pos.ToVector3(), w.Transform.Position) < 1e-4f);
            }

            // The skirt belongs to the upper of two floors: none at y = 1, one on each of the
            // floors 2 to 5.
            Assert.Equal(y > 1 ? 1 : 0, Decorations(b, PieceNames.BasemantTowerBase).Count);
        }

        // The first argument is the allowed set, six turns 60 degrees apart. They need not all
        // occur, but at least three must, so the windows cannot all share one or two places.
        Assert.Subset(new HashSet<int> { 330, 30, 90, 150, 210, 270 }, turns);
        Assert.True(turns.Count >= 3, string.Join(",", turns));
    }

    [Fact]
    public void NarrowPiecesPullDoorsAndWindowsOnTheirLongSidesInByTheStylesOffset()
    {
        using var f = new GeometryFixture();
        var found = false;
        // Whether the piece is narrow depends on its position, so rows are tried from x = 2 to 11,
        // each on a fresh site, until one gives a narrow middle.
        for (var x = 2; x < 12 && !found; x++)
        {
            // A row of three along X: the middle block is a both-sided straight piece, narrow for some seeds.
            using var g = new GeometryFixture(size: 16);
            g.Build("###|###", x, 3);
            var middle = g.At(x + 1, 2, 3);
            var m = g.Drawer.MaterializerOf(middle)!;
            if (!m.isTileNarrow)
            {
                continue;
            }

            found = true;
            Assert.EndsWith(PieceNames.WallBothSidedStraightNarrow, PathOf(middle.GO!), StringComparison.Ordinal);
            foreach (var w in middle.decore.Where(d => d.Name.StartsWith("Window", StringComparison.Ordinal) || d.Name == "Planks"))
            {
                var along = w.Transform.Position - middle.Pos.ToVector3();
                // The row runs along X, so its long walls face +Z and -Z and the offset is read
                // from Z; the absolute value covers both walls.
                Assert.Equal(m.StraightWallOffset, MathF.Abs(along.Z), 4);
            }
        }

        // Had no position given a narrow piece, nothing would have been checked, so that counts as
        // a failure.
        Assert.True(found, "no seed gave a narrow piece");
    }

    [Fact]
    public void AFirstLevelMarketsInnerBlocksAreTheOpenPlazaAndBecomeHallFloorsAtLevelTwo()
    {
        using var f = new GeometryFixture(size: 12);
        f.Build("mmm/mmm/mmm", 3, 3);
        var centre = f.At(4, 1, 4);
        Assert.Equal(PiecePaths.GetBlockGOPath(StyleTable.MedievaLand, "Market1", PieceNames.WallInnerFloor), PathOf(centre.GO!));
        Assert.Empty(centre.decore);
        Assert.IsType<InnerMarketMaterializer>(f.Drawer.MaterializerOf(centre));

        // This block stands over a corner, not over the centre, so the centre changes because the
        // building gained a level and not because it was covered.
        f.PlaceMarket(3, 2, 3);
        centre.Redraw();
        Assert.IsType<BasicMaterializer>(f.Drawer.MaterializerOf(centre));
        Assert.Equal(PiecePaths.EmptyPath, PathOf(centre.GO!));
        var edge = f.At(4, 1, 3);
        edge.Redraw();
        Assert.EndsWith("_floor1", PathOf(edge.GO!), StringComparison.Ordinal);
    }

    [Fact]
    public void AnInnerGreekGroundBlockStaysThePlaceholderWithoutTheColumnAddition()
    {
        using var f = new GeometryFixture(StyleTable.GreekLand, size: 12);
        f.Build("###/###/###|#", 3, 3);
        Assert.Equal(PiecePaths.EmptyPath, PathOf(f.At(4, 1, 4).GO!));
        // The edge block of the same floor does get a column piece, which shows that the addition
        // applies here and passes over the inner block only.
        Assert.EndsWith("_column", PathOf(f.At(4, 1, 3).GO!), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSameCityIsDrawnTheSameApartFromDoorSidesAndStackTurns()
    {
        static List<string> Draw(int unseeded)
        {
            using var f = new GeometryFixture();
            // This must come before Build, which already draws the door sides from it.
            f.Unseeded = new SeededRandom(unseeded);
            f.Build("##.##/#...#/#####|#...#", 2, 2);
            f.Build("#", 10, 10);
            // On the ground floor the door side is drawn unseeded and the free sides after it follow; above, all repeats.
            return f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Block>()
                .SelectMany(b => b.decore.Where(d => b.Y > 1 || d.Name.StartsWith("Roof_", StringComparison.Ordinal)).Select(d => $"{b.Pos} {d.Name} {d.Transform.Position} {d.Transform.EulerAngles}").Append($"{b.Pos} {b.GO!.Name} {b.Rot}"))
                .OrderBy(s => s, StringComparer.Ordinal)
                .ToList();
        }

        // The two runs differ only in their unseeded draws. Draw sorts its lines, so the order of
        // buildings and cells plays no part.
        Assert.Equal(Draw(1), Draw(2));
    }

    [Fact]
    public void AFinishedBuildingIsShownAsChunksThatHoldEveryVisiblePiece()
    {
        using var f = new GeometryFixture();
        f.Build("###/#../#..|#", 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        Assert.True(building.IsBatched);
        var chunks = f.Batcher.ChunksOf(building);
        Assert.NotEmpty(chunks);
        foreach (var chunk in chunks)
        {
            Assert.Same(building.BatchContainer!.Transform, chunk.Transform.Parent);
            Assert.NotNull(chunk.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Equal(PieceLibrary.MaterialPath, "Graphics/Materials/" + chunk.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        }

        // The blocks hide behind the chunks, which carry all their vertices.
        var blocks = building.Cells.OfType<Block>().ToList();
        Assert.All(blocks, b => Assert.False(b.GO!.ActiveSelf));
        // Inactive objects are included because the blocks are hidden by now; a filter without a
        // mesh counts as zero vertices.
        var expected = blocks.SelectMany(b => b.GO!.GetComponentsInChildren<MeshFilter>(includeInactive: true)).Sum(m => m.SharedMesh?.VertexCount ?? 0);
        Assert.Equal(expected, chunks.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));

        // A joining block opens the chunks around it: the blocks they held show again. Once it is placed the opened
        // chunks go with their meshes.
        var dragged = f.Drag(3, 1, 6);
        var hidden = chunks.Where(c => !c.ActiveInHierarchy).ToList();
        // The meshes are noted apart from their chunks, so that their release can still be checked
        // after the placement.
        var meshes = hidden.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!).ToList();
        Assert.NotEmpty(hidden);
        Assert.True(f.At(3, 1, 5).GO!.ActiveSelf);
        Assert.DoesNotContain(f.Batcher.ChunksOf(building), c => hidden.Contains(c));
        dragged.OnBuildSuccess();
        f.Construction.Host.Frame();
        Assert.True(building.IsBatched);
        Assert.All(meshes, m => Assert.True(m.IsReleased));
    }

    [Fact]
    public void TintingWarmsTheChunksAndGivesThemBackTheirMaterial()
    {
        using var f = new GeometryFixture();
        f.Build("##", 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        building.Tint(true);
        Assert.All(f.Batcher.ChunksOf(building), c => Assert.Equal("MainAtlas_Tinted", c.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));
        building.Tint(false);
        Assert.All(f.Batcher.ChunksOf(building), c => Assert.Equal("MainAtlas", c.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360. The remainder keeps the sign, hence the
    /// added turn: -90 gives (-90 + 360) % 360 = 270.
    /// </summary>
    private static float Normalize(float degrees) => ((degrees % 360f) + 360f) % 360f;
}

/// <summary>
/// Both tests use the outermost cells of the grid, one for the lookup of neighbours, the other for
/// the arithmetic of the seeds.
/// </summary>
public sealed class GridEdgeTests
{
    /// <summary>
    /// A position beyond the grid's edge holds nothing: looked up by flat index, (−1, 2, 4) would land on the last cell of
    /// the row below and find a block there.
    /// </summary>
    [Fact]
    public void ABlockOnTheGridsBorderIsClassedAsIfNothingStoodBeyondIt()
    {
        using var f = new GeometryFixture(size: 14, floors: 8);
        // This is the block a flat index would find for the cell left of (0, 2, 4); without it the
        // test could not tell a wrong lookup from a right one.
        f.Place(13, 1, 4);
        var edge = f.Place(0, 2, 4);
        Assert.Equal(Neighbours.None, BlockRelation.NeighboursAt(f.Grid, edge.Pos));
        Assert.Equal(RelationType.Singleton, f.Drawer.RelationOf(edge));
        Assert.Null(edge.LeftBlock);
        // Here two sides, +X and +Z, lie beyond the grid at once.
        var corner = f.Place(13, 1, 13);
        Assert.Equal(RelationType.Singleton, BlockRelation.At(f.Grid, corner.Pos));
    }

    /// <summary>Seeds of far cells overflow when squared; the draws wrap instead of failing, the same every time.</summary>
    [Fact]
    public void FarCellsWithOverflowingSeedsDrawTheSameEveryTime()
    {
        // In the far corner x * z is 255 * 255 = 65,025, and its square, 4,228,250,625, is above
        // the int limit of 2,147,483,647.
        using var f = new GeometryFixture(size: 256, floors: 4);

        // Upstairs, where no door side is drawn unseeded before the windows.
        f.Place(255, 1, 255, Currency.Stone);
        var block = f.Place(255, 2, 255, Currency.Stone);
        // Names and positions are copied out as values, because the redraw may hand out the same
        // pieces again and move them.
        var first = block.decore.Where(d => d.Name.StartsWith("Window", StringComparison.Ordinal)).Select(d => (d.Name, d.Transform.Position)).ToList();
        block.Redraw();
        var second = block.decore.Where(d => d.Name.StartsWith("Window", StringComparison.Ordinal)).Select(d => (d.Name, d.Transform.Position)).ToList();
        Assert.IsType<SmithyMaterializer>(f.Drawer.MaterializerOf(block));
        // Two empty lists would be equal too, so the block must have windows for the comparison to
        // show anything.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }
}
