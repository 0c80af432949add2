using Burgmark.Game.Geometry;
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>
/// A split keeps the drawings the cut left alone: what it shows must be exactly what redrawing every block of the parts
/// shows, doors and chimneys included. Each case is built twice the same way, split once each way, and compared piece by
/// piece. The engine's unseeded draws (the side a taken-over door goes to, the turn of a crate) come from one sequence
/// whatever draws them, and a full redraw draws more of them than a split that keeps drawings, so here they are pinned.
/// </summary>
public sealed class SplitDrawingTests
{
    public static TheoryData<string, string, string?, int, int, int> Shapes() => new()
    {
        // name, map (floors by '|', rows by '/'), the block placed first (it holds the door), the cut
        { "line", "#########", null, 5, 1, 1 },
        { "L", "#####/....#/....#/....#", null, 5, 1, 1 },
        { "through the middle of two floors", "###.###/#######/###.###|###.###/###.###/###.###", null, 4, 1, 2 },
        { "several pieces", "..#../..#../#####/..#../..#..", null, 3, 1, 3 },
        { "several pieces, the centre held the door", "..#../..#../#####/..#../..#..", "3,1,3", 3, 1, 3 },
        { "the door and chimney went with the cut-off part", "###..../#######/###....|###..../###..../###....", "1,1,1", 4, 1, 2 },
        { "a part kept, a part cut off", "#####/#...#/#####/..#../..#..", null, 3, 1, 3 },
        { "the lower part drops a level", "####.####/#########/####.####|####...../####...../####.....|####...../####...../####.....", null, 5, 1, 2 },
        { "a tower on the cut", "###.###/#######/###.###|......./...#.../.......|......./...#.../.......", null, 4, 1, 2 },
        { "two small parts", "#.#/###", null, 2, 1, 2 },
        { "the chimney stays far from the cut", "###########|......#.#..", null, 8, 1, 1 },
        { "a door taken over far from the cut", "###########/..........#", "11,1,1", 4, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ASplitShowsWhatRedrawingTheWholePartsShows(string name, string map, string? first, int x, int y, int z)
    {
        var whole = Split(map, first, new Vector3Int(x, y, z), redrawWhole: true);
        var kept = Split(map, first, new Vector3Int(x, y, z), redrawWhole: false);
        Assert.True(whole.Before == kept.Before, $"{name}: the two builds differ before the cut");
        Assert.True(whole.Buildings > 1, $"{name}: the cut does not split the building");
        Assert.Equal(whole.After, kept.After);
    }

    public static TheoryData<string, string, int, int, int> ChangesFarFromTheCut() => new()
    {
        // name, the change made after the house stands and before the cut at (3, 1, 1), none of which redraws the house
        { "a market set in the far corner", "market", 9, 1, 2 },
        { "a market set beside the far arm", "market", 11, 1, 2 },
        { "the market taken away two floors under a far block", "remove", 11, 1, 1 },
        { "a door turned toward a far block", "door", 10, 1, 2 },
    };

    /// <summary>
    /// Blocks far from a cut may already be out of date when it comes: a block of another building set or taken away
    /// beside them or two floors under them, a neighbour's door turned toward them; none of these redraws them. The split
    /// must redraw them as the full redraw of the parts does, while it keeps the drawings that are still right.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesFarFromTheCut))]
    public void ASplitRedrawsBlocksFarFromTheCutThatWereOutOfDate(string name, string change, int x, int y, int z)
    {
        var at = new Vector3Int(x, y, z);
        var whole = SplitAfterChange(change, at, Finish.RedrawWhole);
        var kept = SplitAfterChange(change, at, Finish.KeepDrawings);
        var redrawn = SplitAfterChange(change, at, Finish.RedrawWithoutCut);
        Assert.True(redrawn.Before != redrawn.After, $"{name}: the change left every drawing right, so the case shows nothing");
        Assert.True(whole.Before == kept.Before, $"{name}: the two builds differ before the cut");
        Assert.True(whole.Buildings > 1, $"{name}: the cut does not split the building");
        Assert.Equal(whole.After, kept.After);
    }

    private enum Finish
    {
        RedrawWhole,
        KeepDrawings,
        RedrawWithoutCut,
    }

    private static (string Before, string After, int Buildings) SplitAfterChange(string change, Vector3Int at, Finish finish)
    {
        using var f = Fixture();
        f.Context.Unseeded = static (min, _) => min;

        // A line of ten with an arm at its far end; above the end a second floor reaching over a market block, and a
        // third floor on top of that.
        f.PlaceMarket(11, 1, 1);
        for (var x = 1; x <= 10; x++)
        {
            f.Place(x, 1, 1);
        }

        f.Place(10, 1, 2);
        f.Place(10, 2, 1);
        f.Place(11, 2, 1);
        f.Place(11, 3, 1);
        switch (change)
        {
            case "market":
                f.PlaceMarket(at.x, at.y, at.z);
                break;
            case "remove":
                f.At(at.x, at.y, at.z).Delete();
                break;
            default:
                // Turned toward the block behind it, which has no door: a full redraw hands the door over.
                f.At(at.x, at.y, at.z).DoorWallIndex = 3;
                break;
        }

        var before = Describe(f);
        if (finish == Finish.RedrawWithoutCut)
        {
            foreach (var building in f.Site.houseBuildingList.ToList())
            {
                building.UpdateBlocks();
            }
        }
        else
        {
            f.Site.RedrawWholeSplitParts = finish == Finish.RedrawWhole;
            f.At(3, 1, 1).Delete();
        }

        return (before, Describe(f), f.Site.houseBuildingList.Count);
    }

    [Fact]
    public void BlocksFarFromTheCutKeepTheirPieces()
    {
        using var f = Fixture();
        f.Build("#############");
        var far = f.At(13, 1, 1);
        var before = far.GO;
        f.At(7, 1, 1).Delete();
        Assert.NotSame(far.Building, f.At(1, 1, 1).Building);
        Assert.Same(before, far.GO);
        Assert.NotSame(before, null);

        // Next to the cut the end piece is new.
        Assert.Equal(RelationType.End4, f.Drawer.RelationOf(f.At(8, 1, 1)));
    }

    [Fact]
    public void ABuildingWhoseChimneyBlockWentDrawsOneAgain()
    {
        using var f = Fixture();
        f.Build("#######");
        var building = f.At(4, 1, 1).Building!;
        var owner = f.Context.ChimneyOf(building)!;
        owner.Delete();
        var rest = f.At(4, 1, 1).Building!;
        rest.UpdateBlocks();
        var holders = rest.Cells.OfType<Block>().Where(b => b.decore.Any(d => d.Name.StartsWith("Chimney", StringComparison.Ordinal))).ToList();
        Assert.Single(holders);
        Assert.Same(holders[0], f.Context.ChimneyOf(rest));
    }

    private static GeometryFixture Fixture() => new(size: 16);

    private static (string Before, string After, int Buildings) Split(string map, string? first, Vector3Int cut, bool redrawWhole)
    {
        using var f = Fixture();
        f.Context.Unseeded = static (min, _) => min;
        if (first is not null)
        {
            var p = first.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            f.Place(p[0], p[1], p[2]);
        }

        Build(f, map);
        var before = Describe(f);
        f.Site.RedrawWholeSplitParts = redrawWhole;
        f.At(cut.x, cut.y, cut.z).Delete();
        return (before, Describe(f), f.Site.houseBuildingList.Count);
    }

    /// <summary>The map's blocks floor by floor, row by row, from (1, 1, 1); a block already standing is left.</summary>
    private static void Build(GeometryFixture f, string map)
    {
        var floors = map.Split('|');
        for (var y = 0; y < floors.Length; y++)
        {
            var rows = floors[y].Split('/');
            for (var z = 0; z < rows.Length; z++)
            {
                for (var x = 0; x < rows[z].Length; x++)
                {
                    if (rows[z][x] == '#' && !f.Grid.IsStored(new Vector3Int(x + 1, y + 1, z + 1)))
                    {
                        f.Place(x + 1, y + 1, z + 1);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Every block in grid order: its building, door and pieces (path, place, turn); every building's chimney block.
    /// Whether a block shows on its own or through its building's chunks is the combine's part (its own tests).
    /// </summary>
    private static string Describe(GeometryFixture f)
    {
        var text = new StringBuilder();
        var buildings = f.Site.houseBuildingList.ToList();
        foreach (var building in buildings)
        {
            var chimney = f.Context.ChimneyOf(building);
            text.Append(CultureInfo.InvariantCulture, $"building {buildings.IndexOf(building)}: level {building.level}, {building.Cells.Count} blocks, chimney {chimney?.Pos}\n");
        }

        for (var x = 0; x < 16; x++)
        {
            for (var y = 1; y < 8; y++)
            {
                for (var z = 0; z < 16; z++)
                {
                    if (f.Grid.GetInstance<Block>(x, y, z) is not { } b)
                    {
                        continue;
                    }

                    text.Append(CultureInfo.InvariantCulture, $"{b.Pos} in {buildings.IndexOf(b.Building!)} door {b.DoorWallIndex}:");
                    foreach (var piece in BuildingStyleDrawer.PiecesOf(b))
                    {
                        text.Append(' ').Append(PieceText(piece));
                    }

                    text.Append('\n');
                }
            }
        }

        return text.ToString();
    }

    private static string PieceText(SceneObject piece)
    {
        var path = piece.GetComponent<PoolObject>()?.Pool?.prefabPath ?? piece.Name;
        var p = piece.Transform.Position;
        var r = piece.Transform.EulerAngles;
        return string.Format(CultureInfo.InvariantCulture, "{0}@({1:F3},{2:F3},{3:F3})r({4:F1},{5:F1},{6:F1})", path, p.X, p.Y, p.Z, r.X, r.Y, r.Z);
    }
}
