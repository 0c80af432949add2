/*
 * Pins the storage rules of Grid: how a position becomes a flat index, what typed and untyped
 * look-ups return, which writes throw, and how the change clock answers for nearby columns. Tests
 * share no grid; each makes its own, usually through NewGrid, and then checks what a write left
 * behind. Reads outside the bounds come back empty, while writes there throw.
 */
namespace Burgmark.Game.Tests.City.Construction;

public class GridTests
{
    private sealed class Content : IGridContent
    {
    }

    /// <summary>
    /// A second kind of content, so that a look-up for Content can meet an occupied slot of the
    /// wrong type.
    /// </summary>
    private sealed class OtherContent : IGridContent
    {
    }

    /// <summary>
    /// The three default sides differ, so an index that swaps two axes gives a wrong number instead
    /// of passing by symmetry.
    /// </summary>
    private static Grid NewGrid(int x = 10, int y = 6, int z = 8)
    {
        var grid = new Grid();
        grid.Initialize(x, y, z);
        return grid;
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 2, 5, 323)]
    [InlineData(9, 5, 7, 479)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 1, 0, 10)]
    [InlineData(0, 0, 1, 60)]
    public void FlatIndexRunsXThenYThenZ(int x, int y, int z, int expected)
    {
        // With sides 10, 6 and 8 the index is x + 10y + 60z: (3, 2, 5) gives 3 + 20 + 300 = 323,
        // and the far corner gives 479, the last of 480 slots.
        Assert.Equal(expected, NewGrid().PositionToIndex(x, y, z));
    }

    [Theory]
    // the write (x, z), the column asked about (x, z) and its reach, and whether the change is seen there
    [InlineData(5, 5, 5, 5, 0, true)]
    [InlineData(5, 5, 7, 5, 2, true)]
    [InlineData(5, 5, 5, 3, 2, true)]
    [InlineData(3, 3, 4, 4, 1, true)]
    [InlineData(4, 4, 3, 3, 1, true)]
    [InlineData(0, 0, 1, 1, 1, true)]
    [InlineData(9, 7, 8, 6, 1, true)]
    [InlineData(0, 0, 8, 8, 2, false)]
    [InlineData(0, 5, 9, 5, 2, false)]
    public void AWriteIsSeenAsAChangeWithinReachOfIt(int wx, int wz, int x, int z, int reach, bool seen)
    {
        // Five ways to write share one expectation. Clearing an empty slot and moving from an
        // empty one count as changes too, since nothing is stored beforehand. The move starts in
        // the same column as its target, so it touches no second column that could blur the
        // result.
        foreach (var write in new Action<Grid, Vector3Int>[]
        {
            (g, p) => g.Store(p, new Content()),
            (g, p) => g.Clear(p),
            (g, p) => g.Set(p, new GridContentContainer(new Content(), true)),
            (g, p) => g.Move(new Vector3Int(wx, 0, wz), p),
            (g, p) => g.NoteChange(p.x, p.z),
        })
        {
            var grid = NewGrid(10, 6, 10);
            // The clock is read before the write and serves as the caller's bookmark: only later
            // changes count against it.
            var before = grid.Clock;
            Assert.False(grid.ChangedSince(x, z, reach, before));
            write(grid, new Vector3Int(wx, 3, wz));
            // Reach spans both axes, diagonals included: a write at (3, 3) is seen from (4, 4)
            // with reach 1. The unseen rows lie 8 or 9 columns away with reach 2.
            Assert.Equal(seen, grid.ChangedSince(x, z, reach, before));
            // A bookmark taken after the write no longer reports it, so a caller that refreshes
            // its clock sees each change once.
            Assert.False(grid.ChangedSince(x, z, reach, grid.Clock));
        }
    }

    [Fact]
    public void ClearFreesTheSlotButKeepsItsContentNamed()
    {
        var grid = NewGrid();
        var p = new Vector3Int(3, 2, 5);
        var content = new Content();
        grid.Store(p, content);

        grid.Clear(p);

        Assert.False(grid.IsStored(p));
        Assert.Null(grid.GetInstance<Content>(p));
        Assert.False(grid.TryGetContentInstance<Content>(p, out _));
        // The look-up fails, yet the slot it hands out still refers to the old content. Callers
        // must go by the result or isStored, not by gridContent being non-null.
        Assert.False(grid.TryGetContent(p, out var slot));
        Assert.Same(content, slot.gridContent);
    }

    [Fact]
    public void TypedLookUpsSeeOnlyTheirKind()
    {
        var grid = NewGrid();
        var p = new Vector3Int(1, 1, 1);
        grid.Store(p, new OtherContent());

        Assert.True(grid.IsStored(p));
        Assert.Null(grid.GetInstance<Content>(p));
        Assert.False(grid.IsStored<Content>(1, 1, 1));
        Assert.True(grid.IsStored<OtherContent>(1, 1, 1));
    }

    [Fact]
    public void MoveOverwritesTheTargetAndFreesTheSource()
    {
        var grid = NewGrid();
        var from = new Vector3Int(1, 1, 1);
        var to = new Vector3Int(2, 1, 1);
        var moving = new Content();
        grid.Store(from, moving);
        grid.Store(to, new OtherContent());

        // Unlike Store, Move accepts an occupied target and replaces what was there.
        grid.Move(from, to);

        Assert.False(grid.IsStored(from));
        Assert.Same(moving, grid.GetInstance<Content>(to));
    }

    [Fact]
    public void StoreNeverOverwritesAnOccupiedSlot()
    {
        var grid = NewGrid();
        var p = new Vector3Int(4, 1, 4);
        var first = new Content();
        grid.Store(p, first);

        var e = Assert.Throws<InvalidOperationException>(() => grid.Store(p, new OtherContent()));

        Assert.Contains("Grid.Store", e.Message, StringComparison.Ordinal);
        // The refused Store leaves the first content in place.
        Assert.Same(first, grid.GetInstance<Content>(p));
    }

    [Fact]
    public void GroundFormsLookAtTheGroundFloorOnly()
    {
        var grid = NewGrid();
        grid.Store(new Vector3Int(2, 2, 3), new Content());

        // The form without y checks floor 1, so content at y = 2 over an empty ground floor does
        // not count.
        Assert.False(grid.IsStored(2, 3));

        grid.Store(new Vector3Int(2, 1, 3), new Content());
        Assert.True(grid.IsStored(2, 3));
    }

    // A position past an x edge has the flat index of a slot one row up or down; it must still read as empty.
    [Theory]
    [InlineData(5, 1, 1, 1, 2, 1)]
    [InlineData(-1, 2, 1, 3, 1, 1)]
    [InlineData(1, 1, 4, 1, 1, 0)]
    [InlineData(1, 1, -1, 1, 1, 3)]
    [InlineData(1, 3, 1, 1, 0, 2)]
    public void PositionsOutsideTheGridReadEmptyEvenWhenTheirIndexFolds(int x, int y, int z, int sx, int sy, int sz)
    {
        var grid = NewGrid(4, 3, 4);
        // With sides 4, 3 and 4 the index is x + 4y + 12z, so (5, 1, 1) and the stored (1, 2, 1)
        // both give 21. A bounds check on the index alone would report the neighbour's content.
        grid.Store(new Vector3Int(sx, sy, sz), new Content());

        Assert.False(grid.IsStored(x, y, z));
        Assert.Null(grid.GetInstance<Content>(x, y, z));
        Assert.False(grid.Get(x, y, z).isStored);
    }

    [Fact]
    public void WritesOutsideTheGridAreRefusedWithTheMemberNamed()
    {
        var grid = NewGrid(4, 3, 4);

        // x runs from 0 to 3 here, so 4 is the first position past the edge.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => grid.Store(new Vector3Int(4, 1, 1), new Content()));
        Assert.Contains("Grid.Store", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Clear(-1, 1, 1));
    }

    [Fact]
    public void InitializeEmptiesEverySlot()
    {
        var grid = NewGrid();
        grid.Store(new Vector3Int(1, 1, 1), new Content());

        grid.Initialize(12, 6, 12);

        Assert.False(grid.IsStored(1, 1, 1));
        Assert.Equal(new Vector3Int(12, 6, 12), grid.Size);
    }

    [Theory]
    [InlineData(10, 6, 8, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(256, 64, 256, true)]
    [InlineData(0, 6, 8, false)]
    [InlineData(10, -6, 8, false)]
    [InlineData(257, 6, 8, false)]
    [InlineData(10, 65, 8, false)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, false)]
    public void OnlySaneSizesMakeAGrid(int x, int y, int z, bool sane)
    {
        var size = new Vector3Int(x, y, z);
        // The limits 256, 64 and 256 are inclusive. Sides must be checked one by one, because the
        // product of three int.MaxValue sides does not fit in an int.
        Assert.Equal(sane, Grid.IsSaneSize(size));
        if (!sane)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new Grid().Initialize(size));
        }
    }
}
