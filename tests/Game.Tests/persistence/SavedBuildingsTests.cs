/*
 * Checks that GetBuildingsData, called while a block is held, gives the buildings without that
 * block and does not disturb the drag. Each test sets up a scene, brings a block under the
 * pointer, and compares the saved data as one string made by Describe. The pointer is released
 * only after that, so the saving happens in the middle of the drag.
 */
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.Persistence;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>What the city file would keep of the buildings when it is written in the middle of a drag.</summary>
public class SavedBuildingsTests
{
    private static string Describe(List<BuildingData> data) =>
        string.Join(" ", data.Select(d => d.Currency + ":" + string.Join(",", d.BlockPositions.Select(p => $"{p.X}/{p.Y}/{p.Z}"))));

    /// <summary>A press on the item and a jump straight to a cell, so the block is made there fresh, still held.</summary>
    private static void HoldFreshBlockAt(BuildScene s, Vector3Int cell)
    {
        // The press gets a frame of its own before the pointer jumps. The closing check on
        // CurrentCell matters to the callers: without a block held at the cell they would compare
        // data that has nothing to leave out.
        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.Host.PointerMove(s.DragTo(cell));
        s.Host.RunFrames(3);
        Assert.Equal(cell, s.Build.CurrentCell?.Pos);
    }

    [Fact]
    public void ABlockStillBeingDraggedIsNotSavedAndStaysUnderTheFinger()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(12, 1, 6));
        HoldFreshBlockAt(s, P(13, 1, 6));
        // The held block already belongs to its neighbour's building, so saving must drop one cell
        // of a building and not a whole building.
        Assert.Same(s.BlockAt(P(12, 1, 6))!.Building, s.BlockAt(P(13, 1, 6))!.Building);

        var saved = s.Build.GetBuildingsData();

        Assert.Equal("Soft:12/1/6", Describe(saved));
        Assert.Equal(P(13, 1, 6), s.Build.CurrentCell?.Pos);
        Assert.Same(s.BlockAt(P(12, 1, 6))!.Building, s.BlockAt(P(13, 1, 6))!.Building);
        s.Release();
        Assert.Equal("Soft:12/1/6,13/1/6", Describe(s.Build.GetBuildingsData()));
    }

    [Fact]
    public void ADraggedBlockThatMergesTwoBuildingsForTheMomentLeavesBothAsTheyWereInTheFile()
    {
        using var s = new BuildScene();
        s.Build.SpawnSingletone(P(11, 1, 6), Currency.Bread, StructureTypes.Building);
        s.Build.SpawnSingletone(P(12, 1, 7), Currency.Soft, StructureTypes.Building);
        s.Item.Specialization = Currency.Soft;
        // The held cell touches Bread at 11/1/6 and Soft at 12/1/7, which joins the two into one
        // live building.
        HoldFreshBlockAt(s, P(12, 1, 6));
        Assert.Single(s.Site.houseBuildingList);

        var saved = s.Build.GetBuildingsData();

        Assert.Equal("Bread:11/1/6 Soft:12/1/7", Describe(saved));
        Assert.Single(s.Site.houseBuildingList);
        // Two placed cells and the held one: saving told the buildings apart in its result only.
        Assert.Equal(3, s.Site.houseBuildingList[0].Cells.Count);
        s.Release();
    }

    [Fact]
    public void AGrabbedBlockWhoseRefundIsPaidIsNotSaved()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(14, 1, 4));
        s.BuildBlock(P(15, 1, 4));

        s.Hold(s.Over(P(15, 1, 4)), 1.0f);
        Assert.Equal(State.build, StateController.CurrentState);

        Assert.Equal("Soft:14/1/4", Describe(s.Build.GetBuildingsData()));
        s.MoveHeld(s.DragTo(P(15, 1, 4)));
        s.Release();
        Assert.Equal("Soft:14/1/4,15/1/4", Describe(s.Build.GetBuildingsData()));
    }
}
