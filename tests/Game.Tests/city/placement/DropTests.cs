namespace Burgmark.Game.Tests.City.Placement;

/// <summary>A block dragged out of the construction button lands where the player lets it go.</summary>
public sealed class DropTests
{
    public static TheoryData<int> StillFrames()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= 15; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StillFrames))]
    public void A_still_hold_over_a_cell_then_a_release_builds_the_block_on_that_cell(int frames)
    {
        using var g = new PlayGame();
        var cell = new Vector3Int(12, 1, 6);
        var soft = g.City.Bank.GetWallet(Currency.Soft)!.Amount;
        g.DragOut(g.FingerFor(cell));
        for (var i = 0; i < frames; i++)
        {
            g.Hold(1);
            Assert.Equal(State.build, StateController.CurrentState);
            var dragged = Assert.IsType<Block>(g.Scene.Builder.CurrentCell);
            Assert.Equal(cell, dragged.Pos);

            // The carried block is not in the way of the pointer's ray.
            Assert.All(dragged.GO!.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        }

        g.Release();
        Assert.Equal(State.idle, StateController.CurrentState);
        var placed = Assert.Single(g.Site.buildingList.SelectMany(b => b.Cells));
        Assert.Equal(cell, placed.Pos);
        Assert.True(((Block)placed).IsPlaced);
        Assert.True(g.City.Bank.GetWallet(Currency.Soft)!.Amount < soft);

        // Placed, its pieces can be picked again.
        Assert.Contains(placed.GO!.GetComponentsInChildren<Collider>(includeInactive: true), c => c.Enabled);
    }

    [Fact]
    public void A_block_with_nothing_under_it_or_beside_it_is_refused_and_costs_nothing()
    {
        using var g = new PlayGame();
        var soft = g.City.Bank.GetWallet(Currency.Soft)!.Amount;
        Assert.False(g.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 2, 6));
        Assert.Equal(nameof(Build.DenyReasons.OutOfGround), g.Launch.LastRefusal);
        Assert.Equal(soft, g.City.Bank.GetWallet(Currency.Soft)!.Amount);
        Assert.Null(g.BlockAt(new Vector3Int(12, 2, 6)));

        // On a block, and held by a block beside it, it may stand.
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 2, 6));
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 13, 2, 6));
    }
}
