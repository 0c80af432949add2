namespace Burgmark.Game.Tests.City.Placement;

/// <summary>
/// The first cell of a drag out of the construction button always shows the block, whatever the last drag did there:
/// a refused drop does not leave its cell blind to the next drag. Within one drag a block is made or moved only when
/// the finger reaches another cell.
/// </summary>
public sealed class FirstCellTests
{
    public sealed record Row(string Name, string Before, Vector3Int First)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector3Int Refused = new(12, 1, 6);

    // Before: "refused" drops a block at the refused cell with the money short; "binned" brings one back into the bin;
    // "none" is the first drag of the game.
    public static TheoryData<Row> Rows => new()
    {
        new("straight back onto the cell of a refused drop", "refused", Refused),
        new("onto another cell after a refused drop", "refused", new Vector3Int(14, 1, 4)),
        new("straight onto a cell after a block went into the bin", "binned", Refused),
        new("the first drag of the game", "none", Refused),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_cell_of_a_drag_shows_its_block_at_once_and_holding_still_makes_no_more(Row row)
    {
        using var g = new PlayGame();
        var wallet = g.City.Bank.GetWallet(Currency.Soft)!;
        var soft = wallet.Amount;
        switch (row.Before)
        {
            case "refused":
                Assert.True(g.Scene.Economy.Change(-soft, Currency.Soft));
                StraightTo(g, Refused);
                g.Release();
                Assert.Equal(nameof(Build.DenyReasons.RunOutOfMoney), Refusal(g));
                Assert.Null(g.BlockAt(Refused));
                Assert.True(g.Scene.Economy.Change(soft, Currency.Soft));
                break;
            case "binned":
                StraightTo(g, Refused);
                g.Host.PointerMove(g.ButtonCentre);
                g.Hold(2);
                g.Release();
                Assert.Equal(0, g.Site.BlocksCount);
                break;
        }

        var moves = 0;
        using (Events.BlockMoved.Subscribe(() => moves++))
        {
            StraightTo(g, row.First);
            var block = Assert.IsType<Block>(g.Scene.Builder.CurrentCell);
            Assert.Equal(row.First, block.Pos);

            // Still on the first cell: the same block, never made again.
            g.Hold(10);
            Assert.Same(block, g.Scene.Builder.CurrentCell);
            Assert.Equal(0, moves);
            Assert.Equal(1, g.Site.BlocksCount);
        }

        g.Release();
        Assert.True(g.BlockAt(row.First) is { IsPlaced: true }, row.Name);
        Assert.True(wallet.Amount < soft, row.Name);
    }

    /// <summary>A press on the button and one move straight to the cell: the first cell of the build state is that cell.</summary>
    private static void StraightTo(PlayGame g, Vector3Int cell)
    {
        g.Host.PointerDown(g.ButtonCentre);
        g.Hold(1);
        g.Host.PointerMove(g.FingerFor(cell));
        g.Hold(3);
        Assert.Equal(State.build, StateController.CurrentState);
    }

    private static string Refusal(PlayGame g) =>
        g.Host.Log.Lines.Last(l => l.Message.StartsWith("Release refused at ", StringComparison.Ordinal)).Message.Split(": ")[^1];
}
